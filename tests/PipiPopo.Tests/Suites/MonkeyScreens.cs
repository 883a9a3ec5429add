using PipiPopo.Framework;
using PipiPopo.Testing.App;
using PipiPopo.Testing.Platform;
using PipiPopo.Tests.Support;

namespace PipiPopo.Tests.Suites;

/// <summary>A screen a monkey run starts from: how the app boots for it (from the run's seed) and the taps that open it.</summary>
internal sealed record MonkeyScreen(string Name, Func<int, HeadlessOptions> Boot, Action<HeadlessApp> Open);

/// <summary>
/// The screens a monkey run starts from, by name. A new screen joins the runs by adding one line here: on the
/// title (<see cref="Title"/>) with the taps that open it, or on the loading screen (<see cref="Loading"/>) with
/// the app-info server's replies that bring its panel up.
/// </summary>
internal static class MonkeyScreens
{
    const string UpdateRecord = """[{"Bundle":"com.pipipopo.app","AndroidID":"com.pipipopo.app","AndroidVer":"1.0.1","ReviewVer":"0.0.0","AndroidAdMob":"false","AndroidAdMobVideo":"false","Maintenance":"false"}]""";
    const string MaintenanceRecord = """[{"Bundle":"All","Maintenance":"true"}]""";
    const string NewsRecord = """[{"DiscriptJP":"あたらしいカードがふえました","DiscriptEN":"New cards have arrived","LinkURL":"https://pipipopo.app/news/1"}]""";
    /// <summary>Long enough for the launch chain on a scripted server and a panel's entry.</summary>
    const int SettleFrames = 30;

    public static readonly MonkeyScreen[] All =
    [
        Title("title", _ => { }),
        Title("mode0", app => app.Tap("ModeBtn0")),
        Title("mode1", app => app.Tap("ModeBtn1")),
        Title("mode2", app => app.Tap("ModeBtn2")),
        Title("result", app => { app.Tap("ModeBtn0"); Play.ClearMatch(app); }),
        Title("result-duo", app => { app.Tap("ModeBtn2"); Play.ClearMatch(app); }),
        Title("album", app => app.Tap("ClctBtn")),
        Title("howto", app => app.Tap("HowtoBtn")),
        Title("share", app => { app.Tap("ModeBtn0"); Play.ClearMatch(app); app.Tap("ShareBtn"); }),
        Title("board", app => app.Tap("RankBtn")),
        Loading("loading", "StartButton", s => s),
        Loading("privacy-page", "WebViewObj", s => s, app => app.Tap("PrivacyButton")),
        Loading("alert-network", "AlertNetwork", s => s.Set(FakeAppInfoServer.CommonInfo, HttpReply.NoConnection()), offlineAllowed: false),
        Loading("alert-update", "AlertUpdate", s => s.Answer(FakeAppInfoServer.Property, UpdateRecord)),
        Loading("alert-maintenance", "AlertMaintenance", s => s.Answer(FakeAppInfoServer.Property, MaintenanceRecord)),
        Loading("alert-news", "AlertNews", s => s.Answer(FakeAppInfoServer.Notice, NewsRecord)),
    ];

    static MonkeyScreen Title(string name, Action<HeadlessApp> open) => new(name, seed => new HeadlessOptions { Seed = seed }, open);

    /// <summary>
    /// Stays on the loading screen with a scripted server until <paramref name="shows"/> is up (a run that never
    /// reached its screen would check nothing); with <paramref name="offlineAllowed"/> false a failed query brings
    /// the network panel, as on a device whose data holder refuses offline start-up.
    /// </summary>
    static MonkeyScreen Loading(string name, string shows, Func<FakeAppInfoServer, FakeAppInfoServer> replies, Action<HeadlessApp>? open = null,
        bool offlineAllowed = true) =>
        new(name, seed =>
        {
            var server = replies(new FakeAppInfoServer());
            return new HeadlessOptions
            {
                Seed = seed,
                StartAtTitle = false,
                Server = call =>
                {
                    if (!offlineAllowed) Tarvik.OfflinePermission = false;
                    return server.Handle(call);
                },
            };
        }, app =>
        {
            app.Frames(SettleFrames);
            open?.Invoke(app);
            if (app.Find(shows) is not { ActiveInHierarchy: true }) throw new InvalidOperationException($"{shows} did not come up");
        });
}
