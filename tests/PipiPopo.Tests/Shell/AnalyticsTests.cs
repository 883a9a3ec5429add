/*
 * Checks the usage hits that a launch sends: session start, start-up screen view and session end.
 * Most tests boot the whole headless app and read the hits its analytics client recorded; the last
 * two put a GaTracker on a bare scene to test it without the shell's settings.
 * RecordingAnalyticsClient can also fail or hold back its answers, which lets tests decide when
 * errors reach the log. The install identifier is the static CmnMng.UUID, so the class runs in the
 * app collection.
 */
using PipiPopo.Platform.Files;
using PipiPopo.Testing.App;
using PipiPopo.Platform.Engine;
using PipiPopo.Testing.Platform;
using PipiPopo.Platform.Services;
using PipiPopo.Shell;
using PipiPopo.Tests.Support;

namespace PipiPopo.Tests.Shell;

[Collection(AppCollection.Name)]
public sealed class AnalyticsTests
{
    const string Endpoint = "http://127.0.0.1:5999/collect";
    /// <summary>
    /// Only the endpoint and the property are replaced, so the remaining settings are the defaults.
    /// </summary>
    static readonly AppSettings Settings = AppSettings.Default with { AnalyticsEndpoint = Endpoint, AnalyticsPropertyId = "UA-42-7" };

    /// <summary>
    /// Pairs keeps the fields in the order they were added, so comparing its result checks order as
    /// well as content.
    /// </summary>
    static string[] Pairs(AnalyticsHit hit) => [.. hit.Fields.Select(f => f.Key + "=" + f.Value)];

    [Theory]
    [InlineData("Android", "1.0.3", true, 1080, 1920, "ピピポポzedu_And_1.0.3", "Japanese")]
    [InlineData("iOS", "2.1.0", false, 1170, 2532, "ピピポポzedu_iOS_2.1.0", "English")]
    [InlineData("Desktop", "1.0.0", true, 1536, 2048, "ピピポポzedu_PC_1.0.0", "Japanese")]
    public void A_launch_posts_start_screen_view_and_end_with_the_common_fields_first_in_order(
        string platform, string version, bool japanese, int w, int h, string name, string language)
    {
        using var app = HeadlessApp.Boot(new HeadlessOptions
        {
            Platform = platform, AppVersion = version, Japanese = japanese, ScreenWidth = w, ScreenHeight = h, AppSettings = Settings,
        });
        // The client id is read after the boot, since the boot is what sets CmnMng.UUID. These
        // eight fields must open each hit, in this order.
        string[] common =
        [
            "v=1", "tid=UA-42-7", "an=" + name, "av=" + version, "cid=" + CmnMng.UUID, $"sr={w}x{h}", $"vp={w}x{h}", "ul=" + language,
        ];
        // The boot alone has produced all three hits; no extra frame is run before they are read.
        var hits = app.Analytics!.Hits;
        Assert.Equal(3, hits.Count);
        Assert.All(hits, hit => Assert.Equal(Endpoint, hit.Endpoint));
        Assert.Equal([.. common, "t=timing", "sc=start", "utc=session", "utv=start", "utt=0"], Pairs(hits[0]));
        // The screen name is the app name, which already carries the platform tag and version,
        // followed by " | StartUp".
        Assert.Equal([.. common, "t=appview", "cd=" + name + " | StartUp"], Pairs(hits[1]));
        Assert.Equal([.. common, "t=timing", "sc=end", "utc=session", "utv=end", "utt=0"], Pairs(hits[2]));
        Assert.Matches("^[0-9a-zA-Z]{10}$", hits[0]["cid"]);
    }

    [Theory]
    [InlineData(false, "de-DE", "German")]
    [InlineData(false, "fr-CA", "French")]
    [InlineData(false, "zh-Hant-TW", "Chinese (Traditional)")]
    [InlineData(false, "en-GB", "English")]
    [InlineData(false, "", "English")]
    [InlineData(false, "ja-JP", "English")]
    [InlineData(true, "ja-JP", "Japanese")]
    public void The_language_field_names_the_system_language_in_English(bool japanese, string locale, string language)
    {
        // Japanese is decided by the flag and not by the locale: ja-JP with the flag off reports
        // English. The empty name is the invariant culture, which also reports English. Regions
        // are dropped, as in fr-CA to French, while the Chinese script is kept.
        using var app = HeadlessApp.Boot(new HeadlessOptions
        {
            Japanese = japanese, Locale = System.Globalization.CultureInfo.GetCultureInfo(locale), AppSettings = Settings,
        });
        Assert.All(app.Analytics!.Hits, hit => Assert.Equal(language, hit["ul"]));
    }

