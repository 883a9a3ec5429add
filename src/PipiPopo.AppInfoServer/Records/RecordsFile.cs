using System.Runtime.InteropServices;
using System.Text;
using System.Text.Unicode;
using Microsoft.Win32.SafeHandles;
using PipiPopo.Platform.Files;

namespace PipiPopo.AppInfoServer.Records;

/// <summary>
/// Reads the records file as the maker's text, and only when it is one. Whatever else stands at the path (a FIFO
/// whose open or read waits for a writer forever, a device that never ends, a folder) or a file larger than any
/// records file needs is refused unread, so a read always ends, and ends soon.
/// </summary>
internal static class RecordsFile
{
    /// <summary>Far beyond any hand-kept records file, small enough that holding two costs nothing.</summary>
    public const long MaxBytes = 16 * 1024 * 1024;

    /// <summary>What the file looked like: any edit, replacement or change of kind gives another stamp.</summary>
    public readonly record struct Stamp(EntryKind Kind, ulong Device, ulong Inode, long Length, long Written, long Changed);

    /// <summary>One look at the path, following a link; never opens it.</summary>
    public static Stamp Look(string path)
    {
        if (OperatingSystem.IsLinux() && LinuxFile.Look(path) is { } stamp) return stamp;
        var kind = FileEntry.KindOf(path, followLinks: true);
        var info = new FileInfo(path);
        return kind == EntryKind.File && info.Exists
            ? new Stamp(kind, 0, 0, info.Length, info.LastWriteTimeUtc.Ticks, info.CreationTimeUtc.Ticks)
            : new Stamp(kind, 0, 0, 0, 0, 0);
    }

    /// <summary>
    /// The file's text, decoded strictly as UTF-8 (a leading byte order mark dropped). Throws
    /// <see cref="RecordsFileException"/> naming what was wrong: not a file, too large, not UTF-8, unreadable.
    /// </summary>
    public static string ReadText(string path) => Decode(ReadBytes(path, MaxBytes));

