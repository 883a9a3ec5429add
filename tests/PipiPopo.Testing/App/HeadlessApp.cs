using System.Globalization;
using PipiPopo.Hosting;
using PipiPopo.Platform.Files;
using PipiPopo.Platform.Engine;
using PipiPopo.Testing.Platform;
using PipiPopo.Platform.Services;
using PipiPopo.Shell;

namespace PipiPopo.Testing.App;

/// <summary>
/// The whole app on the headless platform with virtual time: boots exactly as the window does, steps whole frames
/// of 1/60 s and taps nodes through the same hit testing as a real touch.
/// </summary>
public sealed class HeadlessApp : IDisposable
{
    public const double FrameSeconds = 1.0 / 60.0;

    readonly string dataRoot;

    HeadlessApp(GameApp app, string dataRoot, HeadlessServices services)
    {
        App = app;
        this.dataRoot = dataRoot;
        Services = services;
    }

    public GameApp App { get; }
    public Scene Scene => App.Scene;
    /// <summary>The headless platform the app runs on, each service by its own type.</summary>
    public HeadlessServices Services { get; }
    public MemorySettingsStore Settings => Services.Settings;
    public RecordingLog LogSink => Services.Log;
    public IReadOnlyList<string> Log => LogSink.Lines;
    public RecordingUrlOpener Urls => Services.Urls;
    public IReadOnlyList<string> Opened => Urls.Opened;
    public RecordingShareSheet ShareSheet => Services.Share;
    public IReadOnlyList<ShareCall> Shared => ShareSheet.Calls;
    public HeadlessScreenCapture Capture => Services.Capture;
    public MemoryLeaderboard Leaderboard => Services.Leaderboard;
    public VirtualAudio Audio => Services.Audio;
    public AppLifecycle Lifecycle => Services.App;
    public HeadlessDevice Device => Services.Device;
    /// <summary>Every web view the app created, in order, with what was asked of it.</summary>
    public RecordingWebViewService WebViews => Services.WebView;
    /// <summary>The scripted app-info server and every request the app sent it.</summary>
    public ScriptedHttpClient Http => Services.Http;
    public double Time => Scene.Time;
    /// <summary>The hits posted so far, when the app posts through the recording client.</summary>
    public RecordingAnalyticsClient? Analytics => Services.Analytics as RecordingAnalyticsClient;
    public ScriptedReviewService Review => Services.Review;
    public ScriptedTrackingService Tracking => Services.Tracking;
    public ScriptedGate Gate => Services.Gate;
    public FixedMotionPreference Motion => Services.Motion;

    public static HeadlessApp Boot(HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        var platform = options.Platform.ToLowerInvariant() switch
        {
            "android" => PlatformKind.Android,
            "ios" => PlatformKind.IOS,
            "desktop" => PlatformKind.Desktop,
            _ => throw new ArgumentException($"unknown platform '{options.Platform}' (Android, iOS or Desktop)", nameof(options)),
        };
        string dataRoot = Path.Combine(Path.GetTempPath(), "pipipopo-headless-" + Guid.NewGuid().ToString("N"));
        var device = new HeadlessDevice
        {
            Platform = platform,
            Japanese = options.Japanese,
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
            DeviceModel = options.DeviceModel,
            AppVersion = options.AppVersion,
            Locale = options.Locale ?? CultureInfo.GetCultureInfo(options.Japanese ? "ja-JP" : "en-US"),
            PersistentDataPath = Directory.CreateDirectory(Path.Combine(dataRoot, "data")).FullName,
            TemporaryCachePath = Directory.CreateDirectory(Path.Combine(dataRoot, "cache")).FullName,
            LocalOffset = options.LocalOffset,
        };
        var http = options.Server is { } server ? new ScriptedHttpClient(server) : ScriptedHttpClient.Offline();
        var services = new HeadlessServices(device, new FileAssetLoader(options.AssetRoot ?? AssetRoot.Locate()), options.Settings,
            options.Random ?? new SystemRandomSource(options.Seed), options.Analytics, http, options.Http, options.Gate);
        var app = GameApp.Boot(services.Platform, options.AppSettings ?? AppSettings.Default);
        services.Clock = app.Scene;
        var headless = new HeadlessApp(app, dataRoot, services);
        headless.Frames(1);
        if (options.StartAtTitle) headless.PassLoadingScreen();
        return headless;
    }

