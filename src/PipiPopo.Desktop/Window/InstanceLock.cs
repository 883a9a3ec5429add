using PipiPopo.Platform.Files;

namespace PipiPopo.Desktop.Window;

/// <summary>
/// One running game per data folder: two would overwrite each other's settings and boards. The lock is an
/// open, exclusively shared lock file; the system lets go of it when the process ends in any way, so a crash
/// or a kill never leaves the folder locked. The file itself may stay behind and means nothing.
/// </summary>
internal sealed class InstanceLock : IDisposable
{
    public const string FileName = "pipipopo.lock";

    readonly FileStream file;

    InstanceLock(FileStream file) => this.file = file;

    /// <summary>The lock of the folder, or null when another process holds it.</summary>
    public static InstanceLock? TryAcquire(string folder) => TryAcquire(folder, DateTime.UtcNow, out _);

    /// <summary>
    /// The lock of the folder, or null when another process holds it. What cannot serve as the lock file (a folder,
    /// a FIFO, a link, a file this user may not open) is set aside and a new one made; <paramref name="note"/> then
    /// says so in one line. Throws <see cref="IOException"/> only when even that fails.
    /// </summary>
    public static InstanceLock? TryAcquire(string folder, DateTime utcNow, out string? note)
    {
        note = null;
        string path = Path.Combine(folder, FileName);
        var kind = FileEntry.KindOf(path);
        if (kind is not (EntryKind.Missing or EntryKind.File))
        {
            // Nothing holds a lock on a folder, FIFO or link of ours, so moving it takes no lock from anyone.
            note = $"{FileName} was {FileEntry.Describe(kind)}, not a file; kept as {Path.GetFileName(FileEntry.SetAside(path, utcNow))}";
        }
        try
        {
            return Open(path);
        }
        catch (UnauthorizedAccessException e) when (kind is EntryKind.File)
        {
            // Left by another user: a process of ours could not have opened it either, so none holds it.
            note = $"{FileName} could not be opened ({e.Message}); kept as {Path.GetFileName(FileEntry.SetAside(path, utcNow))}";
        }
        catch (IOException)
        {
            return null;
        }
        try
        {
            return Open(path);
        }
        catch (IOException)
        {
            return null;
        }
    }

    // Opened for reading only: the lock needs no write, and a file that is only readable still serves.
    // FileShare.None is an exclusive advisory lock on Unix and a sharing lock on Windows.
    static InstanceLock Open(string path) =>
        new(new FileStream(path, FileMode.OpenOrCreate, FileAccess.Read, FileShare.None, 1, FileOptions.None));

    public void Dispose() => file.Dispose();
}
