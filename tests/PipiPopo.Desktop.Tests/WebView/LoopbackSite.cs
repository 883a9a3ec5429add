using System.Net;
using System.Net.Sockets;

namespace PipiPopo.Desktop.Tests.WebView;

/// <summary>A tiny web site on 127.0.0.1 for the web view's loads: fixed answers by path, and one that never answers.</summary>
internal sealed class LoopbackSite : IDisposable
{
    public const string Hang = "/hang";
    public const string TinyJpegBase64 = "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAMCAgMCAgMDAwMEAwMEBQgFBQQEBQoHBwYIDAoMDAsKCwsNDhIQDQ4RDgsLEBYQERMUFRUVDA8XGBYUGBIUFRT/2wBDAQMEBAUEBQkFBQkUDQsNFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBT/wAARCAAIAAwDASIAAhEBAxEB/8QAFQABAQAAAAAAAAAAAAAAAAAAAAf/xAAUEAEAAAAAAAAAAAAAAAAAAAAA/8QAFAEBAAAAAAAAAAAAAAAAAAAACP/EABQRAQAAAAAAAAAAAAAAAAAAAAD/2gAMAwEAAhEDEQA/AKWAChev/9k=";

    readonly HttpListener listener = new();
    readonly Dictionary<string, (int Status, string Type, byte[] Body, bool Chunked)> pages = [];
    readonly CancellationTokenSource stop = new();
    readonly Task loop;

    public LoopbackSite()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Base = $"http://127.0.0.1:{port}";
        listener.Prefixes.Add(Base + "/");
        listener.Start();
        loop = Task.Run(Serve);
    }

    public string Base { get; }

    public LoopbackSite Page(string path, int status, string type, byte[] body, bool chunked = false)
    {
        lock (pages) pages[path] = (status, type, body, chunked);
        return this;
    }

    public LoopbackSite Html(string path, string html) => Page(path, 200, "text/html; charset=utf-8", System.Text.Encoding.UTF8.GetBytes(html));

    async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) when (stop.IsCancellationRequested) { return; }
            catch (HttpListenerException) { return; }
            catch (ObjectDisposedException) { return; }
            _ = Task.Run(() => Answer(ctx));
        }
    }

    async Task Answer(HttpListenerContext ctx)
    {
        try
        {
            string path = ctx.Request.Url!.AbsolutePath;
            if (path == Hang)
            {
                // Holds the request open until the site closes.
                try { await Task.Delay(Timeout.Infinite, stop.Token); } catch (OperationCanceledException) { }
                ctx.Response.Abort();
                return;
            }
            (int Status, string Type, byte[] Body, bool Chunked) page;
            bool found;
            lock (pages) found = pages.TryGetValue(path, out page);
            if (!found) page = (404, "text/html", "<p>not here</p>"u8.ToArray(), false);
            ctx.Response.StatusCode = page.Status;
            ctx.Response.ContentType = page.Type;
            if (page.Chunked) ctx.Response.SendChunked = true;
            else ctx.Response.ContentLength64 = page.Body.Length;
            await ctx.Response.OutputStream.WriteAsync(page.Body);
            ctx.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The client went away (a size limit or a time-out); nothing to answer.
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        // Close alone: after a Stop, the listener's Close looks its port up again and binds it anew, which fails
        // when another process has taken the port meanwhile ("Address already in use").
        listener.Close();
        try { loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }
}
