using PipiPopo.Platform.Files;

namespace PipiPopo.Desktop.Storage;

/// <summary>Where the app keeps its files: the OS's per-user data folder and cache folder, or one given folder.</summary>
internal sealed record DataFolders(string Data, string Cache)
{
    const string LinuxName = "pipipopo";
    const string Name = "PipiPopo";

    /// <summary>
    /// The folders for this OS and user; <paramref name="dataDir"/> overrides both (cache = DIR/cache). The runtime
    /// knows the data folder but has no cache folder, so that one is looked up here.
    /// </summary>
    public static DataFolders Resolve(string? dataDir, Func<string, string?> env, string home)
    {
        if (!string.IsNullOrEmpty(dataDir)) return new(dataDir, Path.Combine(dataDir, "cache"));
        // %APPDATA% on Windows; the local folder is XDG_DATA_HOME on Linux and Application Support on macOS.
        var data = Environment.GetFolderPath(
            OperatingSystem.IsWindows() ? Environment.SpecialFolder.ApplicationData : Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.DoNotVerify);
        if (OperatingSystem.IsWindows())
        {
            string local = env("LOCALAPPDATA") is { Length: > 0 } l ? l : Path.Combine(home, "AppData", "Local");
            return new(Path.Combine(data, Name), Path.Combine(local, Name, "Cache"));
        }
        if (OperatingSystem.IsMacOS())
            return new(Path.Combine(data, Name), Path.Combine(home, "Library", "Caches", Name));
        return new(Path.Combine(data, LinuxName), Path.Combine(XdgBase(env("XDG_CACHE_HOME"), home, ".cache"), LinuxName));
    }

    /// <summary>The XDG rule: a relative or empty value is ignored.</summary>
    static string XdgBase(string? value, string home, string fallback) =>
        !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : Path.Combine(home, fallback);

    /// <summary>Makes both folders; a file (or FIFO…) standing where one of them or a folder above it belongs is named.</summary>
    public void Create()
    {
        foreach (var folder in (string[])[Data, Cache])
        {
            if (Blocker(folder) is { } blocker)
                throw new IOException($"{blocker} is {FileEntry.Describe(FileEntry.KindOf(blocker, followLinks: true))}, not a folder");
            Directory.CreateDirectory(folder);
        }
    }

    /// <summary>The nearest existing entry on the way to the folder that is no folder (a link to one is fine).</summary>
    static string? Blocker(string folder)
    {
        for (var path = Path.GetFullPath(folder); !string.IsNullOrEmpty(path); path = Path.GetDirectoryName(path))
        {
            var kind = FileEntry.KindOf(path, followLinks: true);
            if (kind == EntryKind.Directory) return null;
            if (kind != EntryKind.Missing) return path;
        }
        return null;
    }
}
