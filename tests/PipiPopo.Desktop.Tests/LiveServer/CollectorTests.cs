/*
 * Sends analytics hits over real HTTP to a running collector and checks them as its store holds
 * them. Posts wraps the desktop client and keeps the task of each post, so a test can block until
 * the answers are in before it opens the store. Since the server's data folder outlives a single
 * test, each test counts the stored hits first and looks only at later ones. One test runs a
 * tracker in a bare scene instead of a whole app, and another posts to a closed port to see the
 * failures logged.
 */
using System.Net;
using PipiPopo.AppInfoServer.Collect;
using PipiPopo.Platform.Engine;
using PipiPopo.Platform.Files;
using PipiPopo.Testing.Platform;
using PipiPopo.Platform.Services;
using PipiPopo.Shell;
using PipiPopo.Desktop.Network;

namespace PipiPopo.Desktop.Tests.LiveServer;

/// <summary>The launch's analytics hits through the desktop client into the real collector, read back as stored.</summary>
[Collection(LiveServerCollection.Name)]
public sealed class CollectorTests(LiveServers servers)
{
    static readonly TimeSpan WireBound = TimeSpan.FromSeconds(30);
    const string Property = "UA-42-7";

    /// <summary>The desktop client, keeping each post's answer so a test can wait for all of them.</summary>
    sealed class Posts : IAnalyticsClient, IDisposable
    {
        readonly HttpAnalyticsClient inner = new();
        readonly List<Task<string?>> sent = [];

        public Task<string?> Post(string endpoint, IReadOnlyList<KeyValuePair<string, string>> fields)
        {
            var t = inner.Post(endpoint, fields);
            sent.Add(t);
            return t;
        }

        /// <summary>
        /// The count is checked first, so every expected post must have been started before this
        /// call; a missing one fails at once instead of being waited for. Results are in sending
        /// order, whatever order the answers came in.
        /// </summary>
        public string?[] Answers(int count)
        {
            Assert.Equal(count, sent.Count);
            Assert.True(Task.WhenAll(sent).Wait(WireBound), $"the hits were not answered within {WireBound.TotalSeconds:0} s");
            return [.. sent.Select(t => t.Result)];
        }

        public void Dispose() => inner.Dispose();
    }

    /// <summary>
    /// Splits before decoding, so escaped separators stay inside their values, and keeps the order
    /// of the body, which the tests compare as well.
    /// </summary>
    static string[] Fields(Hit hit) =>
        [.. hit.Body.Split('&').Select(p => p.Split('=')).Select(kv => WebUtility.UrlDecode(kv[0]) + "=" + WebUtility.UrlDecode(kv[1]))];

    /// <summary>The hits stored after the first <paramref name="before"/>, start, screen view and end in that order.</summary>
    static Hit[] NewHits(LiveServers.Running server, int before)
    {
        // The three posts race each other on the wire, so the stored order is not the sent order.
        static int Rank(Hit h) => h.SessionControl switch { "start" => 0, null => 1, _ => 2 };
        // Skip has to run before the sort, because the older hits come first only in stored order.
        // Ranking by session control then gives start 0, screen view 1 (no such field) and end 2.
        return [.. new HitStore(server.DataFolder).All().Skip(before).OrderBy(Rank)];
    }

