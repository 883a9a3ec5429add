/*
 * Checks the start-up chain by booting the headless app against a scripted fake server: a country
 * query by GET, then common info, property and notice queries by POST, one at a time. A test sets
 * a reply per query, boots, lets frames run, and then reads the recorded calls, the log and
 * Outcome, which reduces the screen to one word. A null reply leaves its query unanswered, so a
 * test can hold the chain at that point. Part of the state is static (Tarvik.mng,
 * Tarvik.OfflinePermission, DataMng.Area), so it is meaningful only after a boot, and the class
 * shares one collection with the other app tests to keep them from running in parallel.
 */
using PipiPopo.Framework;
using PipiPopo.Testing.App;
using PipiPopo.Testing.Platform;
using PipiPopo.Shell;
using PipiPopo.Tests.Support;

namespace PipiPopo.Tests.Framework;

[Collection(AppCollection.Name)]
public sealed class StartupChainTests
{
    /// <summary>
    /// The three POST queries share this address; the Mode field tells them apart.
    /// </summary>
    const string DataUrl = "http://127.0.0.1:5080/appli/AppProperty/mysql_GetData.php";
    const string NewsRecord = """[{"DiscriptJP":"あたらしいカードがふえました","DiscriptEN":"New cards have arrived","LinkURL":null}]""";
    /// <summary>
    /// Version 1.0.1 differs from the 1.0.0 that the platform reports in these tests, so this
    /// record calls for an update.
    /// </summary>
    const string UpdateRecord = """[{"Bundle":"com.pipipopo.app","AndroidID":"com.pipipopo.app","AndroidVer":"1.0.1","ReviewVer":"0.0.0","AndroidAdMob":"false","AndroidAdMobVideo":"false","Maintenance":"false"}]""";
    const string MaintenanceRecord = """[{"Bundle":"All","Maintenance":"true"}]""";
    /// <summary>
    /// The app's own record carries no Maintenance field here, so maintenance comes from the "All"
    /// record alone while the version asks for an update.
    /// </summary>
    const string BothRecords = """[{"Bundle":"All","Maintenance":"true"},{"Bundle":"com.pipipopo.app","AndroidID":"x","AndroidVer":"1.0.1","ReviewVer":"0.0.0","AndroidAdMob":"false","AndroidAdMobVideo":"false"}]""";

    /// <summary>What the player sees when start-up has settled: the start button or the one panel that is up.</summary>
    internal static string Outcome(HeadlessApp app)
    {
        // Tarvik.mng exists only once an app has booted, so call this after Boot.
        var t = Tarvik.mng!;
        if (t.canvas.Enabled)
        {
            // Exactly one active panel gives its name. None, or several at once, gives a "panels:
            // ..." text that matches no expected value and lists the culprits in the failure
            // message.
            var up = new[] { t.AlertNetwork, t.AlertUpdate, t.AlertMaintenance, t.AlertNews, t.AlertAtt }.Where(p => p.ActiveInHierarchy).ToArray();
            return up.Length == 1 ? up[0].Name : "panels: " + string.Join(",", up.Select(p => p.Name));
        }
        return app.Find("StartButton") is not null ? "start" : "nothing";
    }

    [Fact]
    public void The_four_queries_go_out_one_after_the_other_in_their_wire_form()
    {
        var server = new FakeAppInfoServer();
        using var app = server.Boot();
        var calls = app.Http.Calls;
        Assert.Equal(4, calls.Count);
        Assert.Equal(("GET", "http://127.0.0.1:5080/appli/ipcheck_v2.php"), (calls[0].Method, calls[0].Url));
        Assert.Empty(calls[0].Fields);
        Assert.All(calls.Skip(1), c => Assert.Equal(("POST", DataUrl), (c.Method, c.Url)));
        // The fields are compared as an ordered list, so a change in their order fails here as
        // well as a change of name or value.
        Assert.Equal([new("Mode", "CommonInfo")], calls[1].Fields);
        Assert.Equal([new("Mode", "Property"), new("Bundle", "com.pipipopo.app")], calls[2].Fields);
        Assert.Equal([new("Mode", "Nortification"), new("OS", "Android"), new("Bundle", "com.pipipopo.app")], calls[3].Fields);
        Assert.Equal("start", Outcome(app));
        Assert.False(Tarvik.mng!.blocker.Enabled);
        // An answered country query logs country_code; a failed one logs LanguageSetting instead,
        // as the offline test below shows.
        Assert.Equal(["country_code: JP", "Notification is null"], app.Log);
    }

    [Fact]
    public void One_query_is_in_flight_at_a_time_and_the_next_leaves_only_when_it_has_ended()
    {
        // With no reply set for common info, the chain stops there: the country query has ended
        // and the second call stays open.
        var server = new FakeAppInfoServer().Set(FakeAppInfoServer.CommonInfo, null);
        using var app = server.Boot();
        Assert.Equal(2, app.Http.Calls.Count);
        // Ending the open call by hand lets the next frame send the property query, the third
        // call.
        app.Http.Calls[1].Respond(HttpReply.Ok("[]"));
        app.Frames(1);
        Assert.Equal(3, app.Http.Calls.Count);
    }

