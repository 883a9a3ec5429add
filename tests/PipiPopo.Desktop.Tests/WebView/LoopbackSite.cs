using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace PipiPopo.Desktop.Tests.WebView;

/// <summary>
/// A tiny web site on 127.0.0.1 for the web view's loads: fixed answers by path, and one that never answers. It
/// binds port 0 and reads the port it was given, so no other process can take it between.
/// </summary>
internal sealed class LoopbackSite : IDisposable
{
    public const string Hang = "/hang";
    public const string TinyJpegBase64 = "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAMCAgMCAgMDAwMEAwMEBQgFBQQEBQoHBwYIDAoMDAsKCwsNDhIQDQ4RDgsLEBYQERMUFRUVDA8XGBYUGBIUFRT/2wBDAQMEBAUEBQkFBQkUDQsNFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBT/wAARCAAIAAwDASIAAhEBAxEB/8QAFQABAQAAAAAAAAAAAAAAAAAAAAf/xAAUEAEAAAAAAAAAAAAAAAAAAAAA/8QAFAEBAAAAAAAAAAAAAAAAAAAACP/EABQRAQAAAAAAAAAAAAAAAAAAAAD/2gAMAwEAAhEDEQA/AKWAChev/9k=";

    readonly WebApplication app;
    readonly Dictionary<string, (int Status, string Type, byte[] Body, bool Chunked)> pages = [];
    readonly CancellationTokenSource stop = new();

    public LoopbackSite()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(System.Net.IPAddress.Loopback, 0));
        app = builder.Build();
        app.Run(Answer);
        app.StartAsync().GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        Base = new Uri(address).GetLeftPart(UriPartial.Authority).Replace("localhost", "127.0.0.1", StringComparison.Ordinal);
    }

    public string Base { get; }

    public LoopbackSite Page(string path, int status, string type, byte[] body, bool chunked = false)
    {
        lock (pages) pages[path] = (status, type, body, chunked);
        return this;
    }

    /// <summary>A path that answers 302 with this location, whatever its scheme.</summary>
    public LoopbackSite Redirect(string path, string location)
    {
        lock (redirects) redirects[path] = location;
        return this;
    }

    readonly Dictionary<string, string> redirects = [];

    public LoopbackSite Html(string path, string html) => Page(path, 200, "text/html; charset=utf-8", System.Text.Encoding.UTF8.GetBytes(html));

    Action? counted;

    /// <summary>Called once for every request the site answers.</summary>
    public LoopbackSite Counted(Action count)
    {
        counted = count;
        return this;
    }

    async Task Answer(HttpContext ctx)
    {
        counted?.Invoke();
        try
        {
            string path = ctx.Request.Path.Value ?? "/";
            if (path == Hang)
            {
                // Holds the request open until the site closes or the client goes.
                using var either = CancellationTokenSource.CreateLinkedTokenSource(stop.Token, ctx.RequestAborted);
                try { await Task.Delay(Timeout.Infinite, either.Token); } catch (OperationCanceledException) { }
                ctx.Abort();
                return;
            }
            string? location;
            lock (redirects) redirects.TryGetValue(path, out location);
            if (location is not null)
            {
                ctx.Response.StatusCode = 302;
                ctx.Response.Headers.Location = location;
                return;
            }
            (int Status, string Type, byte[] Body, bool Chunked) page;
            bool found;
            lock (pages) found = pages.TryGetValue(path, out page);
            if (!found) page = (404, "text/html", "<p>not here</p>"u8.ToArray(), false);
            ctx.Response.StatusCode = page.Status;
            ctx.Response.ContentType = page.Type;
            // Without a length the server sends the body in chunks.
            if (!page.Chunked) ctx.Response.ContentLength = page.Body.Length;
            await ctx.Response.Body.WriteAsync(page.Body, ctx.RequestAborted);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            // The client went away (a size limit or a time-out); nothing to answer.
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        using (var patience = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
            app.StopAsync(patience.Token).GetAwaiter().GetResult();
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
