using System.Globalization;

namespace PipiPopo.Desktop;

/// <summary>The user's Pictures folder, and saving a copy of a picture there under a name of its own.</summary>
internal static class PicturesFolder
{
    const string Key = "XDG_PICTURES_DIR";

    /// <summary>
    /// On Linux the XDG pictures folder (the environment, then ~/.config/user-dirs.dirs), else ~/Pictures;
    /// elsewhere the OS's My Pictures.
    /// </summary>
    public static string Resolve(Func<string, string?> env, string home)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            var mine = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            return mine.Length > 0 ? mine : Path.Combine(home, "Pictures");
        }
        if (env(Key) is { Length: > 0 } fromEnv && Path.IsPathRooted(fromEnv)) return fromEnv;
        string config = env("XDG_CONFIG_HOME") is { Length: > 0 } c && Path.IsPathRooted(c) ? c : Path.Combine(home, ".config");
        string dirs = Path.Combine(config, "user-dirs.dirs");
        try
        {
            if (File.Exists(dirs) && FromUserDirs(File.ReadAllText(dirs), home) is { } found) return found;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable file means the default folder.
        }
        return Path.Combine(home, "Pictures");
    }

    /// <summary>The pictures entry of a user-dirs.dirs file: XDG_PICTURES_DIR="$HOME/Pictures" or an absolute path.</summary>
    public static string? FromUserDirs(string content, string home)
    {
        foreach (var raw in content.Split('\n'))
        {
            var line = raw.Trim();
            if (!line.StartsWith(Key + "=", StringComparison.Ordinal)) continue;
            var value = line[(Key.Length + 1)..].Trim();
            if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
            if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value[5..];
            value = value.TrimEnd('/');
            return value.Length > 0 && Path.IsPathRooted(value) ? value : null;
        }
        return null;
    }

    /// <summary>
    /// Copies the picture into the folder as PipiPopo-yyyyMMdd-HHmmss.png, or with -2, -3 … when that name is
    /// taken; an existing file is never overwritten. Returns the new file's path.
    /// </summary>
    public static string SaveCopy(string source, string folder, DateTime localNow)
    {
        Directory.CreateDirectory(folder);
        string stem = "PipiPopo-" + localNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        using var input = File.OpenRead(source);
        for (int n = 1; ; n++)
        {
            string path = Path.Combine(folder, n == 1 ? stem + ".png" : $"{stem}-{n.ToString(CultureInfo.InvariantCulture)}.png");
            FileStream output;
            try
            {
                // CreateNew fails on an existing file, so two saves at once cannot take the same name.
                output = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
            }
            catch (IOException) when (File.Exists(path))
            {
                continue;
            }
            using (output)
            {
                input.CopyTo(output);
                output.Flush(flushToDisk: true);
            }
            return path;
        }
    }
}