    /// <summary>Runs frames until the condition holds; false when it still does not after that many seconds.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        int limit = (int)Math.Ceiling(maxSeconds / FrameSeconds);
        for (int i = 0; i < limit && !condition(); i++) Frames(1);
        return condition();
    }

    // Longest wait for the start button: the launch chain with requests that fail at once takes a few frames.
    const double StartButtonWaitSeconds = 10;
    const double LoadingFadeSeconds = 2.5;

    void PassLoadingScreen()
    {
        if (!RunUntil(() => Find("StartButton") is not null, StartButtonWaitSeconds))
            throw new InvalidOperationException("the start button did not appear (an alert is up?); boot with StartAtTitle = false");
        Tap("StartButton");
        Advance(LoadingFadeSeconds);
    }

    /// <summary>Runs whole frames covering at least this many seconds.</summary>
    public void Advance(double seconds) => Frames((int)Math.Ceiling(seconds / FrameSeconds - 1e-9));

    public void Frames(int n)
    {
        for (int i = 0; i < n && !App.QuitRequested; i++) App.Frame(FrameSeconds);
    }

    /// <summary>
    /// The pairs of the board dealt now, as the names of their card nodes, each pair in the order of its first
    /// card. A window started with the same seed deals its first match alike.
    /// </summary>
    public IReadOnlyList<(string A, string B)> DealtPairs()
    {
        var box = Game.GmMng.CardBox;
        var pairs = new List<(string, string)>();
        var taken = new bool[box.Length];
        for (int i = 0; i < box.Length; i++)
        {
            if (taken[i]) continue;
            for (int j = i + 1; j < box.Length; j++)
                if (!taken[j] && box[j] == box[i])
                {
                    taken[i] = taken[j] = true;
                    pairs.Add(("Card" + i, "Card" + j));
                    break;
                }
        }
        return pairs;
    }

    /// <summary>The first live, active node of this name.</summary>
    public Node? Find(string name) => Scene.Find(name);

    /// <summary>Taps the topmost active node of this name that has a tap area; throws when there is none.</summary>
    public void Tap(string name)
    {
        Node? target = null;
        foreach (var root in Scene.Roots) target = Topmost(root, name, target);
        Tap(target ?? throw new InvalidOperationException($"no active node named {name} to tap"));
    }

    static Node? Topmost(Node node, string name, Node? best)
    {
        if (!node.ActiveSelf || node.Dying) return best;
        if (node.Name == name && node.TapArea is not null) best = node;
        foreach (var c in node.Children) best = Topmost(c, name, best);
        return best;
    }

    /// <summary>
    /// A press and a release at the centre of the node's tap area, delivered in one frame. A hidden or inactive
    /// node, or one with its tap area off, cannot be touched: nothing happens, as on a device. A node covered by a
    /// blocker gets nothing either, because the touch lands on the blocker.
    /// </summary>
    public void Tap(Node node)
    {
        if (!node.ActiveInHierarchy || node.TapArea is not { Enabled: true }) { Frames(1); return; }
        var (centre, _) = Scene.ScreenTransform(node);
        Scene.Input.Press(centre);
        Scene.Input.Release(centre);
        Frames(1);
    }

    /// <summary>Presses the platform's back key for one frame.</summary>
    public void Back()
    {
        Scene.Input.PressBack();
        Frames(1);
    }

    public void Dispose()
    {
        App.Shutdown();
        try { Directory.Delete(dataRoot, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
