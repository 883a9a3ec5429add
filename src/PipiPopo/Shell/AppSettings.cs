namespace PipiPopo.Shell;

/// <summary>
/// Addresses and identifiers of outside services. The desktop host reads them from appsettings.json, then
/// environment variables, then the command line; tests set them directly.
/// </summary>
public sealed record AppSettings
{
    /// <summary>Scheme and host of the app-info server; also serves the other-apps page.</summary>
    public string AppInfoBase { get; init; } = "http://127.0.0.1:5080";
    /// <summary>Scheme and host of the privacy-page server.</summary>
    public string PrivacyBase { get; init; } = "http://127.0.0.1:5080";
    /// <summary>Where launch analytics hits are posted (a full address).</summary>
    public string AnalyticsEndpoint { get; init; } = "http://127.0.0.1:5080/collect";
    public string AnalyticsPropertyId { get; init; } = "UA-10000000-1";
    /// <summary>The page the web panel loads when it is opened with a page type it does not know.</summary>
    public string WebDefaultPage { get; init; } = "http://127.0.0.1:5080/appli/pipipopo/help.php?Lang=En";
    /// <summary>A short link to the app's store page, sent with every share.</summary>
    public string StoreShortLink { get; init; } = "https://pipipopo.app/get";
    public string ContactMail { get; init; } = "support@pipipopo.app";
    public string LeaderboardMode0 { get; init; } = "pipipopo.board.cards8";
    public string LeaderboardMode1 { get; init; } = "pipipopo.board.cards16";
    public string Achievement { get; init; } = "pipipopo.achievement";
    public string Achievement8 { get; init; } = "pipipopo.achievement.cards8";
    public string Achievement16 { get; init; } = "pipipopo.achievement.cards16";
    /// <summary>The desktop review service's answer to a review request: "NoError", or a code name to play one unavailable.</summary>
    public string ReviewRequestError { get; init; } = "NoError";
    /// <summary>The desktop tracking status on the ios platform until the dialog is answered.</summary>
    public string TrackingStatus { get; init; } = "NotDetermined";
    /// <summary>Time-out of each start-up query in seconds of app time.</summary>
    public int ServerTimeOutSeconds { get; init; } = 60;
    /// <summary>The maker's official account page, opened from the maintenance panel.</summary>
    public string OfficialAccountUrl { get; init; } = "https://pipipopo.app/official";
    /// <summary>The store's address before "/store/apps/details?id=".</summary>
    public string StoreBase { get; init; } = "https://play.google.com";
    /// <summary>Whether a grown-up must answer a small sum before an address leaves the window.</summary>
    public bool ParentalGate { get; init; } = true;

    public static AppSettings Default { get; } = new();

    /// <summary>The settings of the running app, set at boot.</summary>
    public static AppSettings Current { get; internal set; } = Default;

    /// <summary>The maker's page of other apps.</summary>
    public string OtherAppsUrl => AppInfoBase + "/applist/zidezozo.php?Name=pipodudovu";
}