    /// <summary>
    /// In the three reply columns null keeps the server's default reply, "down" means no
    /// connection, and other text is the body returned. The rows pair conditions to pin their
    /// priority: network beats update and notice, and update beats maintenance. Offline permission
    /// leads to the start button when all three queries are down, but not when only common info, or
    /// common info and notice, failed.
    /// </summary>
    public static TheoryData<string, bool, string?, string?, string?, string> Decisions => new()
    {
        // case, offline permission, common info, property, notice → what shows
        { "nothing to report", true, null, null, null, "start" },
        { "no network, offline allowed", true, "down", "down", "down", "start" },
        { "no network, offline refused", false, "down", "down", "down", "AlertNetwork" },
        { "failed common info with a notice", true, "down", null, NewsRecord, "AlertNetwork" },
        { "failed queries with an update record", true, "down", UpdateRecord, "down", "AlertNetwork" },
        { "update and maintenance", true, null, BothRecords, null, "AlertUpdate" },
        { "maintenance", true, null, MaintenanceRecord, null, "AlertMaintenance" },
        { "notice", true, null, null, NewsRecord, "AlertNews" },
    };

    [Theory]
    [MemberData(nameof(Decisions))]
    public void The_decision_shows_the_start_button_or_the_panel_of_highest_priority(
        string @case, bool offlinePermission, string? common, string? property, string? notice, string expected)
    {
        // The case text only labels the row in the test results; the discard counts as a use of
        // the parameter.
        _ = @case;
        var server = new FakeAppInfoServer();
        // Turns one table cell into a server reply; null falls through both branches and leaves
        // the default in place.
        void Script(string query, string? body)
        {
            if (body == "down") server.Set(query, HttpReply.NoConnection());
            else if (body is not null) server.Answer(query, body);
        }
        Script(FakeAppInfoServer.CommonInfo, common);
        Script(FakeAppInfoServer.Property, property);
        Script(FakeAppInfoServer.Notice, notice);
        // The data holder allows offline start-up at launch; the country query comes after it, so it can take it back.
        var answer = server.Replies[FakeAppInfoServer.Country];
        // The country reply was taken out beforehand because the delegate below serves that query
        // itself.
        server.Replies.Remove(FakeAppInfoServer.Country);
        using var app = HeadlessApp.Boot(new HeadlessOptions
        {
            StartAtTitle = false,
            Server = call =>
            {
                // The permission is set while the first query is being served: after launch has
                // set its own value, yet before the other three queries have ended and the
                // decision is made.
                if (FakeAppInfoServer.QueryOf(call) == FakeAppInfoServer.Country) { Tarvik.OfflinePermission = offlinePermission; return answer; }
                return server.Handle(call);
            },
        });
        app.Frames(10);
        Assert.Equal(expected, Outcome(app));
        // The blocker stays on under a panel and is released only with the start button.
        if (expected == "start") Assert.False(Tarvik.mng!.blocker.Enabled);
        else Assert.True(Tarvik.mng!.blocker.Enabled);
    }

    [Fact]
    public void Offline_start_up_logs_every_failure_and_falls_back_to_the_time_zone()
    {
        using var app = new FakeAppInfoServer()
            .Set(FakeAppInfoServer.Country, HttpReply.NoConnection())
            .Set(FakeAppInfoServer.CommonInfo, HttpReply.NoConnection())
            .Set(FakeAppInfoServer.Property, HttpReply.Http(500, "oops"))
            .Set(FakeAppInfoServer.Notice, HttpReply.NoConnection())
            .Boot(new HeadlessOptions { LocalOffset = TimeSpan.FromHours(9) });
        // Four failures give four entries in chain order. The country query logs its time-zone
        // fallback rather than an error, and status 500 counts as a failure just like a lost
        // connection. The offset of nine hours yields JP.
        Assert.Equal(["LanguageSetting: JP", "Cannot connect to destination host", "HTTP/1.1 500", "Cannot connect to destination host"], app.Log);
        Assert.Equal("JP", DataMng.Area);
        Assert.Equal("start", Outcome(app));
        // What the failed property query would have set keeps the platform's values.
        Assert.Equal(("com.pipipopo.app", "1.0.0"), (Tarvik.AppID, Tarvik.Version));
    }

    [Fact]
    public void Retry_keeps_the_notice_of_the_earlier_run_and_brings_its_panel_up()
    {
        // The first run both fails common info and receives a notice, so the notice is recorded
        // while the network panel outranks it.
        var server = new FakeAppInfoServer()
            .Set(FakeAppInfoServer.CommonInfo, HttpReply.NoConnection())
            .Answer(FakeAppInfoServer.Notice, NewsRecord);
        using var app = server.Boot();
        Assert.Equal("AlertNetwork", Outcome(app));

        // The second run gets no notice, so a news panel after it can come only from the flag kept
        // from the first run.
        server.Answer(FakeAppInfoServer.CommonInfo, "[]").Answer(FakeAppInfoServer.Notice, "null");
        app.Tap("NetworkBtn");
        Assert.True(Tarvik.mng!.AlertNetwork.ActiveInHierarchy);   // stays up while the chain runs again
        // The tap clears the network flag at once, before the new run has any result, although the
        // panel itself is still up.
        Assert.False(Tarvik.mng.Flags.NonNetwork);
        app.Frames(10);
        // Four calls per run: the retry repeats the whole chain, country query included, and not
        // just the query that failed.
        Assert.Equal(8, app.Http.Calls.Count);
        Assert.True(Tarvik.mng.Flags.News);
        Assert.True(Tarvik.mng.AlertNews.ActiveInHierarchy);
    }

