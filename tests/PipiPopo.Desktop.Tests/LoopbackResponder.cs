/*
 * Gives tests a real socket endpoint to point an HTTP client at, and lets them read back what
 * arrived. The constructor starts listening and launches the Serve loop, which hands each accepted
 * connection to an Answer task of its own. Answer parses the bytes with Read, records the request,
 * then asks the script for the reply. Connections can overlap, so the script may run on several
 * threads at once, and the two shared lists are each locked on themselves. Dispose cancels the one
 * token behind pending accepts, reads and writes, then closes the connections still held.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace PipiPopo.Desktop.Tests;

/// <summary>One request as the responder read it off the wire.</summary>
public sealed record WireRequest(string Method, string Path, string ContentType, IReadOnlyList<KeyValuePair<string, string>> Fields);

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 for tests: reads one request per connection and answers it with what the
/// script returns (status and body), or holds the connection open without a word when the script returns null.
/// It serves at most <see cref="MaxRequests"/> requests, so a runaway client cannot keep it busy.
/// </summary>
public sealed class LoopbackResponder : IDisposable
{
    const int MaxRequests = 200;
    const int MaxHeaderBytes = 64 * 1024;

    /// <summary>
    /// Port 0 lets the system pick a free port, so several responders can run side by side; BaseUrl
    /// reads the chosen one.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly Func<WireRequest, (int Status, string Body)?> script;
    readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Connections the script left unanswered. They stay open here until Dispose closes them.
    /// </summary>
    readonly List<TcpClient> held = [];
    readonly List<WireRequest> requests = [];
    readonly Task loop;

    public LoopbackResponder(Func<WireRequest, (int Status, string Body)?> script)
    {
        this.script = script;
        listener.Start();
        loop = Task.Run(Serve);
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    public IReadOnlyList<WireRequest> Requests
    {
        // Copies under the lock, so a test can enumerate the result while further requests arrive.
        get { lock (requests) return [.. requests]; }
    }

    async Task Serve()
    {
        for (int served = 0; served < MaxRequests && !stop.IsCancellationRequested; served++)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener surfaces here as an exception, which
            // is the normal way out of the loop.
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            // Not awaited, so a held or slow connection does not keep the next one from being
            // accepted.
            _ = Task.Run(() => Answer(client));
        }
    }

    async Task Answer(TcpClient client)
    {
        bool hold = false;
        try
        {
            var stream = client.GetStream();
            var request = await Read(stream);
            if (request is null) return;
            // Recorded before the script runs, so a request that gets no answer still shows up in
            // Requests.
            lock (requests) requests.Add(request);
            if (script(request) is not { } reply)
            {
                // Passes ownership of the client to the held list; without the flag the finally
                // block would close it at once.
                hold = true;
                lock (held) held.Add(client);
                return;
            }
            // Encoded before the head is built because Content-Length counts bytes, not
            // characters: "é" is 2.
            var body = Encoding.UTF8.GetBytes(reply.Body);
            var head = $"HTTP/1.1 {reply.Status} {(reply.Status < 400 ? "OK" : "Error")}\r\nContent-Type: text/plain; charset=utf-8\r\n" +
                       $"Content-Length: {body.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
            await stream.WriteAsync(body, stop.Token);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
        finally
        {
            if (!hold) client.Dispose();
        }
    }

    async Task<WireRequest?> Read(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        // Reads one byte at a time up to the blank line (CR LF CR LF), so no byte of the body is
        // swallowed with the headers.
        while (buffer.Count < MaxHeaderBytes)
        {
            if (await stream.ReadAsync(one, stop.Token) == 0) return null;
            buffer.Add(one[0]);
            int n = buffer.Count;
            if (n >= 4 && buffer[n - 4] == '\r' && buffer[n - 3] == '\n' && buffer[n - 2] == '\r' && buffer[n - 1] == '\n') break;
        }
        var lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n");
        var first = lines[0].Split(' ');
        if (first.Length < 2) return null;
        int length = 0;
        string type = "";
        foreach (var line in lines[1..])
        {
            int colon = line.IndexOf(':');
            if (colon <= 0) continue;
            string name = line[..colon].Trim(), value = line[(colon + 1)..].Trim();
            if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)) length = int.Parse(value, System.Globalization.CultureInfo.InvariantCulture);
            if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)) type = value;
        }
        // Without a Content-Length the body is empty; a declared length above 65,536 is cut to
        // that size.
        var body = new byte[Math.Min(length, MaxHeaderBytes)];
        int read = 0;
        while (read < body.Length)
        {
            int n = await stream.ReadAsync(body.AsMemory(read), stop.Token);
            if (n == 0) break;
            read += n;
        }
        var fields = new List<KeyValuePair<string, string>>();
        // Splits before decoding, so an escaped & or = stays inside its value. "a=b=c" gives a
        // with "b=c", and a bare "flag" gives flag with an empty value.
        foreach (var pair in Encoding.UTF8.GetString(body, 0, read).Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            string k = eq < 0 ? pair : pair[..eq], v = eq < 0 ? "" : pair[(eq + 1)..];
            fields.Add(new(WebUtility.UrlDecode(k), WebUtility.UrlDecode(v)));
        }
        return new WireRequest(first[0], first[1], type, fields);
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        lock (held) foreach (var c in held) c.Dispose();
        try { loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }
}
