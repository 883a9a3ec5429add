using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using PipiPopo.AppInfoServer.Collect;
using PipiPopo.AppInfoServer.Records;

namespace PipiPopo.AppInfoServer.Health;

/// <summary>
/// Whether this instance can do its work, in a form a load balancer can act on. 200 while it serves good records
/// and the hit store answers a read, even when the records file on disk is broken: the instance still answers
/// alike from its last good records, and taking every instance out for one bad edit would leave nothing serving.
/// The body names the broken file and its fault ("status": "degraded"), so a monitor can still raise it. 503
/// only when the hit store cannot keep hits (the records are always good once the server runs: a broken file at
/// start stops it).
/// </summary>
internal static class HealthEndpoint
{
    public const string Path = "/healthz";

    public static void Map(IEndpointRouteBuilder app) => app.MapGet(Path, Check);

    static async Task Check(HttpContext context, RecordsStore records, IHitStore store)
    {
        // Looks at the file as a query would, so an edit since the last request is reflected; never waits long.
        await records.CurrentAsync(context.RequestAborted);
        var health = records.Health;
        string storeState = Probe(store.Probe);
        bool storeOk = storeState == "ok";
        bool recordsOk = health.Broken is null && health.ReloadRunning is null;
        var reply = new JsonObject
        {
            ["status"] = !storeOk ? "failing" : recordsOk ? "ok" : "degraded",
            ["records"] = recordsOk ? "ok" : "last good in service",
            ["store"] = storeState,
        };
        if (!recordsOk)
        {
            reply["recordsFile"] = health.FilePath;
            reply["recordsLoaded"] = Stamp(health.LoadedUtc);
            if (health.Broken is { } broken)
            {
                reply["recordsError"] = broken;
                reply["recordsBrokenSince"] = Stamp(health.BrokenSinceUtc ?? health.LoadedUtc);
            }
            if (health.ReloadRunning is { } running)
                reply["recordsReload"] = $"reading the file has not finished after {running.TotalSeconds.ToString("0", CultureInfo.InvariantCulture)} s";
        }
        context.Response.StatusCode = storeOk ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable;
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        await context.Response.WriteAsync(reply.ToJsonString(), Encoding.UTF8, context.RequestAborted);
    }

    static string Stamp(DateTime utc) => utc.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    static string Probe(Action probe)
    {
        try
        {
            probe();
            return "ok";
        }
        catch (Exception e)
        {
            // The reason, not the stack: this answer is read by monitors and people.
            return "unreadable: " + e.Message;
        }
    }
}
