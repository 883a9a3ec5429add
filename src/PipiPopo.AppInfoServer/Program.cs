using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using PipiPopo.AppInfoServer;
using PipiPopo.AppInfoServer.Records;

// The app-info server on its own: the start-up queries, the app's pages and the analytics collector.
var parsed = ServerCommandLine.Parse(args);
if (parsed.Help)
{
    Console.Out.Write(ServerCommandLine.Help);
    return 0;
}
if (parsed.Options is not { } options)
{
    Console.Error.WriteLine("appinfo-server: " + parsed.Error);
    return ServerCommandLine.UsageExitCode;
}

var log = new ServerLog(Console.Out);
try
{
    await using var app = AppInfoServerApp.Build(options.HostArgs, options.RecordsFile, options.DataFolder, log, builder =>
    {
        builder.Services.AddSingleton(options.Collect);
        if (options.Verbose) builder.Logging.SetMinimumLevel(LogLevel.Information);
        // A failed start is reported below in one line; the host would add its stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
    });
    await app.StartAsync();
    log.Write($"listening on {string.Join(", ", app.Urls)}");
    await app.WaitForShutdownAsync();
}
catch (RecordsFileException e)
{
    Console.Error.WriteLine($"appinfo-server: the records file {options.RecordsFile} is broken: {e.Message}");
    return 1;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException && !IsListening(e))
{
    Console.Error.WriteLine($"appinfo-server: cannot read {options.RecordsFile}: {e.Message}");
    return 1;
}
catch (Exception e) when (IsListening(e))
{
    // Kestrel names the address in its message ("Failed to bind to address http://127.0.0.1:5080: address already in use.").
    Console.Error.WriteLine($"appinfo-server: cannot listen: {ServerLog.Escape(Innermost(e).Message == e.Message ? e.Message : $"{e.Message} ({Innermost(e).Message})")}");
    return 1;
}
return 0;

static bool IsListening(Exception e) =>
    e is AddressInUseException || e.InnerException is AddressInUseException || e is IOException { Message: var m } && m.StartsWith("Failed to bind", StringComparison.Ordinal)
    || e is System.Net.Sockets.SocketException || e.InnerException is System.Net.Sockets.SocketException;

static Exception Innermost(Exception e) => e.InnerException is { } inner ? Innermost(inner) : e;