    public static byte[] ReadBytes(string path, long maxBytes)
    {
        var kind = FileEntry.KindOf(path, followLinks: true);
        if (kind != EntryKind.File) throw NotAFile(kind);
        SafeFileHandle handle;
        try
        {
            handle = OperatingSystem.IsLinux() ? LinuxFile.OpenWithoutWaiting(path) : File.OpenHandle(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RecordsFileException($"cannot be opened ({e.Message})");
        }
        using (handle)
        {
            // Looked at again through the open handle: the path may have been swapped since the first look.
            if (OperatingSystem.IsLinux() && LinuxFile.KindOf(handle) is { } opened && opened != EntryKind.File) throw NotAFile(opened);
            try
            {
                long length = RandomAccess.GetLength(handle);
                if (length > maxBytes) throw TooLarge(maxBytes);
                // One byte more than allowed is asked for, so a file that grew since its length was read is caught too.
                var buffer = new byte[Math.Min(length, maxBytes) + 1];
                int total = 0;
                while (true)
                {
                    if (total == buffer.Length)
                    {
                        if (total > maxBytes) throw TooLarge(maxBytes);
                        Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, maxBytes + 1));
                    }
                    int n = RandomAccess.Read(handle, buffer.AsSpan(total), total);
                    if (n == 0) break;
                    total += n;
                }
                return total == buffer.Length ? buffer : buffer[..total];
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new RecordsFileException($"cannot be read ({e.Message})");
            }
        }
    }

    /// <summary>Strict UTF-8: an invalid byte makes the whole file broken, named by its offset, rather than a U+FFFD served.</summary>
    public static string Decode(ReadOnlySpan<byte> bytes)
    {
        int skipped = 0;
        if (bytes.StartsWith("\uFEFF"u8))
        {
            bytes = bytes[3..];
            skipped = 3;
        }
        var chars = new char[bytes.Length];
        var status = Utf8.ToUtf16(bytes, chars, out int read, out int written, replaceInvalidSequences: false, isFinalBlock: false);
        if (status != System.Buffers.OperationStatus.Done)
            throw new RecordsFileException(status == System.Buffers.OperationStatus.NeedMoreData
                ? $"not UTF-8: the text ends inside a character at byte offset {skipped + read}"
                : $"not UTF-8: an invalid byte at byte offset {skipped + read} (0x{bytes[read]:X2})");
        return new string(chars, 0, written);
    }

    static RecordsFileException NotAFile(EntryKind kind) => kind == EntryKind.Missing
        ? new RecordsFileException("the file is missing")
        : new RecordsFileException($"{FileEntry.Describe(kind)} stands at its path, not a file; only a plain file is read");

    static RecordsFileException TooLarge(long maxBytes) =>
        new($"larger than {maxBytes / (1024 * 1024)} MiB; a records file is never that large");

    /// <summary>statx(2) and open(2) with O_NONBLOCK, which .NET's own file calls do not offer.</summary>
    static class LinuxFile
    {
        const int AtFdCwd = -100, AtEmptyPath = 0x1000;
        const uint StatxBasic = 0x7FF;
        const int RecordBytes = 256;
        const int ModeOffset = 28, InodeOffset = 32, SizeOffset = 40, CtimeOffset = 96, MtimeOffset = 112, DevMajorOffset = 136, DevMinorOffset = 140;
        const int ORdOnly = 0, ONoCtty = 0x100, ONonBlock = 0x800, OCloExec = 0x80000;
        const int ENOENT = 2, ENOTDIR = 20;

        [DllImport("libc", SetLastError = true)]
        static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] record);

        [DllImport("libc", SetLastError = true)]
        static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        // Every request looks at the file: one record per thread rather than one per look.
        [ThreadStatic] static byte[]? lookRecord;

        public static Stamp? Look(string path)
        {
            var record = lookRecord ??= new byte[RecordBytes];
            try
            {
                if (statx(AtFdCwd, path, 0, StatxBasic, record) != 0)
                    return Marshal.GetLastPInvokeError() is ENOENT or ENOTDIR ? new Stamp(EntryKind.Missing, 0, 0, 0, 0, 0) : null;
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                return null;
            }
            return new Stamp(Kind(record),
                (ulong)BitConverter.ToUInt32(record, DevMajorOffset) << 32 | BitConverter.ToUInt32(record, DevMinorOffset),
                BitConverter.ToUInt64(record, InodeOffset), BitConverter.ToInt64(record, SizeOffset),
                Time(record, MtimeOffset), Time(record, CtimeOffset));
        }

        public static EntryKind? KindOf(SafeFileHandle handle)
        {
            var record = new byte[RecordBytes];
            try
            {
                return statx((int)handle.DangerousGetHandle(), "", AtEmptyPath, StatxBasic, record) == 0 ? Kind(record) : null;
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                return null;
            }
        }

        /// <summary>
        /// Opens for reading without waiting: a FIFO put there after the look opens at once (and is then refused)
        /// instead of blocking the caller until some writer comes.
        /// </summary>
        public static SafeFileHandle OpenWithoutWaiting(string path)
        {
            int fd;
            try
            {
                fd = open(path, ORdOnly | ONonBlock | ONoCtty | OCloExec);
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                return File.OpenHandle(path);
            }
            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                string message = Marshal.GetPInvokeErrorMessage(errno);
                throw errno == 13 ? new UnauthorizedAccessException(message) : new IOException(message);
            }
            return new SafeFileHandle(fd, ownsHandle: true);
        }

        static EntryKind Kind(byte[] record) => (BitConverter.ToUInt16(record, ModeOffset) & 0xF000) switch
        {
            0x8000 => EntryKind.File,
            0x4000 => EntryKind.Directory,
            0xA000 => EntryKind.Link,
            0x1000 => EntryKind.Fifo,
            _ => EntryKind.Special,
        };

        static long Time(byte[] record, int offset) => BitConverter.ToInt64(record, offset) * 1_000_000_000 + BitConverter.ToUInt32(record, offset + 8);
    }
}
