using PipiPopo.Framework;
using PipiPopo.Shell;

namespace PipiPopo.Desktop.Tests.LiveServer;

/// <summary>The launch chain through the desktop's HTTP client against the real server, one shared server per scenario.</summary>
[Collection(LiveServerCollection.Name)]
public sealed class LaunchChainTests(LiveServers servers)
{
    const string DataPath = "/appli/AppProperty/mysql_GetData.php";
    const string Form = "application/x-www-form-urlencoded";
    const string NewModel = "iPad14,1";

    /// <summary>The start button, or the one panel that is up, once start-up has settled; null while it runs.</summary>
    static string? Settled(HeadlessApp app)
    {
        var t = Tarvik.mng;
        if (t is null) return null;
        if (t.canvas.Enabled)
        {
            var up = new[] { t.AlertNetwork, t.AlertUpdate, t.AlertMaintenance, t.AlertNews }.Where(p => p.ActiveInHierarchy).ToArray();
            return up.Length == 0 ? null : string.Join(",", up.Select(p => p.Name));
        }
        return app.Find("StartButton") is not null ? "start" : null;
    }

    [Fact]
    public void Each_query_reaches_the_server_in_its_wire_form_one_after_the_other()
    {
        var server = servers.Of("normal");
        using var live = LiveApp.Boot(server.Base);
        live.RunUntil(() => Settled(live.App) is not null, "start-up");

        var seen = server.Traffic.Requests;
        Assert.Equal(
        [
            ("GET", "/appli/ipcheck_v2.php", null, ""),
            ("POST", DataPath, Form, "Mode=CommonInfo"),
            ("POST", DataPath, Form, "Mode=Property&Bundle=com.pipipopo.app"),
            ("POST", DataPath, Form, "Mode=Nortification&OS=Android&Bundle=com.pipipopo.app"),
        ], seen.Select(r => (r.Method, r.Path, r.ContentType, string.Join("&", r.Fields.Select(f => f.Key + "=" + f.Value)))));
        Assert.Equal("start", Settled(live.App));
    }

    const string Winter = "https://pipipopo.app/news/winter";

    public static TheoryData<string, string, bool, string, string[]> Scenarios => new()
    {
        // scenario → what shows once start-up has settled, whether a query failed, the news text's start and
        // link ("-" for no news), and the app's log lines. A failed query alone brings no panel: the data
        // holder allows offline start-up.
        { "normal", "start", false, "-", ["country_code: JP", NewModel, "Notification is null"] },
        { "update", "AlertUpdate", false, "-", ["country_code: JP", NewModel, "Notification is null"] },
        { "maintenance", "AlertMaintenance", false, "-", ["country_code: JP", NewModel, "Notification is null"] },
        { "news", "AlertNews", false, "新しいカード|", ["country_code: JP", NewModel] },
        { "news-link", "AlertNews", false, "冬のあいだ|" + Winter, ["country_code: JP", NewModel] },
        // The second notice's text shows, behind the first one's link.
        { "two-notices", "AlertNews", false, "新しいカード|" + Winter, ["country_code: JP", NewModel] },
        { "error", "start", true, "-", ["country_code: JP", NewModel, "Failed: Error: the records database did not answer", "Notification is null"] },
        { "unusable-maintenance", "start", true, "-", ["country_code: JP", NewModel, "Failed: {property}", "Notification is null"] },
        // The model named before the broken size stays taken.
        { "unusable-size", "start", true, "-", ["country_code: JP", NewModel, "Failed: {common}", "Notification is null"] },
        { "http500", "start", true, "-",
            ["LanguageSetting: JP", "HTTP/1.1 500 Internal Server Error", "HTTP/1.1 500 Internal Server Error", "HTTP/1.1 500 Internal Server Error"] },
        { "huge", "start", true, "-", ["country_code: JP", $"reply larger than {Platform.Services.HttpRequest.MaxBodyBytes} bytes", "Notification is null"] },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Each_shipped_scenario_ends_in_its_panel_or_the_start_button(string scenario, string shows, bool failed, string news, string[] log)
    {
        var server = servers.Of(scenario);
        // The maker's clock: nine hours ahead of UTC, so the time-zone fallback says JP.
        using var live = LiveApp.Boot(server.Base, new HeadlessOptions { LocalOffset = TimeSpan.FromHours(9) });
        live.RunUntil(() => Settled(live.App) is not null, scenario);

        Assert.Equal(shows, Settled(live.App));
        Assert.Equal(4, server.Traffic.Requests.Count);
        Assert.Equal(log.Select(l => Expand(l, server)), live.App.Log);
        var t = Tarvik.mng!;
        Assert.Equal(failed, t.Flags.NonNetwork);
        Assert.Equal(news != "-", t.Flags.News);
        if (news != "-")
        {
            string[] parts = news.Split('|');
            Assert.StartsWith(parts[0], t.NewsDiscript.Text, StringComparison.Ordinal);
            Assert.Equal(parts[1].Length > 0 ? parts[1] : null, t.Flags.Link);
        }
    }

    /// <summary>The exact reply text of a query, for the lines that quote it.</summary>
    static string Expand(string line, LiveServers.Running server)
    {
        if (!line.Contains('{', StringComparison.Ordinal)) return line;
        using var http = new HttpClient { BaseAddress = server.Host.BaseAddress };
        string mode = line.Contains("{common}", StringComparison.Ordinal) ? "CommonInfo" : "Property";
        KeyValuePair<string, string>[] fields = mode == "CommonInfo" ? [new("Mode", mode)] : [new("Mode", mode), new("Bundle", "com.pipipopo.app")];
        using var reply = http.PostAsync(DataPath, new FormUrlEncodedContent(fields)).GetAwaiter().GetResult();
        string text = reply.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        return line.Replace("{common}", text, StringComparison.Ordinal).Replace("{property}", text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_silent_server_holds_every_query_until_its_app_time_out_and_start_up_goes_on()
    {
        var server = servers.Of("silent");
        const int TimeOut = 2;
        using var live = LiveApp.Boot(server.Base, new HeadlessOptions { LocalOffset = TimeSpan.Zero },
            AppSettings.Default with { ServerTimeOutSeconds = TimeOut });
        // A query may wait on the wire only once the server holds it, so each time-out is a real silence.
        bool Holding(Platform.Services.HttpRequest r) =>
            server.Host.Log.Lines.Count(l => l.StartsWith("holding a ", StringComparison.Ordinal)) >= live.Requests.Count;
        double started = live.App.Time;
        live.RunUntil(() => Settled(live.App) is not null, "start-up past a silent server", Holding);

        Assert.Equal("start", Settled(live.App));
        Assert.Equal(4, server.Traffic.Requests.Count);
        Assert.All(live.Requests, r => Assert.Equal((true, "Request timeout"), (r.Failed, r.Error)));
        Assert.InRange(live.App.Time - started, 4 * TimeOut - 0.1, 4 * TimeOut + 0.5);
        Assert.Equal(["LanguageSetting: ", "Request timeout", "Request timeout", "Request timeout"], live.App.Log);
    }
}
