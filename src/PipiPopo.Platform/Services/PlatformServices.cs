/*
 * Bundles the platform's service interfaces into one record, so code holding a scene reaches them
 * through a single object, as the corner panel does when it reads the language from
 * Services.Device. Each property is required and init-only: an object initializer that leaves one
 * out does not compile, and none can be swapped later. A copy made with "with" refers to the same
 * service objects, except those it replaces.
 */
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
    public required IAnalyticsClient Analytics { get; init; }
    public required IReviewService Review { get; init; }
    public required ITrackingService Tracking { get; init; }
    /// <summary>In-app web pages.</summary>
    public required IWebViewService WebView { get; init; }
    public required IHttpClient Http { get; init; }
    /// <summary>The grown-ups' gate.</summary>
    public required IGrownUpGate Gate { get; init; }
    /// <summary>The system's motion setting.</summary>
    public required IMotionPreference Motion { get; init; }
}
