namespace PipiPopo.Shell;

/// <summary>
/// Addresses and identifiers of outside services. The desktop host reads them from appsettings.json, then
/// environment variables, then the command line; tests set them directly. Every value is a parameter with its
/// default, so the desktop's configuration binder builds one through the constructor, without reflection.
/// </summary>
/// <param name="AppInfoBase">Scheme and host of the app-info server; also serves the other-apps page.</param>
/// <param name="PrivacyBase">Scheme and host of the privacy-page server.</param>
/// <param name="AnalyticsEndpoint">Where launch analytics hits are posted (a full address).</param>
/// <param name="WebDefaultPage">The page the web panel loads when it is opened with a page type it does not know.</param>
/// <param name="StoreShortLink">A short link to the app's store page, sent with every share.</param>
/// <param name="ReviewRequestError">The desktop review service's answer to a review request: "NoError", or a code name to play one unavailable.</param>
/// <param name="TrackingStatus">The desktop tracking status on the ios platform until the dialog is answered.</param>
/// <param name="ServerTimeOutSeconds">Time-out of each start-up query in seconds of app time.</param>
/// <param name="OfficialAccountUrl">The maker's official account page, opened from the maintenance panel.</param>
/// <param name="StoreBase">The store's address before "/store/apps/details?id=".</param>
/// <param name="ParentalGate">Whether a grown-up must pass the gate before an address leaves the window and before the
/// grown-ups' corner opens.</param>
/// <param name="Music">Music on or off.</param>
/// <param name="MusicVolume">Music volume, 0 to 100.</param>
/// <param name="SoundEffects">Sound effects (the cards' sound) on or off.</param>
/// <param name="EffectsVolume">Sound-effect volume, 0 to 100.</param>
/// <param name="ReducedMotion">Calm mode: "system" follows the desktop's setting, "true" or "false".</param>
/// <param name="Language">"system", "ja" or "en".</param>
/// <param name="KeepInFront">Fullscreen, and quitting asks through the gate.</param>
/// <remarks>The grown-ups' settings, from <paramref name="ParentalGate"/> on, are null unless given; a given one is
/// stored in the settings store at boot, as the grown-ups' corner would store it.</remarks>
public sealed record AppSettings(
    string AppInfoBase = "http://127.0.0.1:5080",
    string PrivacyBase = "http://127.0.0.1:5080",
    string AnalyticsEndpoint = "http://127.0.0.1:5080/collect",
    string AnalyticsPropertyId = "UA-10000000-1",
    string WebDefaultPage = "http://127.0.0.1:5080/appli/pipipopo/help.php?Lang=En",
    string StoreShortLink = "https://pipipopo.app/get",
    string ContactMail = "support@pipipopo.app",
    string LeaderboardMode0 = "pipipopo.board.cards8",
    string LeaderboardMode1 = "pipipopo.board.cards16",
    string Achievement = "pipipopo.achievement",
    string Achievement8 = "pipipopo.achievement.cards8",
    string Achievement16 = "pipipopo.achievement.cards16",
    string ReviewRequestError = "NoError",
    string TrackingStatus = "NotDetermined",
    int ServerTimeOutSeconds = 60,
    string OfficialAccountUrl = "https://pipipopo.app/official",
    string StoreBase = "https://play.google.com",
    bool? ParentalGate = null,
    bool? Music = null,
    int? MusicVolume = null,
    bool? SoundEffects = null,
    int? EffectsVolume = null,
    string? ReducedMotion = null,
    string? Language = null,
    bool? KeepInFront = null)
{
    public static AppSettings Default { get; } = new();

    /// <summary>The settings of the running app, set at boot.</summary>
    public static AppSettings Current { get; internal set; } = Default;

    /// <summary>What is wrong with a grown-ups' setting given, or null when each is one the game knows.</summary>
    public string? Problem()
    {
        if (MusicVolume is < 0 or > Prefs.FullVolume) return $"MusicVolume must be 0 to 100, not {MusicVolume}";
        if (EffectsVolume is < 0 or > Prefs.FullVolume) return $"EffectsVolume must be 0 to 100, not {EffectsVolume}";
        if (ReducedMotion is { } rm && rm.ToLowerInvariant() is not (Prefs.System or "true" or "false"))
            return $"ReducedMotion must be system, true or false, not '{rm}'";
        if (Language is { } lang && lang.ToLowerInvariant() is not (Prefs.System or Prefs.Japanese or Prefs.English))
            return $"Language must be system, ja or en, not '{lang}'";
        return null;
    }

    /// <summary>The maker's page of other apps.</summary>
    public string OtherAppsUrl => AppInfoBase + "/applist/zidezozo.php?Name=pipodudovu";
}
