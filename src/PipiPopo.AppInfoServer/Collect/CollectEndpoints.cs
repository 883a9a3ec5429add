using System.Data.Common;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Primitives;
using PipiPopo.AppInfoServer.Pages;

namespace PipiPopo.AppInfoServer.Collect;

/// <summary>The analytics collector and its page of visits.</summary>
internal static class CollectEndpoints
{
    public const string CollectPath = "/collect";
    public const string VisitsPath = "/collect/visits";

    /// <summary>A transparent 1×1 GIF, what a measurement collector answers to every hit.</summary>
    internal static readonly byte[] Pixel = Convert.FromBase64String("R0lGODlhAQABAIAAAAAAAP///yH5BAEAAAAALAAAAAABAAEAAAIBRAA7");

    public static void Map(IEndpointRouteBuilder app)
    {
        var post = app.MapPost(CollectPath, Post);
        var get = app.MapGet(CollectPath, Get);
        // With no limit set, a hit skips the limiter's partition lookup and lease altogether.
        if (app.ServiceProvider.GetRequiredService<CollectSettings>().HitsPerSecond > 0)
        {
            post.WithMetadata(new CollectRateLimit.Limited());
            get.WithMetadata(new CollectRateLimit.Limited());
        }
        app.MapGet(VisitsPath, Visits);
    }

    static async Task Post(HttpContext context, HitWriter store, ServerLog log)
    {
        // Read as text first: the payload limit is on bytes, and a rejected hit is logged as it came. The text is
        // decoded straight from the request's own buffers, one byte past the limit at most.
        const int limit = HitCheck.MaxPayloadBytes + 1;
        var reader = context.Request.BodyReader;
        var read = await reader.ReadAtLeastAsync(limit, context.RequestAborted);
        var bytes = read.Buffer.Length > limit ? read.Buffer.Slice(0, limit) : read.Buffer;
        string body = Encoding.UTF8.GetString(bytes);
        reader.AdvanceTo(bytes.End);
        var fields = Microsoft.AspNetCore.WebUtilities.QueryHelpers.ParseQuery(body);
        await Take(context, store, log, fields, body);
    }

    static Task Get(HttpContext context, HitWriter store, ServerLog log)
    {
        string query = context.Request.QueryString.HasValue ? context.Request.QueryString.Value![1..] : "";
        var fields = context.Request.Query.ToDictionary(q => q.Key, q => q.Value);
        return Take(context, store, log, fields, query);
    }

    static async Task Take(HttpContext context, HitWriter writer, ServerLog log, IReadOnlyDictionary<string, StringValues> fields, string body)
    {
        var (hit, rejection) = HitCheck.Check(fields, body);
        if (hit is null) log.Write($"collect: rejected a hit ({rejection}): {Shorten(body)}");
        else if (!await writer.Add(new ReceivedHit(hit, DateTime.UtcNow), context.RequestAborted))
        {
            // Answering with the pixel would tell the sender that a lost hit was kept; the writer logged why.
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            context.Response.Headers.RetryAfter = "10";
            return;
        }

        // Accepted or rejected by the checks, the answer is the same, as the protocol's collector gives it.
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "image/gif";
        context.Response.Headers.CacheControl = "no-cache, no-store, must-revalidate";
        await context.Response.Body.WriteAsync(Pixel, context.RequestAborted);
    }

    static string Shorten(string body) => body.Length <= 300 ? body : body[..300] + "…";

    static async Task Visits(HttpContext context, IHitStore store, CollectCounters counters, ServerLog log)
    {
        string page;
        try
        {
            page = VisitsPage(store, counters);
        }
        catch (Exception e) when (e is DbException or TimeoutException or IOException)
        {
            // The store is down or unreadable: a page that says so and names it, and one line for the maker.
            log.Write($"collect: the visits page could not read the store {store.Describe} ({e.Message})");
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            context.Response.Headers.RetryAfter = "10";
            page = HtmlFrame.Wrap("en", "Visits", $"<p>The visits cannot be read: the {WebUtility.HtmlEncode(store.Kind)} store does not answer. Try again in a moment.</p>\n");
        }
        context.Response.ContentType = "text/html; charset=utf-8";
        await context.Response.WriteAsync(page, Encoding.UTF8);
    }

    static string VisitsPage(IHitStore store, CollectCounters counters)
    {
        var html = new StringBuilder();
        html.Append("<p>Visits are the app's start hits; screen views are counted beside them.</p>\n");
        if (counters.RateLimited > 0)
            html.Append("<p>Hits refused for coming too fast since the server started: ").Append(counters.RateLimited).Append("</p>\n");
        foreach (var (column, heading) in (ReadOnlySpan<(VisitColumn, string)>)[(VisitColumn.Version, "By app version"), (VisitColumn.Platform, "By platform"), (VisitColumn.Language, "By language")])
        {
            html.Append("<h2>").Append(heading).Append("</h2>\n");
            var rows = store.CountBy(column);
            if (rows.Count == 0)
            {
                html.Append("<p>No hits yet.</p>\n");
                continue;
            }
            html.Append("<table>\n<tr><th>Value</th><th>Visits</th><th>Screen views</th></tr>\n");
            foreach (var (value, visits, views) in rows)
                html.Append("<tr><td>").Append(WebUtility.HtmlEncode(value)).Append("</td><td>").Append(visits)
                    .Append("</td><td>").Append(views).Append("</td></tr>\n");
            html.Append("</table>\n");
        }
        return HtmlFrame.Wrap("en", "Visits", html.ToString());
    }
}
