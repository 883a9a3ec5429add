using PipiPopo.Platform.Files;
using PipiPopo.Platform.Services;
using PipiPopo.Desktop.Window;

namespace PipiPopo.Desktop.Storage;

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

    /// <summary>
    /// Renames a file that cannot be used to NAME.corrupt-&lt;UTC time&gt;.EXT beside it (a folder, FIFO or link in
    /// its place is renamed as it is) and says so in one line: what was wrong (<paramref name="reason"/>) and what
    /// the store goes on with (<paramref name="outcome"/>, by default nothing). Returns the new path.
    /// </summary>
    public static string? MoveAside(string path, DateTime utcNow, IDebugLog log, string? reason = null, string? outcome = null)
    {
        string name = Path.GetFileName(path);
        string cause = reason ?? "could not be read";
        outcome ??= "starting afresh";
        try
        {
            string aside = FileEntry.SetAside(path, utcNow);
            log.Warn($"{name} {cause}; kept as {Path.GetFileName(aside)}, {outcome}");
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"{name} {cause} nor moved aside ({Messages.Cut(e.Message)}); {outcome}");
            return null;
        }
    }

    /// <summary>Whether anything stands at a stored file's path; a link counts by what it points to.</summary>
    public static bool Exists(string path) => FileEntry.KindOf(path, followLinks: true) != EntryKind.Missing;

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
            log.Warn($"removed {Path.GetFileName(temp)}, left by an interrupted write");
        }
    }

    /// <summary>
    /// The bytes of a stored JSON file without a UTF-8 byte order mark, or null when it is larger than any file
    /// of ours can be (reading it would only cost memory). Anything but a file (or a link to one) is refused
    /// unopened with a <see cref="NotAFileException"/>: a FIFO would block the open, a folder cannot be read.
    /// </summary>
    public static byte[]? ReadJson(string path, long maxBytes)
    {
        var kind = FileEntry.KindOf(path, followLinks: true);
        if (kind is not (EntryKind.File or EntryKind.Missing)) throw new NotAFileException(kind);
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (f.Length > maxBytes) return null;
        var bytes = new byte[f.Length];
        f.ReadExactly(bytes);
        return bytes.AsSpan().StartsWith(Utf8Bom) ? bytes[Utf8Bom.Length..] : bytes;
    }

    /// <summary>
    /// Reads a stored JSON file through <paramref name="read"/>, which keeps what it can and says what was wrong.
    /// Null when the file was whole; otherwise the damage, whatever it was: too large, not a file, unreadable, or
    /// what <paramref name="read"/> found.
    /// </summary>
    public static string? ReadStored(string path, long maxBytes, Func<byte[], string?> read)
    {
        try
        {
            var bytes = ReadJson(path, maxBytes);
            return bytes is null ? $"unusable (larger than {maxBytes} bytes)" : read(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e is NotAFileException ? e.Message : $"unusable ({Messages.Cut(e.Message)})";
        }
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

