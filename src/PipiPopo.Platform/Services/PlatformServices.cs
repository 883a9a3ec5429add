using PipiPopo.Platform.Headless;

namespace PipiPopo.Platform.Services;

/// <summary>Every platform service the app uses, handed to the scene at boot.</summary>
public sealed record PlatformServices
{
    public required ISettingsStore Settings { get; init; }
    public required IDebugLog Log { get; init; }
    public required IDeviceInfo Device { get; init; }
    public required IUrlOpener Urls { get; init; }
    public required IShareSheet Share { get; init; }
    public required IScreenCapture Capture { get; init; }
    public required ILeaderboardService Leaderboard { get; init; }
    public required IAudioDevice Audio { get; init; }
    public required IAssetLoader Assets { get; init; }
    public required IAppLifecycle App { get; init; }
    public required IRandomSource Random { get; init; }
    // The three below default to headless stand-ins so a host that has no such service still boots.
    public IAnalyticsClient Analytics { get; init; } = new RecordingAnalyticsClient();
    public IReviewService Review { get; init; } = new ScriptedReviewService();
    public ITrackingService Tracking { get; init; } = new ScriptedTrackingService();
    /// <summary>In-app web pages; hosts without one of their own get web views that only record.</summary>
    public IWebViewService WebView { get; init; } = new Headless.RecordingWebViewService();
    /// <summary>Without one, every request fails at once, as on a device without a network.</summary>
    public IHttpClient Http { get; init; } = Headless.ScriptedHttpClient.Offline();
}