    [Fact]
    public void Every_launch_reports_the_same_install_identifier_and_only_three_hits()
    {
        var store = new MemorySettingsStore();
        string first;
        // The first app is disposed before the second boots, because both use the same statics;
        // only the store carries over.
        using (var app = HeadlessApp.Boot(new HeadlessOptions { Settings = store }))
        {
            first = app.Analytics!.Hits[0]["cid"]!;
            // Five idle seconds give a repeated or periodic hit time to appear, and the count must
            // stay at three.
            app.Advance(5);
            Assert.Equal(3, app.Analytics.Hits.Count);
        }
        using var second = HeadlessApp.Boot(new HeadlessOptions { Settings = store });
        // The reported id is the stored one, so a relaunch reads it back instead of making a new
        // one.
        Assert.Equal(store.GetString(Keys.Uuid), first);
        Assert.All(second.Analytics!.Hits, hit => Assert.Equal(first, hit["cid"]));
    }

    [Fact]
    public void Failed_hits_leave_one_error_line_each_on_the_main_loop_and_are_not_sent_again()
    {
        // Hold keeps the failed answers back until Release, so the boot ends with the hits sent
        // but no error known yet.
        var client = new RecordingAnalyticsClient { Error = "Cannot connect to destination host", Hold = true };
        using var app = HeadlessApp.Boot(new HeadlessOptions { Analytics = client, Seed = 3 });
        Assert.DoesNotContain(app.Log, l => l.StartsWith(GaTracker.ErrorPrefix, StringComparison.Ordinal));

        // The answers arrive between frames; the lines are written by the frame that sees them.
        client.Release();
        Assert.DoesNotContain(app.Log, l => l.StartsWith(GaTracker.ErrorPrefix, StringComparison.Ordinal));
        // Ten seconds leave room for a retry. Three error lines and still three hits show that
        // each failure is reported once and then dropped.
        app.Advance(10);
        Assert.Equal(3, app.Log.Count(l => l == "WWW Error: Cannot connect to destination host"));
        Assert.Equal(3, client.Hits.Count);
    }

    [Fact]
    public void Without_network_the_launch_goes_on_exactly_as_with_it()
    {
        // Sums up the visible state as the names of the active root nodes plus whether the first
        // mode button is active; a button that is not found adds an empty text.
        static string Screen(HeadlessApp app) =>
            string.Join(",", app.Scene.Roots.Where(r => r.ActiveInHierarchy).Select(r => r.Name)) + "|" + app.Find("ModeBtn0")?.ActiveInHierarchy;

        using var online = HeadlessApp.Boot(new HeadlessOptions { Seed = 5 });
        online.Advance(3);
        // Seed and running time match those of the online app, so the failing client is the only
        // difference that could change the screen.
        using var offline = HeadlessApp.Boot(new HeadlessOptions { Seed = 5, Analytics = new RecordingAnalyticsClient { Error = "no network" } });
        offline.Advance(3);
        Assert.Equal(Screen(online), Screen(offline));
        Assert.Equal(3, offline.Log.Count(l => l.StartsWith("WWW Error: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_empty_identifier_key_gives_one_random_client_id_for_the_whole_run()
    {
        var client = new RecordingAnalyticsClient();
        var node = new Node("Analytics");
        // No identifier key is set, so the tracker has no stored id to use and must draw a random
        // one.
        var tracker = node.AddComponent(new GaTracker { AppName = "a", PropertyId = "UA-1-1" });
        BareScene(client).AddRoot(node);

        tracker.StartSession();
        tracker.LogScreen("a | StartUp");
        tracker.StopSession();
        Assert.Equal(3, client.Hits.Count);
        Assert.Matches(@"^rnd\.[0-9]+$", client.Hits[0]["cid"]);
        // The id is drawn once and kept; a new draw for each hit would make one run look like
        // three users.
        Assert.All(client.Hits, hit => Assert.Equal(client.Hits[0]["cid"], hit["cid"]));
        // The default version stands until the shell replaces it.
        Assert.Equal("0.0.1", client.Hits[0]["av"]);
    }

    [Fact]
    public void With_connect_automatically_off_no_client_is_made_and_nothing_is_sent()
    {
        var client = new RecordingAnalyticsClient();
        var node = new Node("Analytics");
        // With automatic connection off, Session stays null, and starting and stopping must accept
        // that without throwing.
        var tracker = node.AddComponent(new GaTracker { ConnectAutomatically = false });
        BareScene(client).AddRoot(node);
        tracker.StartSession();
        tracker.StopSession();
        Assert.Empty(client.Hits);
        Assert.Null(tracker.Session);
    }

    /// <summary>
    /// Builds a scene on headless services alone, with no game shell on top, so a tracker sends
    /// just what the test asks for. The fixed random seed makes the drawn client id repeatable.
    /// </summary>
    static Scene BareScene(IAnalyticsClient client) =>
        new(new HeadlessServices(new HeadlessDevice(), new FileAssetLoader(Path.GetTempPath()), random: new SystemRandomSource(9), analytics: client).Platform);
}
