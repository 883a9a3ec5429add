using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using PipiPopo.AppInfoServer.Collect;
using PipiPopo.AppInfoServer.Health;
using PipiPopo.AppInfoServer.Pages;
using PipiPopo.AppInfoServer.Protocol;
using PipiPopo.AppInfoServer.Records;

namespace PipiPopo.AppInfoServer;

/// <summary>Builds the server: the start-up queries, the pages and the collector, on a slim host.</summary>
public static class AppInfoServerApp
{
    /// <summary>
    /// A server for one records file and one data folder. Throws <see cref="RecordsFileException"/> when the
    /// records cannot be read at start. The collector's <see cref="CollectSettings"/> are the defaults unless
    /// <paramref name="configure"/> adds its own.
    /// </summary>
    public static WebApplication Build(string[] args, string recordsFile, string dataFolder, ServerLog log,
        Action<WebApplicationBuilder>? configure = null)
    {
        var records = new RecordsStore(recordsFile, log);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            // The host's content root is the working folder unless told, and it watches its settings files there,
            // recursively: a game started from "/" had the whole file system walked before the first answer. The
            // server has no content files of its own, so its root is the records' folder, and nothing is watched.
            Args = [.. args, "--hostBuilder:reloadConfigOnChange=false"],
            ContentRootPath = Path.GetDirectoryName(Path.GetFullPath(recordsFile)),
        });
        // The server's own lines say what matters; the framework speaks up only for warnings.
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Warning);
        builder.Services.AddSingleton(log);
        builder.Services.AddSingleton(records);
        configure?.Invoke(builder);
        builder.Services.TryAddSingleton(CollectSettings.Default);
        builder.Services.AddSingleton(sp => HitStores.Open(sp.GetRequiredService<CollectSettings>(), dataFolder, log));
        builder.Services.AddSingleton(sp => new HitWriter(sp.GetRequiredService<IHitStore>(), sp.GetRequiredService<CollectSettings>(), log));
        builder.Services.AddSingleton<CollectCounters>();
        builder.Services.AddSingleton<CollectRateLimit>();

        var app = builder.Build();
        app.Lifetime.ApplicationStopped.Register(records.Dispose);
        // Opened now, so a store that cannot be used is in the log at the start, not at the first hit.
        log.Write($"hits kept in {app.Services.GetRequiredService<HitWriter>().Store.Describe}");
        RequestErrors.Use(app);
        CollectRateLimit.Use(app);
        HealthEndpoint.Map(app);
        AppInfoEndpoints.Map(app);
        PageEndpoints.Map(app);
        CollectEndpoints.Map(app);
        return app;
    }
}
