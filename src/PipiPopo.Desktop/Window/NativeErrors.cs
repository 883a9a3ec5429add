using System.Runtime.InteropServices;
using System.Text;
using PipiPopo.Platform.Services;

namespace PipiPopo.Desktop.Window;

/// <summary>
/// What the libraries under the window write straight to standard error while it opens (the Wayland decorations'
/// "No plugins found", Mesa's loader) goes to the game's log instead, so the terminal shows only the game's own
/// lines (--verbose shows the log's there too). Only the process's C-level standard error is taken, for as long
/// as the work takes; on other systems the work just runs.
/// </summary>
internal static partial class NativeErrors
{
    const int StandardError = 2;

    public static T Into<T>(IDebugLog? log, Func<T> work)
    {
        if (!OperatingSystem.IsLinux() || log is null) return work();
        Span<int> ends = stackalloc int[2];
        if (Pipe(ends) != 0) return work();
        int saved = Dup(StandardError);
        if (saved < 0 || Dup2(ends[1], StandardError) < 0)
        {
            Close(ends[0]);
            Close(ends[1]);
            if (saved >= 0) Close(saved);
            return work();
        }
        Close(ends[1]);
        // Read beside the work: a library that writes more than a pipe holds must not block on it.
        var text = new StringBuilder();
        int readEnd = ends[0];
        var reader = new Thread(() => Drain(readEnd, text)) { IsBackground = true, Name = "native errors" };
        reader.Start();
        try
        {
            return work();
        }
        finally
        {
            Dup2(saved, StandardError);
            Close(saved);
            reader.Join();
            Close(readEnd);
            foreach (var line in text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                log.Log("library: " + line);
        }
    }

    /// <summary>Reads until every writer has let go (the real standard error put back closes the last).</summary>
    static unsafe void Drain(int fd, StringBuilder into)
    {
        var buffer = new byte[4096];
        fixed (byte* p = buffer)
            for (long n; (n = Read(fd, p, buffer.Length)) > 0;)
                into.Append(Encoding.UTF8.GetString(buffer, 0, (int)n));
    }

    [LibraryImport("libc", EntryPoint = "pipe")] private static partial int Pipe(Span<int> fds);
    [LibraryImport("libc", EntryPoint = "dup")] private static partial int Dup(int fd);
    [LibraryImport("libc", EntryPoint = "dup2")] private static partial int Dup2(int from, int to);
    [LibraryImport("libc", EntryPoint = "close")] private static partial int Close(int fd);
    [LibraryImport("libc", EntryPoint = "read")] private static unsafe partial long Read(int fd, byte* buffer, long count);
}
