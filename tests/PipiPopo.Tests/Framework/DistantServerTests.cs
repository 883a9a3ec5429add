using PipiPopo.Framework;
using PipiPopo.Testing.App;
using PipiPopo.Platform.Engine;
using PipiPopo.Testing.Platform;
using PipiPopo.Tests.Support;

namespace PipiPopo.Tests.Framework;

/// <summary>
/// Start-up against a server whose replies come late, with the privacy page opened and closed at every stage of
/// the launch chain: whatever the order, the run settles on the start button or on one alert panel, either of
/// them tappable, and the page closes back to it.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class DistantServerTests
{
    const double Delay = 1.5;
    // Replies land at 1.5, 3.0, 4.5 and 6.0 s; the decision follows the last.
    const double BeforeFirstReply = 0.2, BetweenReplies = 2.0, BeforeDecision = 5.0, AfterDecision = 7.0, Settled = 12.0;
    const string UpdateRecord = """[{"Bundle":"com.pipipopo.app","AndroidID":"com.pipipopo.app","AndroidVer":"1.0.1","ReviewVer":"0.0.0","AndroidAdMob":"false","AndroidAdMobVideo":"false","Maintenance":"false"}]""";
    const string MaintenanceRecord = """[{"Bundle":"All","Maintenance":"true"}]""";
    const string NewsRecord = """[{"DiscriptJP":"あたらしいカードがふえました","DiscriptEN":"New cards have arrived","LinkURL":null}]""";

    /// <summary>Holds every reply back <see cref="Delay"/> seconds of app time; <see cref="Down"/> fails them instead.</summary>
    sealed class LateServer
    {
        readonly FakeAppInfoServer records = new();
        readonly List<(HttpCall Call, double Due)> held = [];
        double now;

        public bool Down;

        public LateServer(string outcome)
        {
            if (outcome == "update") records.Answer(FakeAppInfoServer.Property, UpdateRecord);
            if (outcome == "maintenance") records.Answer(FakeAppInfoServer.Property, MaintenanceRecord);
            if (outcome == "news") records.Answer(FakeAppInfoServer.Notice, NewsRecord);
            Down = outcome == "network";
        }

        public HttpReply? Handle(HttpCall call)
        {
            held.Add((call, now + Delay));
            return null;
        }

        public void Pump(double time)
        {
            now = time;
            for (int i = 0; i < held.Count; i++)
            {
                if (held[i].Due > time + 1e-9) continue;
                var call = held[i].Call;
                held.RemoveAt(i--);
                call.Respond(Down ? HttpReply.NoConnection() : records.Handle(call)!);
            }
        }
    }

    sealed class Run : IDisposable
    {
        readonly LateServer server;

        public Run(string outcome)
        {
            server = new LateServer(outcome);
            App = HeadlessApp.Boot(new HeadlessOptions { StartAtTitle = false, Server = server.Handle });
            // The network panel needs start-up that may not go on offline.
            if (outcome == "network") Tarvik.OfflinePermission = false;
        }

        public HeadlessApp App { get; }
        public bool ServerDown { set => server.Down = value; }

        public void Until(double time)
        {
            while (App.Time < time - 1e-9)
            {
                server.Pump(App.Time);
                App.Frames(1);
            }
        }

        public void Dispose() => App.Dispose();
    }

    static Tarvik T => Tarvik.mng!;

    static bool PageUp => T.WebViewObj.ActiveSelf;

    /// <summary>A node the player can see and touch now: the topmost tap area at its centre is its own.</summary>
    static bool Tappable(HeadlessApp app, string name)
    {
        if (app.Find(name) is not { } node || !node.ActiveInHierarchy) return false;
        var (centre, _) = app.Scene.ScreenTransform(node);
        return app.Scene.HitTest(centre) == node;
    }

    static readonly string[] Panels = ["AlertNetwork", "AlertUpdate", "AlertMaintenance", "AlertNews"];

    /// <summary>What the settled screen is, checked whole: the start button or exactly one panel, with canvas and blocker to match.</summary>
    static string SettledScreen(HeadlessApp app)
    {
        Assert.False(PageUp);
        var up = Panels.Where(p => app.Find(p) is { ActiveInHierarchy: true }).ToArray();
        if (up.Length == 0)
        {
            Assert.True(Tappable(app, "StartButton"), "the start button cannot be tapped");
            Assert.False(app.Find("LoadingTextObj")?.ActiveInHierarchy ?? false);
            Assert.False(T.canvas.Enabled);
            Assert.False(T.blocker.Enabled);
            return "start";
        }
        string panel = Assert.Single(up);
        Assert.True(T.canvas.Enabled);
        Assert.True(T.blocker.Enabled);
        Assert.Null(app.Find("StartButton"));
        Assert.False(Tappable(app, "PrivacyButton"), "the loading screen takes taps through the alert");
        string button = panel switch
        {
            "AlertNetwork" => "NetworkBtn",
            "AlertUpdate" => "UpdateBtn",
            "AlertMaintenance" => "MaintenanceBtn",
            _ => "NewsCloseObj",
        };
        Assert.True(Tappable(app, button), $"{button} cannot be tapped");
        // The dim behind the panel has its look back, page or no page.
        Assert.True(T.BackgroundObj.Shape!.Color.A > 0, "the panel has no dim behind it");
        return panel;
    }

    public static TheoryData<string, string, double, double?> Interleavings()
    {
        var data = new TheoryData<string, string, double, double?>();
        var outcomes = new (string Name, string Screen)[]
        {
            ("none", "start"), ("news", "AlertNews"), ("update", "AlertUpdate"), ("maintenance", "AlertMaintenance"), ("network", "AlertNetwork"),
        };
        var pages = new (double Open, double? Close)[]
        {
            (BeforeFirstReply, BetweenReplies + 0.5), (BeforeFirstReply, AfterDecision + 1), (BetweenReplies, BeforeDecision),
            (BetweenReplies, AfterDecision + 1), (AfterDecision, AfterDecision + 1), (BeforeFirstReply, null),
        };
        foreach (var (name, screen) in outcomes)
            foreach (var (open, close) in pages)
                data.Add(name, screen, open, close);
        return data;
    }

    [Theory]
    [MemberData(nameof(Interleavings))]
    public void Start_up_settles_on_one_tappable_screen_whenever_the_page_opens_and_closes(string outcome, string screen, double open, double? close)
    {
        using var run = new Run(outcome);
        run.Until(open);
        bool blocked = T.blocker.Enabled && T.canvas.Enabled;
        run.App.Tap("PrivacyButton");
        // The privacy button works while the loading screen shows; over an alert the tap lands on the blocker.
        Assert.Equal(!blocked, PageUp);
        if (PageUp)
        {
            run.Until(open + 0.5);
            float restY = T.WebViewObj.Get<TKWebViewMng>().Content.LocalPosition.Y;
            run.Until(close ?? Settled);
            // The page stayed whole where it was through the layout pass and the decision.
            Assert.True(PageUp);
            Assert.True(T.canvas.Enabled);
            Assert.Equal(restY, T.WebViewObj.Get<TKWebViewMng>().Content.LocalPosition.Y);
            Assert.True(Tappable(run.App, "CloseBtn"), "the page's close button cannot be tapped");
            Assert.Null(Panels.FirstOrDefault(p => run.App.Find(p) is { ActiveInHierarchy: true }));
            run.App.Tap("CloseBtn");
            if (close < BeforeDecision + 0.5)
            {
                // Closed while the queries still run: the loading screen as it was, its buttons usable again.
                run.Until(run.App.Time + 0.5);
                Assert.False(PageUp);
                Assert.True(run.App.Find("LoadingTextObj")!.ActiveInHierarchy);
                Assert.False(T.canvas.Enabled);
                Assert.True(Tappable(run.App, "PrivacyButton"));
            }
        }
        run.Until(Math.Max(run.App.Time + 1, Settled));
        Assert.Equal(screen, SettledScreen(run.App));

        if (outcome == "network")
        {
            // "Retry" with the server back runs the chain again and lets start-up go on.
            run.ServerDown = false;
            run.App.Tap("NetworkBtn");
            run.Until(run.App.Time + Settled);
            Assert.Equal("start", SettledScreen(run.App));
        }
        if (outcome == "news")
        {
            run.App.Tap("NewsCloseObj");
            run.Until(run.App.Time + 1);
            Assert.Equal("start", SettledScreen(run.App));
        }
    }

    [Fact]
    public void A_layout_pass_while_the_page_is_open_leaves_it_in_place_and_lays_out_the_next_opening()
    {
        using var run = new Run("network");
        run.Until(BeforeFirstReply);
        run.App.Tap("PrivacyButton");
        run.Until(1.0);
        var panel = T.WebViewObj.Get<TKWebViewMng>();
        float restY = panel.Content.LocalPosition.Y;
        var frame = panel.FrameRect();
        // The screen fitting runs once per chain; after "Retry" it runs again, here twice over the open page.
        PipiPopo.Shell.UiMng.mng!.UIControl();
        PipiPopo.Shell.UiMng.mng.UIControl();
        Assert.Equal(restY, panel.Content.LocalPosition.Y);
        Assert.Equal(frame, panel.FrameRect());
        Assert.Equal(frame, run.App.WebViews.Created[^1].Frames[^1]);

        run.App.Tap("CloseBtn");
        run.Until(Settled);
        Assert.Equal("AlertNetwork", SettledScreen(run.App));
        run.App.Tap("NetworkBtn");
        run.Until(run.App.Time + Settled);
        Assert.Equal("AlertNetwork", SettledScreen(run.App));
        // The closed panel waits one screen below; the next opening slides in to the same place.
        Assert.Equal(-panel.SlideDistance, panel.Content.LocalPosition.Y, 3);
    }

    [Fact]
    public void The_contact_button_during_the_queries_opens_the_mail_and_changes_nothing_else()
    {
        using var run = new Run("none");
        run.Until(BetweenReplies);
        bool canvas = T.canvas.Enabled, blocker = T.blocker.Enabled;
        run.App.Tap("ContactButton");
        Assert.StartsWith("mailto:", Assert.Single(run.App.Opened));
        Assert.Equal((canvas, blocker, false), (T.canvas.Enabled, T.blocker.Enabled, PageUp));
        Assert.True(run.App.Find("LoadingTextObj")!.ActiveInHierarchy);
        run.Until(Settled);
        Assert.Equal("start", SettledScreen(run.App));
    }
}
