/*
 * Answers the app's start-up queries over HTTP from the records that RecordsStore holds: a GET for
 * the country text, and a form POST whose Mode field picks one of the other three. Both handlers
 * take one AppRecords, wait out its delay for the mode in Held, let FaultReply answer if the mode
 * has a fault, and only then write the normal reply. A delay therefore holds back a fault as well.
 * The class keeps no state of its own and only reads the records.
 */
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Hosting;
using PipiPopo.AppInfoServer.Records;

namespace PipiPopo.AppInfoServer.Protocol;

/// <summary>The four start-up questions: the country and the three modes of the data query.</summary>
internal static class AppInfoEndpoints
{
    public const string CountryPath = "/appli/ipcheck_v2.php";
    public const string DataPath = "/appli/AppProperty/mysql_GetData.php";
    const string Json = "application/json; charset=utf-8";
    const string Text = "text/plain; charset=utf-8";

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet(CountryPath, Country);
        app.MapPost(DataPath, Data);
    }

    static async Task Country(HttpContext context, RecordsStore store, IHostApplicationLifetime lifetime, ServerLog log)
    {
        // Taken once and used for the delay, the fault and the text, so a file edited during the
        // wait cannot mix two versions in one reply.
        var records = await store.CurrentAsync(context.RequestAborted);
        if (!await Held(context, records, QueryMode.Country)) return;
        if (records.FaultOf(QueryMode.Country) is { } fault)
        {
            await FaultReply.Write(context, QueryMode.Country, fault, lifetime, log);
            return;
        }
        context.Response.ContentType = Text;
        await context.Response.WriteAsync(records.Country, Encoding.UTF8);
    }

    static async Task Data(HttpContext context, RecordsStore store, IHostApplicationLifetime lifetime, ServerLog log)
    {
        // ReadFormAsync throws on other content types; this check turns such a request into a 400
        // instead.
        if (!context.Request.HasFormContentType)
        {
            await Reply(context, StatusCodes.Status400BadRequest, Text, "Error: the query must be a form");
            return;
        }
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        string mode = form["Mode"].ToString();
        // Matched by exact case. A missing Mode reads as an empty string and becomes null, and so
        // does "Country", which is asked by its own path.
        QueryMode? known = mode switch
        {
            "CommonInfo" => QueryMode.CommonInfo,
            "Property" => QueryMode.Property,
            "Nortification" => QueryMode.Nortification,
            _ => null,
        };
        if (known is not { } m)
        {
            await Reply(context, StatusCodes.Status400BadRequest, Text, "Error: unknown Mode");
            return;
        }

        // Requests refused above get neither delay nor fault. A missing Bundle or OS is noticed
        // only further down, so a fault set for the mode replaces that 400.
        var records = await store.CurrentAsync(context.RequestAborted);
        if (!await Held(context, records, m)) return;
        if (records.FaultOf(m) is { } fault)
        {
            await FaultReply.Write(context, m, fault, lifetime, log);
            return;
        }

        switch (m)
        {
            case QueryMode.CommonInfo:
                await Reply(context, StatusCodes.Status200OK, Json, ListOf(records.CommonInfo));
                break;
            case QueryMode.Property:
                string bundle = form["Bundle"].ToString();
                if (bundle.Length == 0)
                {
                    await Reply(context, StatusCodes.Status400BadRequest, Text, "Error: Bundle is missing");
                    break;
                }
                await Reply(context, StatusCodes.Status200OK, Json, ListOf(PropertyOf(records, bundle)));
                break;
            case QueryMode.Nortification:
                string os = form["OS"].ToString(), app = form["Bundle"].ToString();
                if (os.Length == 0 || app.Length == 0)
                {
                    await Reply(context, StatusCodes.Status400BadRequest, Text, "Error: OS or Bundle is missing");
                    break;
                }
                var notices = records.Notices.Where(n => n.Bundle == app && n.OS == os).Select(NoticeRecord).ToArray();
                // No matching notice is answered with the JSON literal null, while the other two
                // modes answer [] when they have no records.
                await Reply(context, StatusCodes.Status200OK, Json, notices.Length == 0 ? "null" : ListOf(notices));
                break;
        }
    }

    /// <summary>Holds the reply back as the records ask; false when the client went away meanwhile.</summary>
    static async Task<bool> Held(HttpContext context, AppRecords records, QueryMode mode)
    {
        var delay = records.DelayOf(mode);
        if (delay <= TimeSpan.Zero) return true;
        try
        {
            await Task.Delay(delay, context.RequestAborted);
            return true;
        }
        catch (OperationCanceledException)
        {
            // The client is gone, so the caller must return without writing a reply.
            return false;
        }
    }

    /// <summary>The records for all apps and those of the asking app, in the file's order.</summary>
    static IEnumerable<JsonObject> PropertyOf(AppRecords records, string bundle) =>
        records.Property.Where(r => r["Bundle"]?.GetValue<string>() is { } b && (b == "All" || b == bundle));

    /// <summary>
    /// A missing description leaves its key out, but LinkURL is always written, as null when the
    /// notice has none.
    /// </summary>
    static JsonObject NoticeRecord(Notice n)
    {
        var record = new JsonObject();
        if (n.DiscriptJP is not null) record["DiscriptJP"] = n.DiscriptJP;
        if (n.DiscriptEN is not null) record["DiscriptEN"] = n.DiscriptEN;
        record["LinkURL"] = n.LinkURL;
        return record;
    }

    /// <summary>
    /// Joined as text because a JsonNode can have only one parent: these records already sit in the
    /// loaded file's tree, and adding them to a new JsonArray would throw. No records give "[]".
    /// </summary>
    static string ListOf(IEnumerable<JsonObject> records) =>
        "[" + string.Join(",", records.Select(r => r.ToJsonString())) + "]";

    static async Task Reply(HttpContext context, int status, string contentType, string body)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = contentType;
        await context.Response.WriteAsync(body, Encoding.UTF8);
    }
}