    [Fact]
    public void Retry_with_the_network_still_down_ends_with_the_network_panel_up_again()
    {
        // Only the notice fails; without offline permission a single failed query is enough for
        // the network panel.
        var server = new FakeAppInfoServer().Set(FakeAppInfoServer.Notice, HttpReply.NoConnection());
        using var app = HeadlessApp.Boot(new HeadlessOptions
        {
            StartAtTitle = false,
            Server = call => { Tarvik.OfflinePermission = false; return server.Handle(call); },
        });
        app.Frames(10);
        Assert.Equal("AlertNetwork", Outcome(app));
        app.Tap("NetworkBtn");
        app.Frames(10);
        Assert.Equal("AlertNetwork", Outcome(app));
        Assert.Null(app.Find("StartButton"));
    }

    [Fact]
    public void A_silent_server_times_out_each_query_on_app_time_and_start_up_goes_on()
    {
        // None of the four queries is ever answered, so only the time-out can move the chain on.
        var server = new FakeAppInfoServer()
            .Set(FakeAppInfoServer.Country, null).Set(FakeAppInfoServer.CommonInfo, null)
            .Set(FakeAppInfoServer.Property, null).Set(FakeAppInfoServer.Notice, null);
        var settings = AppSettings.Default with { ServerTimeOutSeconds = 2 };
        // With frames: 0 the boot runs no frames of its own, which leaves the whole wait to
        // RunUntil.
        using var app = server.Boot(new HeadlessOptions { AppSettings = settings, LocalOffset = TimeSpan.Zero }, frames: 0);
        // The fourth query leaves after three time-outs, 3 × 2 = 6 s, well inside the limit of 10
        // s.
        Assert.True(app.RunUntil(() => app.Http.Calls.Count == 4, 10));
        // Four time-outs of 2 s: the chain cannot end before 8 s of app time.
        Assert.True(app.Time >= 6 - 1e-9);
        Assert.True(app.RunUntil(() => app.Find("StartButton") is not null, 3));
        // The upper bound allows two frames beyond 8 s for noticing the last time-out and building
        // the button; 1e-9 absorbs rounding in the summed frame times.
        Assert.InRange(app.Time, 8 - 1e-9, 8 + 2 * HeadlessApp.FrameSeconds);
        Assert.All(app.Http.Calls, c => Assert.True(c.Request.Failed));
        // Four queries time out but only three log it, because the country query logs its language
        // fallback instead.
        Assert.Equal(["LanguageSetting: ", "Request timeout", "Request timeout", "Request timeout"], app.Log);
    }

    [Fact]
    public void A_second_Init_takes_the_app_identifier_and_version_from_the_platform_again()
    {
        var server = new FakeAppInfoServer().Answer(FakeAppInfoServer.Property,
            """[{"Bundle":"com.pipipopo.app","AndroidID":"store.id","AndroidVer":"0.9.0","ReviewVer":"0.0.0","AndroidAdMob":"true","AndroidAdMobVideo":"false","Maintenance":"false"}]""");
        using var app = server.Boot();
        // The property record has replaced the platform's identifier and version, so the later
        // check can tell a reset from a value that never changed.
        Assert.Equal(("store.id", "0.9.0"), (Tarvik.AppID, Tarvik.Version));
        Assert.True(Tarvik.AdMobFlag);
        // Holding the second run at its first query keeps the property reply from overwriting the
        // values again, so the assertion sees what Init itself set.
        server.Set(FakeAppInfoServer.Country, null);
        Tarvik.mng!.Init();
        Assert.Equal(("com.pipipopo.app", "1.0.0"), (Tarvik.AppID, Tarvik.Version));
    }

    [Fact]
    public void The_review_counters_are_seeded_once()
    {
        // One store outlives both apps, which stands for closing and relaunching on the same
        // device.
        var store = new MemorySettingsStore();
        using (var first = new FakeAppInfoServer().Boot(new HeadlessOptions { Settings = store }))
            Assert.Equal((1, 5), (store.GetInt(Keys.ReviewCnt), store.GetInt(Keys.ReviewPlayCnt)));
        // 3 and 2 differ from the seeds 1 and 5, so seeding again on the second launch would show.
        store.SetInt(Keys.ReviewCnt, 3);
        store.SetInt(Keys.ReviewPlayCnt, 2);
        using var second = new FakeAppInfoServer().Boot(new HeadlessOptions { Settings = store });
        Assert.Equal((3, 2), (store.GetInt(Keys.ReviewCnt), store.GetInt(Keys.ReviewPlayCnt)));
    }
}
