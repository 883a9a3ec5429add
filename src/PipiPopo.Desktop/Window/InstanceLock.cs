using PipiPopo.Platform.Files;

namespace PipiPopo.Desktop.Window;

/// <summary>
/// One running game per data folder: two would overwrite each other's settings and boards. The lock is an
/// open, exclusively shared lock file; the system lets go of it when the process ends in any way, so a crash
/// or a kill never leaves the folder locked. The file itself may stay behind and means nothing. The holder
/// listens on a <see cref="RaiseChannel"/>, so that a second start on the folder brings its window to the front
/// (<see cref="AskToRaise"/>) instead of doing nothing a person sees.
/// </summary>
internal sealed class InstanceLock : IDisposable
{
    public const string FileName = "pipipopo.lock";

    readonly FileStream file;
    readonly RaiseChannel? channel;

    InstanceLock(FileStream file, RaiseChannel? channel)
    {
        this.file = file;
        this.channel = channel;
    }

    /// <summary>
    /// Whether a second start asked for the window since the last call: true once per request, from any thread.
    /// The window's loop polls it each turn; <see cref="RaiseRequested"/> says when to wake the loop for it.
    /// </summary>
    public bool TakeRaiseRequest() => channel?.TakeRequest() ?? false;

    /// <summary>Raised on a pool thread when a second start asks; a sleeping loop should wake and poll.</summary>
    public event Action? RaiseRequested
    {
        add { if (channel is not null) channel.Asked += value; }
        remove { if (channel is not null) channel.Asked -= value; }
    }

    /// <summary>
    /// From a second start: asks the game holding <paramref name="folder"/> to bring its window to the front.
    /// True once that game answered.
    /// </summary>
    public static bool AskToRaise(string folder) => RaiseChannel.Ask(folder);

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
        FileStream? locked;
        try
        {
            locked = Open(path);
        }
        catch (UnauthorizedAccessException e) when (kind is EntryKind.File)
        {
            // Left by another user: a process of ours could not have opened it either, so none holds it.
            note = $"{FileName} could not be opened ({e.Message}); kept as {Path.GetFileName(FileEntry.SetAside(path, utcNow))}";
            locked = null;
        }
        catch (IOException)
        {
            return null;
        }
        try
        {
            locked ??= Open(path);
        }
        catch (IOException)
        {
            return null;
        }
        var channel = RaiseChannel.Open(folder, out string? channelNote);
        if (channelNote is not null) note = note is null ? channelNote : $"{note}; {channelNote}";
        return new InstanceLock(locked, channel);
    }

    // Opened for reading only: the lock needs no write, and a file that is only readable still serves.
    // FileShare.None is an exclusive advisory lock on Unix and a sharing lock on Windows.
    static FileStream Open(string path) => new(path, FileMode.OpenOrCreate, FileAccess.Read, FileShare.None, 1, FileOptions.None);

    public void Dispose()
    {
        // The channel goes first: a second start that finds the lock free must not find a channel still open.
        channel?.Dispose();
        file.Dispose();
    }
}
