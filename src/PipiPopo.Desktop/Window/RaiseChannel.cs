using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using PipiPopo.Platform.Files;

namespace PipiPopo.Desktop.Window;

/// <summary>
/// How a second start on a data folder asks the running game to come to the front: a local socket beside the
/// lock, on which the one word "raise" is all that is ever read. Only the user who runs the game can reach it:
/// it is made under a name of its own, opened to its owner alone and only then renamed into place, so nobody
/// else finds it open for a moment. The running game answers "raised", so the second start knows it was heard.
/// </summary>
internal sealed class RaiseChannel : IDisposable
{
    public const string FileName = "pipipopo.raise";
    const string Word = "raise", Answer = "raised";
    /// <summary>A socket's path must fit the system's address (104 bytes on macOS, 108 on Linux).</summary>
    const int MaxPathBytes = 100;
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(2);

    readonly Socket listener;
    readonly CancellationTokenSource stop = new();
    int pending;

    RaiseChannel(Socket listener, string path)
    {
        this.listener = listener;
        Path = path;
        _ = Task.Run(AcceptAll);
    }

    public string Path { get; }

    /// <summary>Raised on a pool thread each time a second start asks; the loop may be asleep then.</summary>
    public event Action? Asked;

    /// <summary>Whether a second start asked since the last call: true once per request (or per burst of them).</summary>
    public bool TakeRequest() => Interlocked.Exchange(ref pending, 0) == 1;

    /// <summary>
    /// The socket for the data folder; only the process holding the folder's lock may call it, so whatever stands
    /// at the socket's path was left by a holder that ended. Null (and <paramref name="note"/> saying why) where
    /// the system has no local sockets or the path cannot take one.
    /// </summary>
    public static RaiseChannel? Open(string folder, out string? note)
    {
        note = null;
        string path = PathFor(folder);
        string fresh = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(path)!, $".{System.IO.Path.GetFileName(path)}.{Environment.ProcessId}");
        Socket? socket = null;
        try
        {
            Remove(fresh);
            socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Bind(new UnixDomainSocketEndPoint(fresh));
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(fresh, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            socket.Listen(8);
            Remove(path);
            File.Move(fresh, path);
            return new RaiseChannel(socket, path);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException or NotSupportedException or PlatformNotSupportedException)
        {
            socket?.Dispose();
            TryDelete(fresh);
            note = $"a second start cannot bring this window to the front: {e.Message}";
            return null;
        }
    }

    /// <summary>
    /// Asks the game that holds <paramref name="folder"/> to come to the front. True once it answered; false when
    /// nothing listens there (an older build, or a holder that is no game) or it did not answer in time.
    /// </summary>
    public static bool Ask(string folder)
    {
        string path = PathFor(folder);
        // The holder binds its socket right after it took the lock: a start at the same moment waits a little.
        for (int attempt = 0; attempt < 5; attempt++)
        {
            if (attempt > 0) Thread.Sleep(100);
            if (FileEntry.KindOf(path) == EntryKind.Missing) continue;
            try
            {
                using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                using var timeout = new CancellationTokenSource(Patience);
                socket.ConnectAsync(new UnixDomainSocketEndPoint(path), timeout.Token).AsTask().GetAwaiter().GetResult();
                socket.Send(Encoding.ASCII.GetBytes(Word + "\n"));
                socket.Shutdown(SocketShutdown.Send);
                return ReadWord(socket, timeout.Token) == Answer;
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionRefused or SocketError.AddressNotAvailable)
            {
                // A socket left by a holder that was killed, or one not listening yet.
            }
            catch (Exception e) when (e is SocketException or IOException or OperationCanceledException or UnauthorizedAccessException)
            {
                return false;
            }
        }
        return false;
    }

    /// <summary>
    /// In the data folder while its path fits a socket's address; a data folder deeper than that gets one in the
    /// temporary folder, named by the data folder, still open to its owner alone.
    /// </summary>
    static string PathFor(string folder)
    {
        string beside = System.IO.Path.Combine(System.IO.Path.GetFullPath(folder), FileName);
        if (Encoding.UTF8.GetByteCount(beside) + 16 <= MaxPathBytes) return beside;
        string name = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(System.IO.Path.GetFullPath(folder))))[..16];
        return System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"pipipopo-{name}.raise");
    }

    async Task AcceptAll()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await listener.AcceptAsync(stop.Token);
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
            {
                if (stop.IsCancellationRequested) return;
                continue;
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    void Serve(Socket client)
    {
        using (client)
        {
            try
            {
                using var timeout = new CancellationTokenSource(Patience);
                if (ReadWord(client, timeout.Token) != Word) return;
                Interlocked.Exchange(ref pending, 1);
                Asked?.Invoke();
                client.Send(Encoding.ASCII.GetBytes(Answer + "\n"));
            }
            catch (Exception e) when (e is SocketException or IOException or OperationCanceledException or ObjectDisposedException)
            {
                // A caller that went away or said nothing in time asked for nothing.
            }
        }
    }

    /// <summary>One short line, read until the other end stops sending; anything longer is no word of ours.</summary>
    static string? ReadWord(Socket socket, CancellationToken cancel)
    {
        var buffer = new byte[16];
        int total = 0;
        while (total < buffer.Length)
        {
            int n = socket.ReceiveAsync(buffer.AsMemory(total), SocketFlags.None, cancel).AsTask().GetAwaiter().GetResult();
            if (n == 0) break;
            total += n;
        }
        if (total == buffer.Length) return null;
        return Encoding.ASCII.GetString(buffer, 0, total).TrimEnd('\n');
    }

    /// <summary>Removes a socket left by a holder that ended; anything else there is set aside, not deleted.</summary>
    static void Remove(string path)
    {
        switch (FileEntry.KindOf(path))
        {
            case EntryKind.Missing: return;
            // Windows shows a socket as a plain file.
            case EntryKind.Special:
            case EntryKind.File when OperatingSystem.IsWindows():
                File.Delete(path);
                return;
            default: FileEntry.SetAside(path, DateTime.UtcNow); return;
        }
    }

    static void TryDelete(string path)
    {
        try
        {
            if (FileEntry.KindOf(path) is EntryKind.Special || OperatingSystem.IsWindows()) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Dispose();
        TryDelete(Path);
        stop.Dispose();
    }
}
