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
    public static InstanceLock? TryAcquire(string folder)
    {
        try
        {
            // FileShare.None is an exclusive advisory lock on Unix and a sharing lock on Windows.
            return new InstanceLock(new FileStream(Path.Combine(folder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite,
                FileShare.None, 1, FileOptions.None));
        }
        catch (IOException)
        {
            return null;
        }
    }

    public void Dispose() => file.Dispose();
}
