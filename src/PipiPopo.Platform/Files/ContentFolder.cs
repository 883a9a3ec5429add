namespace PipiPopo.Platform.Files;

/// <summary>
/// Where a published program's read-only content lies (assets, settings, the server's records files): beside the
/// program, or, inside a macOS app bundle (<c>PipiPopo.app/Contents/MacOS/pipipopo</c>), in the bundle's
/// <c>Contents/Resources</c>, where macOS expects it and where code signing seals it as resources.
/// </summary>
public static class ContentFolder
{
    public static string Current => Of(AppContext.BaseDirectory);

    public static string Of(string programFolder)
    {
        string dir = Path.TrimEndingDirectorySeparator(programFolder);
        if (Path.GetFileName(dir) == "MacOS" && Path.GetDirectoryName(dir) is { } contents && Path.GetFileName(contents) == "Contents")
        {
            string resources = Path.Combine(contents, "Resources");
            if (Directory.Exists(resources)) return resources;
        }
        return programFolder;
    }
}
