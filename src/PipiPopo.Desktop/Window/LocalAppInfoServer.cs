namespace PipiPopo.Desktop.Window;

/// <summary>
/// Starts a local app-info server where this build has one inside it (the default build does; one made with
/// -p:EmbedAppInfoServer=false has not, and needs no web framework).
/// </summary>
internal static class LocalAppInfoServer
{
#if EMBEDDED_APPINFO_SERVER
    public static bool InThisBuild => true;

    /// <summary>A records file for a --scenario value: a shipped scenario's name or a file's path.</summary>
    public static (string? Path, string? Error) ResolveScenario(string value) => EmbeddedAppInfoServer.ResolveScenario(value);

    /// <summary>Starts the server on a free loopback port and returns at once; null when the build has none.</summary>
    public static ILocalAppInfoServer? Start(string? recordsFile, string dataFolder) => EmbeddedAppInfoServer.Start(recordsFile, dataFolder);
#else
    public static bool InThisBuild => false;

    public static (string? Path, string? Error) ResolveScenario(string value) =>
        (null, "this build has no app-info server inside it; --scenario needs one");

    public static ILocalAppInfoServer? Start(string? recordsFile, string dataFolder) => null;
#endif
}
