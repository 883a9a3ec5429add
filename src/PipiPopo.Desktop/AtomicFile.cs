using System.Globalization;
using PipiPopo.Platform.Services;

namespace PipiPopo.Desktop;

/// <summary>Whole-file writes that never leave a half-written file, and the moving aside of unreadable ones.</summary>
internal static class AtomicFile
{
    /// <summary>
    /// Writes to a temporary file in the same folder, forces it to disk, then renames it over the target, so a
    /// crash or power cut leaves either the old file or the new one.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> content)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        string temp = Path.Combine(folder, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                f.Write(content);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Renames a file that cannot be used to NAME.corrupt-&lt;UTC time&gt;.EXT beside it; returns the new path.</summary>
    public static string? MoveAside(string path, DateTime utcNow, IDebugLog log)
    {
        string folder = Path.GetDirectoryName(path)!;
        string stem = Path.GetFileNameWithoutExtension(path), ext = Path.GetExtension(path);
        string stamp = utcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        for (int n = 1; n < 1000; n++)
        {
            string aside = Path.Combine(folder, $"{stem}.corrupt-{stamp}{(n == 1 ? "" : "-" + n.ToString(CultureInfo.InvariantCulture))}{ext}");
            if (File.Exists(aside)) continue;
            try
            {
                File.Move(path, aside);
                log.Log($"{Path.GetFileName(path)} could not be read; kept as {Path.GetFileName(aside)}, starting afresh");
                return aside;
            }
            catch (IOException) when (File.Exists(aside))
            {
                // Taken meanwhile: try the next name.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Log($"{Path.GetFileName(path)} could not be read nor moved aside ({e.Message}); starting afresh");
                return null;
            }
        }
        return null;
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
