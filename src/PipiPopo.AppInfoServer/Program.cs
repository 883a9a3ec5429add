using PipiPopo.AppInfoServer;
using PipiPopo.AppInfoServer.Records;

// The app-info server on its own: the start-up queries, the app's pages and the analytics collector.
var (options, error) = ServerCommandLine.Parse(args);
if (options is null)
{
    Console.Error.WriteLine("appinfo-server: " + error);
    return ServerCommandLine.UsageExitCode;
}

var log = new ServerLog(Console.Out);
try
{
    await using var app = AppInfoServerApp.Build(options.HostArgs, options.RecordsFile, options.DataFolder, log);
    await app.StartAsync();
    log.Write($"listening on {string.Join(", ", app.Urls)}; hits kept in {options.DataFolder}");
    await app.WaitForShutdownAsync();
}
catch (RecordsFileException e)
{
    Console.Error.WriteLine($"appinfo-server: the records file {options.RecordsFile} is broken: {e.Message}");
    return 1;
}
return 0;
