using System.Globalization;
using PipiPopo.Platform.Services;

namespace PipiPopo.Shell;

/// <summary>
/// The device as the game sees it: the system's facts, but the language chosen in the grown-ups' corner, so that
/// every text (the app's and the platform's own panels) follows the choice.
/// </summary>
public sealed class ChosenLanguage(IDeviceInfo system) : IDeviceInfo
{
    public IDeviceInfo System => system;
    public PlatformKind Platform => system.Platform;
    public bool Japanese => Prefs.SpeaksJapanese(system.Japanese);
    public string DeviceModel => system.DeviceModel;
    public int ScreenWidth => system.ScreenWidth;
    public int ScreenHeight => system.ScreenHeight;
    public string AppIdentifier => system.AppIdentifier;
    public string AppVersion => system.AppVersion;
    public CultureInfo Locale => system.Locale;
    public string PersistentDataPath => system.PersistentDataPath;
    public string TemporaryCachePath => system.TemporaryCachePath;
    public DateTime LocalNow => system.LocalNow;
    public DateTime UtcNow => system.UtcNow;
}
