/*
 * Checks over real HTTP what the server answers to the country request and the three form queries
 * while it runs a shipped scenario. Tests start their own RunningServer, send requests through its
 * Mode, Text or Query helpers, and dispose it at the end. Text insists on status 200, so a test
 * that expects another status goes through Query or the raw client. JSON bodies are read as nodes
 * and not as typed records, which makes field names, field order and value kinds part of what is
 * tested.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using PipiPopo.AppInfoServer.Records;

namespace PipiPopo.AppInfoServer.Tests;

/// <summary>The four start-up queries against the shipped scenarios, on the wire.</summary>
public sealed class QueryReplyTests
{
    /// <summary>
    /// These strings are the switch labels of RunningServer.Mode, which throws on an unknown one,
    /// and three of them are also sent as the Mode field, so the spelling must stay as it is.
    /// </summary>
    static readonly string[] Modes = ["Country", "CommonInfo", "Property", "Nortification"];

    /// <summary>
    /// The theory fed from here demands status 200 and a readable body for every mode, and the
    /// three names dropped are not held to that. A newly shipped scenario joins by itself and must
    /// meet the same demand.
    /// </summary>
    public static TheoryData<string> AnsweringScenarios() =>
        new(Scenarios.Names.Where(n => n is not ("silent" or "http500" or "huge")));

    [Fact]
    public void Every_promised_scenario_ships()
    {
        // The first argument is the required subset, so an extra scenario passes and only a
        // missing one fails.
        Assert.Superset(new HashSet<string>(["normal", "update", "maintenance", "news", "news-link", "two-notices", "error",
            "unusable-maintenance", "unusable-size", "http500", "silent", "huge", "slow"]), Scenarios.Names.ToHashSet());
    }

    [Theory]
    [MemberData(nameof(AnsweringScenarios))]
    public async Task Each_scenario_answers_every_query_with_its_content_type(string scenario)
    {
        await using var server = await RunningServer.Scenario(scenario);
        foreach (var mode in Modes)
        {
            using var reply = await server.Mode(mode);
            Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
            string body = await reply.Content.ReadAsStringAsync();
            string type = reply.Content.Headers.ContentType!.MediaType!;
            // Country is a bare text body, not JSON. Comparing type and body as a pair means each
            // scenario tested here has to answer JP.
            if (mode == "Country") Assert.Equal(("text/plain", "JP"), (type, body));
            else if (!body.StartsWith("Error", StringComparison.Ordinal))
            {
                Assert.Equal("application/json", type);
                // The literal null needs its own test because JsonNode.Parse returns a null
                // reference for it, which is not a JsonArray. The body doubles as the failure
                // message.
                Assert.True(body == "null" || JsonNode.Parse(body) is JsonArray, body);
            }
            Assert.Equal("utf-8", reply.Content.Headers.ContentType!.CharSet);
        }
    }

    [Fact]
    public async Task Normal_answers_field_by_field_and_keeps_other_apps_records_to_themselves()
    {
        await using var server = await RunningServer.Scenario("normal");
        var common = JsonNode.Parse(await server.Text("CommonInfo"))!.AsArray();
        // The comparison is by sequence, so an extra field or a changed order fails too.
        Assert.All(common, r => Assert.Equal(["Kind", "Data"], r!.AsObject().Select(p => p.Key)));
        Assert.Contains(common, r => (string?)r!["Kind"] == "iPhoneSize" && (string?)r["Data"] == "1179,2556");

        var property = JsonNode.Parse(await server.Text("Property"))!.AsArray();
        // Exactly two records in this order: the shared one, then the one for the bundle Mode
        // sends. The indexes 0 and 1 used below and in Property_scenarios rest on it.
        Assert.Equal(["All", RunningServer.Bundle], property.Select(r => (string?)r!["Bundle"]));
        Assert.Equal("false", (string?)property[0]!["Maintenance"]);
        var app = property[1]!;
        // Flags travel as the texts "false" and "true". The cast to string throws on a JSON
        // boolean, so a changed value kind fails here as well.
        Assert.Equal(("1.0.0", "0.0.0", "false", "false", "false"),
            ((string?)app["AndroidVer"], (string?)app["ReviewVer"], (string?)app["AndroidAdMob"], (string?)app["AndroidAdMobVideo"], (string?)app["Maintenance"]));
        Assert.Equal("com.pipipopo.app", (string?)app["AndroidID"]);

        // Having no notices is answered with null, not with an empty list.
        Assert.Equal("null", await server.Text("Nortification"));
    }

    /// <summary>
    /// The normal scenario has 1.0.0 and "false" in these fields, so each row pins the value that
    /// sets its scenario apart.
    /// </summary>
    [Theory]
    [InlineData("update", "AndroidVer", "1.0.1")]
    [InlineData("maintenance", "Maintenance", "true")]
    public async Task Property_scenarios(string scenario, string field, string value)
    {
        await using var server = await RunningServer.Scenario(scenario);
        var property = JsonNode.Parse(await server.Text("Property"))!.AsArray();
        int index = field == "Maintenance" ? 0 : 1;   // maintenance of all apps lives in the "All" record
        Assert.Equal(value, (string?)property[index]![field]);
    }

    [Theory]
    [InlineData("news", "null")]
    [InlineData("news-link", "https://pipipopo.app/news/winter")]
    [InlineData("two-notices", "https://pipipopo.app/news/winter,null")]
    public async Task Notices_carry_both_texts_and_a_link_or_null(string scenario, string links)
    {
        await using var server = await RunningServer.Scenario(scenario);
        var notices = JsonNode.Parse(await server.Text("Nortification"))!.AsArray();
        Assert.Equal(links, string.Join(",", notices.Select(n => (string?)n!["LinkURL"] ?? "null")));
        Assert.All(notices, n =>
        {
            // The LinkURL key has to be present even when its value is null.
            Assert.Equal(["DiscriptJP", "DiscriptEN", "LinkURL"], n!.AsObject().Select(p => p.Key));
            Assert.NotEmpty((string)n["DiscriptJP"]!);
            Assert.NotEmpty((string)n["DiscriptEN"]!);
        });
        // Reached by two-notices only; it rules out the same notice served twice.
        if (notices.Count == 2) Assert.NotEqual((string?)notices[0]!["DiscriptEN"], (string?)notices[1]!["DiscriptEN"]);

        // A notice is for one app on one system.
        using var other = await server.Query(("Mode", "Nortification"), ("OS", "Android"), ("Bundle", "com.pipipopo.other"));
        // Mode would send the fixed bundle, hence the direct Query. A bundle without notices gets
        // null, as when there are none at all.
        Assert.Equal("null", await other.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Broken_replies_are_served_as_written()
    {
        // Text demands status 200, so this error is carried by the body alone, unlike the 400
        // replies to wrong requests.
        await using (var error = await RunningServer.Scenario("error"))
            Assert.Contains("Error", await error.Text("Property"));

        await using (var maintenance = await RunningServer.Scenario("unusable-maintenance"))
        {
            var all = JsonNode.Parse(await maintenance.Text("Property"))!.AsArray()[0]!;
            // Here the value is a JSON boolean where the normal scenario has the text "false"; the
            // server must not convert it.
            Assert.Equal(JsonValueKind.True, all["Maintenance"]!.GetValueKind());
        }

        await using (var size = await RunningServer.Scenario("unusable-size"))
        {
            var common = JsonNode.Parse(await size.Text("CommonInfo"))!.AsArray();
            // A single number stands where the normal scenario has a pair such as "1179,2556".
            Assert.Contains(common, r => (string?)r!["Kind"] == "iPhoneSize" && (string?)r["Data"] == "1170");
        }
    }

    [Fact]
    public async Task Wrong_requests_get_an_error_the_app_recognises()
    {
        await using var server = await RunningServer.Scenario("normal");
        // In turn: an unknown mode, an empty form, Property without its Bundle, and Nortification
        // without its OS.
        foreach (var fields in ((string, string)[][])[[("Mode", "Unknown")], [], [("Mode", "Property")], [("Mode", "Nortification"), ("Bundle", RunningServer.Bundle)]])
        {
            using var reply = await server.Query(fields);
            Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
            Assert.StartsWith("Error", await reply.Content.ReadAsStringAsync());
        }
        // StringContent goes out as text/plain, so this valid-looking field is refused because the
        // body is not a form.
        using var notForm = await server.Http.PostAsync(RunningServer.DataPath, new StringContent("Mode=CommonInfo"));
        Assert.Equal(HttpStatusCode.BadRequest, notForm.StatusCode);
        // The data path takes POST and the country path takes GET; each is tried here with the
        // other method.
        using var get = await server.Http.GetAsync(RunningServer.DataPath);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, get.StatusCode);
        using var post = await server.Http.PostAsync("/appli/ipcheck_v2.php", null);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, post.StatusCode);
    }
}
