using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace PipiPopo.Desktop.Tests.LiveServer;

/// <summary>One request as it reached the server: method, path, content type and the form fields in wire order.</summary>
public sealed record SeenRequest(string Method, string Path, string? ContentType, IReadOnlyList<KeyValuePair<string, string>> Fields);

/// <summary>
/// Sits first in the server's pipeline and keeps every request as it arrived, before the endpoints read it,
/// so a test sees the wire form rather than what the client meant to send.
/// </summary>
public sealed class ServerTraffic
{
    readonly List<SeenRequest> seen = [];

    public IReadOnlyList<SeenRequest> Requests
    {
        get
        {
            lock (seen) return seen.ToArray();
        }
    }

    public void Clear()
    {
        lock (seen) seen.Clear();
    }

    public void AddTo(WebApplicationBuilder builder) => builder.Services.AddSingleton<IStartupFilter>(new Filter(this));

    async Task Record(HttpContext context)
    {
        var request = context.Request;
        request.EnableBuffering();
        using var copy = new MemoryStream();
        await request.Body.CopyToAsync(copy, context.RequestAborted);
        request.Body.Position = 0;
        var fields = copy.Length == 0 ? [] : Encoding.ASCII.GetString(copy.ToArray()).Split('&').Select(Field).ToArray();
        lock (seen) seen.Add(new SeenRequest(request.Method, request.Path + request.QueryString, request.ContentType, fields));
    }

    static KeyValuePair<string, string> Field(string pair)
    {
        int eq = pair.IndexOf('=', StringComparison.Ordinal);
        return eq < 0
            ? new(WebUtility.UrlDecode(pair), "")
            : new(WebUtility.UrlDecode(pair[..eq]), WebUtility.UrlDecode(pair[(eq + 1)..]));
    }

    sealed class Filter(ServerTraffic traffic) : IStartupFilter
    {
        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
        {
            app.Use(async (context, inner) =>
            {
                await traffic.Record(context);
                await inner(context);
            });
            next(app);
        };
    }
}
