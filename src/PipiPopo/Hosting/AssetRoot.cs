namespace PipiPopo.Hosting;

/// <summary>
/// Finds the content folder for a host (the window or the headless app): the environment's choice, beside the
/// program when it was published, else in the source tree above it.
/// </summary>
public static class AssetRoot
{
    public const string EnvironmentVariable = "PIPIPOPO_ASSETS";
    /// <summary>Set by a publish: the content lies beside the program (or in its app bundle), and only there.</summary>
    public const string PublishedSwitch = "PipiPopo.PublishedLayout";

    public static string Locate() => Locate(Environment.GetEnvironmentVariable(EnvironmentVariable),
        AppContext.BaseDirectory, AppContext.TryGetSwitch(PublishedSwitch, out bool published) && published);

    /// <summary>
    /// A published program never looks above itself: with its own folder gone or broken it must say which file
    /// is missing, not quietly play another tree's content (a checkout above the publish folder, say).
    /// </summary>
    public static string Locate(string? fromEnv, string programFolder, bool published)
    {
        if (!string.IsNullOrEmpty(fromEnv)) return fromEnv;
        var beside = Path.Combine(PipiPopo.Platform.Files.ContentFolder.Of(programFolder), "assets");
        if (published) return beside;
        for (var dir = new DirectoryInfo(programFolder); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "Cards"))) return candidate;
        }
        return beside;
    }
}
