using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using PipiPopo.AppInfoServer.Collect;
using PipiPopo.AppInfoServer.Records;

namespace PipiPopo.AppInfoServer.Health;

/// <summary>
/// Whether this instance can do its work: the records file reads whole from disk and the hit store answers a
/// read. 200 when both do, 503 otherwise, with a word for each so a monitor or a load balancer can tell which.
/// </summary>
internal static class HealthEndpoint
{
    public const string Path = "/healthz";

    public static void Map(IEndpointRouteBuilder app) => app.MapGet(Path, Check);

    static async Task Check(HttpContext context, RecordsStore records, IHitStore store)
    {
        string recordsState = Probe(records.Probe);
        string storeState = Probe(store.Probe);
        bool ok = recordsState == "ok" && storeState == "ok";
        var reply = new JsonObject
        {
            ["status"] = ok ? "ok" : "failing",
            ["records"] = recordsState,
            ["store"] = storeState,
        };
        context.Response.StatusCode = ok ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable;
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        await context.Response.WriteAsync(reply.ToJsonString(), Encoding.UTF8, context.RequestAborted);
    }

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