    [Fact]
    public void A_desktop_launch_stores_start_screen_view_and_end_with_the_common_fields_first()
    {
        var server = servers.Of("normal");
        int before = new HitStore(server.DataFolder).All().Count;
        using var posts = new Posts();
        using var app = HeadlessApp.Boot(new HeadlessOptions
        {
            Platform = "Desktop", Japanese = false, ScreenWidth = 1536, ScreenHeight = 2048, Analytics = posts,
            AppSettings = AppSettings.Default with { AnalyticsEndpoint = server.Base + "/collect", AnalyticsPropertyId = Property },
        });
        // All three posts are made during Boot, so their answers can be awaited without stepping a
        // frame.
        Assert.All(posts.Answers(3), Assert.Null);
        app.Frames(2);

        // These eight fields open every hit in this order. The screen size set above appears in
        // both sr and vp, and Japanese = false gives "English".
        string[] common = ["v=1", "tid=" + Property, "an=ピピポポzedu_PC_1.0.0", "av=1.0.0", "cid=" + CmnMng.UUID, "sr=1536x2048", "vp=1536x2048", "ul=English"];
        var hits = NewHits(server, before);
        Assert.Equal(3, hits.Length);
        Assert.Equal([.. common, "t=timing", "sc=start", "utc=session", "utv=start", "utt=0"], Fields(hits[0]));
        Assert.Equal([.. common, "t=appview", "cd=ピピポポzedu_PC_1.0.0 | StartUp"], Fields(hits[1]));
        Assert.Equal([.. common, "t=timing", "sc=end", "utc=session", "utv=end", "utt=0"], Fields(hits[2]));
        // No posted field is devoted to the platform; "PC" appears only within the application
        // name. The Android test below differs in the same way, with "And" in its name.
        Assert.All(hits, h => Assert.Equal(("PC", CmnMng.UUID), (h.Platform, h.ClientId)));
        Assert.Matches("^[0-9a-zA-Z]{10}$", CmnMng.UUID);
        Assert.DoesNotContain(app.Log, l => l.StartsWith(GaTracker.ErrorPrefix, StringComparison.Ordinal));
    }

    [Fact]
    public void Without_an_identifier_the_hits_carry_one_random_client_id()
    {
        var server = servers.Of("normal");
        int before = new HitStore(server.DataFolder).All().Count;
        using var posts = new Posts();
        var node = new Node("Analytics");
        var tracker = node.AddComponent(new GaTracker { AppName = "ピピポポzedu_And_1.0.0", PropertyId = Property });
        var scene = BareScene(posts);
        scene.AddRoot(node);
        // The settings are static and this test boots no app to set them, so it sets the endpoint
        // itself and restores the default in the finally block, even when an assertion fails.
        AppSettings.Current = AppSettings.Default with { AnalyticsEndpoint = server.Base + "/collect" };
        try
        {
            tracker.StartSession();
            tracker.LogScreen("ピピポポzedu_And_1.0.0 | StartUp");
            tracker.StopSession();
            Assert.All(posts.Answers(3), Assert.Null);
        }
        finally
        {
            AppSettings.Current = AppSettings.Default;
        }

        var hits = NewHits(server, before);
        Assert.Equal(3, hits.Length);
        // With no identifier given, the client id is "rnd." followed by digits. It must be the
        // same in all three hits, or the collector would see three clients.
        Assert.Matches(@"^rnd\.[0-9]+$", hits[0].ClientId);
        Assert.All(hits, h => Assert.Equal((hits[0].ClientId, "Android"), (h.ClientId, h.Platform)));
        Assert.Contains("cid=" + hits[0].ClientId, Fields(hits[1]));
    }

    [Fact]
    public void Without_network_each_hit_leaves_one_error_line()
    {
        string closed = LoopbackPorts.ClosedAddress;
        using var posts = new Posts();
        using var app = HeadlessApp.Boot(new HeadlessOptions
        {
            Analytics = posts, AppSettings = AppSettings.Default with { AnalyticsEndpoint = closed + "/collect" },
        });
        // Three posts are expected even though none can connect: a failed hit does not stop the
        // later ones.
        var answers = posts.Answers(3);
        // The answers reach the log through the app, so it gets frames to run after they have
        // arrived.
        app.Frames(2);
        Assert.All(answers, a => Assert.False(string.IsNullOrEmpty(a)));
        // Compares whole sequences, so a missing, doubled or reordered error line fails.
        Assert.Equal(answers.Select(a => GaTracker.ErrorPrefix + a), app.Log.Where(l => l.StartsWith(GaTracker.ErrorPrefix, StringComparison.Ordinal)));
    }

    static Scene BareScene(IAnalyticsClient client) =>
        new(new HeadlessServices(new HeadlessDevice(), new FileAssetLoader(Path.GetTempPath()), random: new SystemRandomSource(9), analytics: client).Platform);
}
