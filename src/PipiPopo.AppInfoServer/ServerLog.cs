namespace PipiPopo.AppInfoServer;

/// <summary>
/// The server's own log: one plain line per event (a reload, a broken records file, a rejected hit). Lines go
/// to the writer the host chose (the console standalone, a file when embedded) and stay readable for tests.
/// </summary>
public sealed class ServerLog(TextWriter? writer)
{
    const int Kept = 500;
    readonly Queue<string> lines = new();
    readonly Lock gate = new();

    public void Write(string line)
    {
        lock (gate)
        {
            if (lines.Count == Kept) lines.Dequeue();
            lines.Enqueue(line);
            if (writer is null) return;
            writer.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss}Z appinfo: {line}");
            writer.Flush();
        }
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (gate) return lines.ToArray();
        }
    }
}
