namespace PipiPopo.AppInfoServer;

/// <summary>
/// The server's own log: one plain line per event (a reload, a broken records file, a rejected hit). Lines go
/// to the writer the host chose (the console standalone, a file when embedded) and stay readable for tests.
/// Much of what is logged comes from requests, so control characters are written as escapes: a line in the
/// log is always one event, whatever a sender put in its body.
/// </summary>
public sealed class ServerLog(TextWriter? writer)
{
    const int Kept = 500;
    readonly Queue<string> lines = new();
    readonly Lock gate = new();

    public void Write(string line)
    {
        line = Escape(line);
        lock (gate)
        {
            if (lines.Count == Kept) lines.Dequeue();
            lines.Enqueue(line);
            if (writer is null) return;
            writer.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss}Z appinfo: {line}");
            writer.Flush();
        }
    }

    /// <summary>Control characters (and the Unicode line and paragraph separators) as \uXXXX; the rest as it is.</summary>
    public static string Escape(string text)
    {
        int first = text.AsSpan().IndexOfAny(Unsafe);
        if (first < 0) return text;
        var escaped = new System.Text.StringBuilder(text.Length + 16).Append(text, 0, first);
        foreach (char c in text.AsSpan(first))
        {
            if (Unsafe.Contains(c)) escaped.Append($"\\u{(int)c:X4}");
            else escaped.Append(c);
        }
        return escaped.ToString();
    }

    static readonly System.Buffers.SearchValues<char> Unsafe = System.Buffers.SearchValues.Create(
        Enumerable.Range(0, 0x20).Concat(Enumerable.Range(0x7F, 0x21)).Select(i => (char)i).Append('\u2028').Append('\u2029').ToArray());

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (gate) return lines.ToArray();
        }
    }
}
