namespace PipiPopo.Hosting;

/// <summary>
/// Finds the content folder for a host (the window or the headless app): the environment's choice, beside the
/// program when it was published, else in the source tree above it.
/// </summary>
public static class AssetRoot
{
    public const string EnvironmentVariable = "PIPIPOPO_ASSETS";

    public static string Locate()
    {
        var fromEnv = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrEmpty(fromEnv)) return fromEnv;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "Cards"))) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }
}
