using PipiPopo.Platform.Engine;
using PipiPopo.Platform.Services;

namespace PipiPopo.Testing.Platform;

/// <summary>
/// Every platform service on its in-memory stand-in, kept by its own type so a test can look at what the app did.
/// The one place that puts the headless platform together.
/// </summary>
public sealed class HeadlessServices
{
    public HeadlessServices(HeadlessDevice device, IAssetLoader assets, MemorySettingsStore? settings = null, IRandomSource? random = null,
        IAnalyticsClient? analytics = null, ScriptedHttpClient? http = null, IHttpClient? realHttp = null,
        Func<HeadlessServices, IGrownUpGate>? realGate = null)
    {
        Device = device;
        Assets = assets;
        Settings = settings ?? new MemorySettingsStore();
        Random = random ?? new SystemRandomSource();
        Analytics = analytics ?? new RecordingAnalyticsClient();
        Http = http ?? ScriptedHttpClient.Offline();
        // Clips are timed by the scene's clock; until a scene is attached no time has passed.
        Audio = new VirtualAudio(() => Clock?.Time ?? 0);
        var gate = realGate?.Invoke(this);
        Platform = new PlatformServices
        {
            Settings = Settings,
            Log = Log,
            Device = Device,
            // A real gate that also opens addresses (the desktop's) stands before the recording opener.
            Urls = gate as IUrlOpener ?? Urls,
            Share = Share,
            Capture = Capture,
            Leaderboard = Leaderboard,
            Audio = Audio,
            Assets = Assets,
            App = App,
            Random = Random,
            Analytics = Analytics,
            Review = Review,
            Tracking = Tracking,
            WebView = WebView,
            Http = realHttp ?? Http,
            Gate = gate ?? Gate,
            Motion = Motion,
        };
    }

    public HeadlessDevice Device { get; }
    public IAssetLoader Assets { get; }
    public MemorySettingsStore Settings { get; }
    public IRandomSource Random { get; }
    public RecordingLog Log { get; } = new();
    public RecordingUrlOpener Urls { get; } = new();
    public RecordingShareSheet Share { get; } = new();
    public HeadlessScreenCapture Capture { get; } = new();
    public MemoryLeaderboard Leaderboard { get; } = new();
    public VirtualAudio Audio { get; }
    public AppLifecycle App { get; } = new();
    public IAnalyticsClient Analytics { get; }
    public ScriptedReviewService Review { get; } = new();
    public ScriptedTrackingService Tracking { get; } = new();
    public RecordingWebViewService WebView { get; } = new();
    /// <summary>The scripted gate; the app does not use it when it was given a real one.</summary>
    public ScriptedGate Gate { get; } = new();
    public FixedMotionPreference Motion { get; } = new();
    /// <summary>The scripted server; the app does not use it when it was given a real client.</summary>
    public ScriptedHttpClient Http { get; }

    /// <summary>The scene whose time the audio plays on; set it once the scene exists.</summary>
    public Scene? Clock { get; set; }

    /// <summary>The same services as the scene takes them.</summary>
    public PlatformServices Platform { get; }
}
