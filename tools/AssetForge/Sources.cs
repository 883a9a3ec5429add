namespace AssetForge;

/// <summary>Where the npm-installed source packages live, and whether they are there.</summary>
public sealed class Sources
{
    public string ToolDir { get; }
    public string EmojiIcons => Path.Combine(ToolDir, "node_modules", "@iconify-json", "fluent-emoji-flat", "icons.json");
    public string EmojiLicense => Path.Combine(ToolDir, "node_modules", "@iconify-json", "fluent-emoji-flat", "LICENSE");
    public string FontDir => Path.Combine(ToolDir, "node_modules", "@fontsource", "m-plus-rounded-1c");
    public string FontFiles => Path.Combine(FontDir, "files");
    public string FontLicense => Path.Combine(FontDir, "LICENSE");
    /// <summary>The monospace face, from Debian's <c>fonts-noto-mono</c> package.</summary>
    public string MonoFont { get; init; } = "/usr/share/fonts/truetype/noto/NotoSansMono-Regular.ttf";
    public string MonoFontLicense { get; init; } = "/usr/share/doc/fonts-noto-mono/copyright";

    public Sources(string toolDir) => ToolDir = toolDir;

    public bool Present => File.Exists(EmojiIcons) && Directory.Exists(FontFiles) && File.Exists(FontLicense);

    public bool MonoPresent => File.Exists(MonoFont) && File.Exists(MonoFontLicense);

    /// <summary>
    /// The tool's own folder: found from the running binary (bin/… sits under it), else from the repo root.
    /// </summary>
    public static string FindToolDir(string repoRoot)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "AssetForge.csproj"))) return dir.FullName;
        }
        return Path.Combine(repoRoot, "tools", "AssetForge");
    }

    /// <summary>The repository root: the nearest folder up from <paramref name="start"/> holding the solution or .git.</summary>
    public static string? FindRepoRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "PipiPopo.slnx")) || Directory.Exists(Path.Combine(dir.FullName, ".git"))
                || File.Exists(Path.Combine(dir.FullName, ".git")))
                return dir.FullName;
        }
        return null;
    }
}
