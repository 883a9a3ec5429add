using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using PipiPopo.AppInfoServer.Collect;
using PipiPopo.AppInfoServer.Pages;
using PipiPopo.AppInfoServer.Protocol;
using PipiPopo.AppInfoServer.Records;

namespace PipiPopo.AppInfoServer;

/// <summary>Builds the server: the start-up queries, the pages and the collector, on a slim host.</summary>
public static class AppInfoServerApp
{
    /// <summary>
    /// A server for one records file and one data folder. Throws <see cref="RecordsFileException"/> when the
    /// records cannot be read at start.
    /// </summary>
    public static WebApplication Build(string[] args, string recordsFile, string dataFolder, ServerLog log,
        Action<WebApplicationBuilder>? configure = null)
    {
        var records = new RecordsStore(recordsFile, log);
        var builder = WebApplication.CreateSlimBuilder(args);
        // The server's own lines say what matters; the framework speaks up only for warnings.
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Warning);
        builder.Services.AddSingleton(log);
        builder.Services.AddSingleton(records);
        builder.Services.AddSingleton(new HitStore(dataFolder, log));
        configure?.Invoke(builder);

        var app = builder.Build();
        app.Lifetime.ApplicationStopped.Register(records.Dispose);
        AppInfoEndpoints.Map(app);
        PageEndpoints.Map(app);
        CollectEndpoints.Map(app);
        return app;
    }
}
