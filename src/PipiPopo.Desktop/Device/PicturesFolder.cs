using System.Globalization;

namespace PipiPopo.Desktop.Device;

/// <summary>The user's Pictures folder, and saving a copy of a picture there under a name of its own.</summary>
internal static class PicturesFolder
{
    /// <summary>
    /// The OS's pictures folder: on Linux XDG_PICTURES_DIR from the environment, then from user-dirs.dirs, else
    /// ~/Pictures; elsewhere My Pictures.
    /// </summary>
    public static string Resolve()
    {
        var folder = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures, Environment.SpecialFolderOption.DoNotVerify);
        if (folder.Length == 0) folder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
        // user-dirs.dirs may end the entry with a slash; the folder reads the same either way.
        return Path.TrimEndingDirectorySeparator(folder);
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
