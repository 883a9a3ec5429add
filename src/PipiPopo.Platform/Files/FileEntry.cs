using System.Globalization;
using System.Runtime.InteropServices;

namespace PipiPopo.Platform.Files;

/// <summary>What stands at a path of a data folder.</summary>
public enum EntryKind
{
    Missing,
    /// <summary>A plain file, or a kind this system cannot tell (the open that follows then decides).</summary>
    File,
    Directory,
    Link,
    /// <summary>Its open blocks until another process opens the other end, maybe forever.</summary>
    Fifo,
    /// <summary>A socket or a device: opening one can block, or reading it never end.</summary>
    Special,
}

/// <summary>
/// Looks at a stored file before it is opened, and sets aside what cannot be used. A FIFO in a file's place
/// blocks the open itself, and a link makes a write land elsewhere, so every file of a data folder is looked at
/// first: one <c>statx</c>, far cheaper than the open.
/// </summary>
public static class FileEntry
{
    /// <summary>The kind of entry at <paramref name="path"/>, the link itself unless <paramref name="followLinks"/>.</summary>
    public static EntryKind KindOf(string path, bool followLinks = false)
    {
        if (OperatingSystem.IsLinux() && LinuxStat.KindOf(path, followLinks) is { } kind) return kind;
        // Elsewhere .NET tells links and folders apart, which covers the cases that system has.
        var info = new FileInfo(path);
        if (!followLinks && info.LinkTarget is not null) return EntryKind.Link;
        if (System.IO.Directory.Exists(path)) return EntryKind.Directory;
        return info.Exists ? EntryKind.File : EntryKind.Missing;
    }

    /// <summary>How a kind reads in a log line: "a FIFO", "a folder", "a link".</summary>
    public static string Describe(EntryKind kind) => kind switch
    {
        EntryKind.Directory => "a folder",
        EntryKind.Link => "a link",
        EntryKind.Fifo => "a FIFO",
        EntryKind.Special => "a socket or a device",
        EntryKind.Missing => "missing",
        _ => "a file",
    };

    /// <summary>
    /// Renames what stands at <paramref name="path"/> (a file, a folder, a link itself, a FIFO) to
    /// NAME.corrupt-&lt;UTC time&gt;.EXT beside it, touching nothing it holds or points to; returns the new path.
    /// Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot be moved.
    /// </summary>
    public static string SetAside(string path, DateTime utcNow)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        string name = Path.GetFileName(path);
        // "collect.sqlite-journal" keeps its whole ending, so it stays beside the set-aside "collect…sqlite".
        int dot = name.IndexOf('.', 1);
        string stem = dot < 0 ? name : name[..dot], ext = dot < 0 ? "" : name[dot..];
        string stamp = utcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        bool folderInPlace = KindOf(path) == EntryKind.Directory;
        for (int n = 1; ; n++)
        {
            string aside = Path.Combine(folder, $"{stem}.corrupt-{stamp}{(n == 1 ? "" : "-" + n.ToString(CultureInfo.InvariantCulture))}{ext}");
            if (KindOf(aside) != EntryKind.Missing)
            {
                if (n >= 1000) throw new IOException($"no free name to set {name} aside");
                continue;
            }
            if (folderInPlace) System.IO.Directory.Move(path, aside);
            else File.Move(path, aside);
            return aside;
        }
    }

    /// <summary>
    /// Opens a log for appending, never through a link and never blocking: anything but a plain file at
    /// <paramref name="path"/> is set aside first and a new file started; <paramref name="note"/> then says so in
    /// one line. A file past <paramref name="keepBytes"/> is moved to NAME.1 and started afresh.
    /// </summary>
    public static FileStream OpenLog(string path, long keepBytes, DateTime utcNow, out string? note)
    {
        note = null;
        var kind = KindOf(path);
        if (kind is not (EntryKind.Missing or EntryKind.File))
        {
            string aside = SetAside(path, utcNow);
            note = $"{Path.GetFileName(path)} was {Describe(kind)}, not a file; kept as {Path.GetFileName(aside)}, logging to a new file";
            kind = EntryKind.Missing;
        }
        if (kind == EntryKind.File && new FileInfo(path).Length > keepBytes)
        {
            File.Move(path, path + ".1", overwrite: true);
            kind = EntryKind.Missing;
        }
        if (kind == EntryKind.File)
        {
            try
            {
                return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            }
            catch (UnauthorizedAccessException e)
            {
                // Left by another user (a run with sudo), say: kept, and a file of our own begun beside it.
                string aside = SetAside(path, utcNow);
                note = $"{Path.GetFileName(path)} could not be opened ({e.Message}); kept as {Path.GetFileName(aside)}, logging to a new file";
            }
        }
        // A new file is made exclusively, and an exclusive create follows no link that appeared meanwhile.
        return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite);
    }

    /// <summary>statx(2), whose record is laid out alike on every Linux architecture, unlike stat's.</summary>
    static class LinuxStat
    {
        const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100;
        const uint StatxType = 0x1;
        const int ModeOffset = 28, RecordBytes = 256;
        const int ENOENT = 2, ENOTDIR = 20;

        [DllImport("libc", SetLastError = true)]
        static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] record);

        /// <summary>Null when the call is not there or fails in a way that says nothing of the entry.</summary>
        public static EntryKind? KindOf(string path, bool followLinks)
        {
            var record = new byte[RecordBytes];
            int result;
            try
            {
                result = statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType, record);
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                // A C library older than statx (2018): the few looks of a start pay for the exception each.
                return null;
            }
            if (result != 0)
                return Marshal.GetLastPInvokeError() is ENOENT or ENOTDIR ? EntryKind.Missing : null;
            int mode = BitConverter.ToUInt16(record, ModeOffset) & 0xF000;
            return mode switch
            {
                0x8000 => EntryKind.File,
                0x4000 => EntryKind.Directory,
                0xA000 => EntryKind.Link,
                0x1000 => EntryKind.Fifo,
                _ => EntryKind.Special,
            };
        }
    }
}
