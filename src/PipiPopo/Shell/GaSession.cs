using System.Globalization;
using PipiPopo.Platform.Services;

namespace PipiPopo.Shell;

/// <summary>
/// The analytics client of one run: its common fields are fixed when it is created and lead every hit, in
/// this order: "v", "tid", "an", "av", "cid", "sr", "vp", "ul".
/// </summary>
public sealed class GaSession
{
    public const string RandomClientPrefix = "rnd.";

    // Start and end carry a complete user-timing hit: a type the protocol knows that counts neither a screen
    // view nor an event, so the visit shows one screen view and nothing else.
    public const string SessionHitType = "timing";
    public const string SessionTimingCategory = "session";

    readonly KeyValuePair<string, string>[] common;

    GaSession(KeyValuePair<string, string>[] common) => this.common = common;

    public IReadOnlyList<KeyValuePair<string, string>> Common => common;

    public static GaSession Create(string propertyId, string appName, string appVersion, PlatformServices services)
    {
        var device = services.Device;
        string cid = services.Settings.GetString(Keys.Uuid);
        if (cid.Length == 0)
            cid = RandomClientPrefix + services.Random.Range(0, int.MaxValue).ToString(CultureInfo.InvariantCulture);
        // A phone's display is its screen, and the desktop plays that phone, so both sizes are the device's.
        string size = device.ScreenWidth.ToString(CultureInfo.InvariantCulture) + "x" + device.ScreenHeight.ToString(CultureInfo.InvariantCulture);
        return new GaSession(
        [
            new("v", "1"),
            new("tid", propertyId),
            new("an", appName),
            new("av", appVersion),
            new("cid", cid),
            new("sr", size),
            new("vp", size),
            new("ul", LanguageName(device)),
        ]);
    }

    /// <summary>
    /// The English name of the system language ("German" on a German system). The framework's own choice between
    /// Japanese and English wins where the two disagree, so the hit never names a language the app does not show.
    /// </summary>
    public static string LanguageName(IDeviceInfo device)
    {
        if (device.Japanese) return "Japanese";
        var culture = device.Locale;
        while (!culture.IsNeutralCulture && !Equals(culture.Parent, CultureInfo.InvariantCulture) && !Equals(culture, CultureInfo.InvariantCulture))
            culture = culture.Parent;
        if (Equals(culture, CultureInfo.InvariantCulture) || culture.TwoLetterISOLanguageName is "ja" or "iv") return "English";
        return culture.EnglishName;
    }

    public IReadOnlyList<KeyValuePair<string, string>> StartHit() =>
        With(new("t", SessionHitType), new("sc", "start"), new("utc", SessionTimingCategory), new("utv", "start"), new("utt", "0"));

    public IReadOnlyList<KeyValuePair<string, string>> ScreenView(string name) => With(new("t", "appview"), new("cd", name));

    public IReadOnlyList<KeyValuePair<string, string>> EndHit() =>
        With(new("t", SessionHitType), new("sc", "end"), new("utc", SessionTimingCategory), new("utv", "end"), new("utt", "0"));

    KeyValuePair<string, string>[] With(params ReadOnlySpan<KeyValuePair<string, string>> own)
    {
        var hit = new KeyValuePair<string, string>[common.Length + own.Length];
        common.CopyTo(hit, 0);
        own.CopyTo(hit.AsSpan(common.Length));
        return hit;
    }
}
