using System.Globalization;
using PipiPopo.Platform.Services;

namespace PipiPopo.Desktop.Services;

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

    /// <summary>
    /// Removes the temporary files a killed write of ours left beside <paramref name="path"/>. Only safe while
    /// this process holds the data folder, so no other instance is in the middle of a write.
    /// </summary>
    public static void RemoveStale(string path, IDebugLog log)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (!Directory.Exists(folder)) return;
        foreach (var temp in Directory.EnumerateFiles(folder, $".{Path.GetFileName(path)}.*.tmp"))
        {
            TryDelete(temp);
            log.Log($"removed {Path.GetFileName(temp)}, left by an interrupted write");
        }
    }

    /// <summary>
    /// The bytes of a stored JSON file without a UTF-8 byte order mark, or null when it is larger than any file
    /// of ours can be (reading it would only cost memory).
    /// </summary>
    public static byte[]? ReadJson(string path, long maxBytes)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (f.Length > maxBytes) return null;
        var bytes = new byte[f.Length];
        f.ReadExactly(bytes);
        return bytes.AsSpan().StartsWith(Utf8Bom) ? bytes[Utf8Bom.Length..] : bytes;
    }

    static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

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
