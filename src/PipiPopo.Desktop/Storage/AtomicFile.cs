using System.Text.Json;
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
        string target = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(target)!;
        string temp = Path.Combine(folder, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        bool moving = false;
        try
        {
            Directory.CreateDirectory(folder);
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                f.Write(content);
                f.Flush(flushToDisk: true);
            }
            moving = true;
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw new IOException(Failure(e, folder, temp, target, moving), e);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Why a file could not be written, for the player: a full disk or a folder that takes no files names the
    /// folder; the temporary file a write goes through is ours, not theirs, so its name is never said.
    /// </summary>
    /// <param name="moving">Whether the write itself was done and only the rename over the target failed.</param>
    public static string Failure(Exception e, string folder, string? temp = null, string? target = null, bool moving = false)
    {
        if (DiskFull(e)) return $"the disk of {folder} is full";
        if (!moving && (e is UnauthorizedAccessException || ReadOnly(e))) return $"{folder} is not writable";
        string message = e.Message;
        return temp is null ? message : message.Replace(temp, target ?? folder, StringComparison.Ordinal);
    }

    // The runtime keeps the system's error number in HResult: errno on Unix, 0x8007xxxx on Windows.
    static bool DiskFull(Exception e) => e is IOException && e.HResult is
        28 /* ENOSPC */ or 122 /* EDQUOT, Linux */ or 69 /* EDQUOT, macOS */
        or unchecked((int)0x80070070) /* ERROR_DISK_FULL */ or unchecked((int)0x80070027) /* ERROR_HANDLE_DISK_FULL */;

    static bool ReadOnly(Exception e) => e is IOException && e.HResult is 30 /* EROFS */ or unchecked((int)0x80070013) /* ERROR_WRITE_PROTECT */;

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
    /// The first JSON document of a stored file, without a UTF-8 byte order mark, read in pieces and no further
    /// than its end: a file that grew huge behind a good document (zeros to the end of a disk, a write gone wrong)
    /// costs neither the memory nor the time of reading it. <see cref="StoredJson.Excess"/> says what stood beyond
    /// the document, or that it does not end within <paramref name="maxBytes"/> (then the document is its first
    /// <paramref name="maxBytes"/> bytes, for a reader that keeps what comes before the cut). A document that breaks
    /// off or is not JSON is handed on as far as it was read, so the reader finds the same fault. Anything but a
    /// file (or a link to one) is refused unopened with a <see cref="NotAFileException"/>: a FIFO would block the
    /// open, a folder cannot be read.
    /// </summary>
    public static StoredJson ReadJson(string path, long maxBytes)
    {
        var kind = FileEntry.KindOf(path, followLinks: true);
        if (kind is not (EntryKind.File or EntryKind.Missing)) throw new NotAFileException(kind);
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        var document = new MemoryStream();
        var buffer = new byte[(int)Math.Clamp(maxBytes, Utf8Bom.Length, ChunkBytes)];
        var state = new JsonReaderState(TolerantJson.Options);
        int filled = 0, bom = 0;
        bool first = true;
        while (true)
        {
            int read = f.Read(buffer, filled, buffer.Length - filled);
            bool end = read == 0;
            filled += read;
            int start = 0;
            if (first && (filled >= Utf8Bom.Length || end))
            {
                first = false;
                if (buffer.AsSpan(0, filled).StartsWith(Utf8Bom)) start = bom = Utf8Bom.Length;
            }
            else if (first)
            {
                continue;
            }
            var piece = buffer.AsSpan(start, filled - start);
            var reader = new Utf8JsonReader(piece, end, state);
            bool closed = false, broken = false;
            try
            {
                while (!closed && reader.Read())
                    closed = reader.CurrentDepth == 0 && reader.TokenType is not (JsonTokenType.StartObject or JsonTokenType.StartArray);
            }
            catch (JsonException)
            {
                broken = true;
            }
            int consumed = (int)reader.BytesConsumed;
            if (closed)
            {
                document.Write(piece[..consumed]);
                return new StoredJson(document.ToArray(), Trailing(f, piece[consumed..]) ? null
                    : $"had {f.Length - bom - document.Length} bytes after the end of its data");
            }
            if (broken || end)
            {
                document.Write(piece);
                return new StoredJson(document.ToArray(), null);
            }
            document.Write(piece[..consumed]);
            if (document.Length + piece.Length - consumed >= maxBytes)
            {
                document.Write(piece[consumed..]);
                document.SetLength(Math.Min(document.Length, maxBytes));
                return new StoredJson(document.ToArray(), $"unusable past {maxBytes} bytes");
            }
            // What the reader could not finish yet (a long string, a number at the cut) starts the next piece.
            piece[consumed..].CopyTo(buffer);
            filled = piece.Length - consumed;
            if (filled == buffer.Length) Array.Resize(ref buffer, (int)Math.Min(maxBytes, buffer.Length * 2L));
            state = reader.CurrentState;
        }
    }

    /// <summary>Whether only white space follows the document: what is left of its piece and, a little way on, the file.</summary>
    static bool Trailing(FileStream f, ReadOnlySpan<byte> rest)
    {
        if (!IsWhiteSpace(rest)) return false;
        long unread = f.Length - f.Position;
        if (unread <= 0) return true;
        if (unread > ChunkBytes) return false;
        var tail = new byte[unread];
        f.ReadExactly(tail);
        return IsWhiteSpace(tail);
    }

    static bool IsWhiteSpace(ReadOnlySpan<byte> bytes) => bytes.IndexOfAnyExcept(" \t\r\n"u8) < 0;

    const int ChunkBytes = 64 * 1024;

    /// <summary>
    /// Reads a stored JSON file through <paramref name="read"/>, which keeps what it can and says what was wrong.
    /// Null when the file was whole; otherwise the damage, whatever it was: too large, not a file, unreadable,
    /// bytes after the document, or what <paramref name="read"/> found.
    /// </summary>
    public static string? ReadStored(string path, long maxBytes, Func<byte[], string?> read)
    {
        try
        {
            var json = ReadJson(path, maxBytes);
            string? damage = read(json.Document);
            return json.Excess is not { } excess ? damage : damage is null ? excess : $"{excess}, and {damage}";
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


/// <summary>A stored file's JSON document, and what was wrong beyond it (null when nothing was).</summary>
internal readonly record struct StoredJson(byte[] Document, string? Excess);
