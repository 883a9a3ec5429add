using PipiPopo.AppInfoServer;
using PipiPopo.AppInfoServer.Records;

namespace PipiPopo.Desktop.Window;

/// <summary>The app-info server in this process, on its slim host; the one file of the game that names it.</summary>
internal sealed class EmbeddedAppInfoServer(AppInfoServerHost host) : ILocalAppInfoServer
{
    public Uri BaseAddress => host.BaseAddress;
    public Task Ready => host.Ready;

    public static (string? Path, string? Error) ResolveScenario(string value) => Scenarios.Resolve(value);

    /// <summary>Without a records file, the shipped normal scenario; gone from the folder, the server's log names it.</summary>
    public static EmbeddedAppInfoServer Start(string? recordsFile, string dataFolder) =>
        new(AppInfoServerHost.Start(recordsFile ?? Path.Combine(Scenarios.Folder, Scenarios.Default + ".json"), dataFolder, logToFile: true));

    public void Dispose() => host.Dispose();
}
