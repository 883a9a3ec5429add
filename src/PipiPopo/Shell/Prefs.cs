using PipiPopo.Platform.Services;

namespace PipiPopo.Shell;

/// <summary>
/// The grown-ups' settings as the game plays them, read afresh from the settings store each time, so a change in
/// the grown-ups' corner applies at once. A setting never changed has no key and plays as the game always has.
/// </summary>
public static class Prefs
{
    public const string System = "system";
    public const string Japanese = "ja";
    public const string English = "en";
    public const int FullVolume = 100;

    static ISettingsStore? store;
    static IMotionPreference? motion;

    /// <summary>The music switch the title's sound button shares.</summary>
    public static bool MusicOn => Int(Keys.BgmFlag, 0) == 0;
    /// <summary>Music volume, 0 to 1.</summary>
    public static float MusicVolume => Volume(Keys.BgmVolume);
    public static bool EffectsOn => Int(Keys.SeFlag, 0) == 0;
    public static float EffectsVolume => Volume(Keys.SeVolume);
    /// <summary>"system", "true" or "false".</summary>
    public static string ReducedMotion => Text(Keys.ReducedMotion) switch { "true" => "true", "false" => "false", _ => System };
    /// <summary>Calm mode as it plays now: chosen, or the desktop's wish when it follows the desktop.</summary>
    public static bool Calm => ReducedMotion switch
    {
        "true" => true,
        "false" => false,
        _ => motion?.ReducedMotion ?? false,
    };
    /// <summary>"system", "ja" or "en".</summary>
    public static string Language => Text(Keys.Language) switch { Japanese => Japanese, English => English, _ => System };
    public static bool KeepInFront => Int(Keys.KeepInFront, 0) == 1;
    public static bool GateOn => Int(Keys.GateFlag, 0) == 0;

    /// <summary>The language the game speaks, given the system's.</summary>
    public static bool SpeaksJapanese(bool systemJapanese) => Language switch
    {
        Japanese => true,
        English => false,
        _ => systemJapanese,
    };

    /// <summary>Reads the settings from <paramref name="services"/> and stores the values the host was given.</summary>
    internal static void Boot(PlatformServices services, AppSettings given)
    {
        store = services.Settings;
        motion = services.Motion;
        if (given.Music is { } music) store.SetInt(Keys.BgmFlag, music ? 0 : 1);
        if (given.MusicVolume is { } mv) store.SetInt(Keys.BgmVolume, Math.Clamp(mv, 0, FullVolume));
        if (given.SoundEffects is { } se) store.SetInt(Keys.SeFlag, se ? 0 : 1);
        if (given.EffectsVolume is { } ev) store.SetInt(Keys.SeVolume, Math.Clamp(ev, 0, FullVolume));
        if (given.ReducedMotion is { } rm) store.SetString(Keys.ReducedMotion, rm.ToLowerInvariant());
        if (given.Language is { } lang) store.SetString(Keys.Language, lang.ToLowerInvariant());
        if (given.KeepInFront is { } front) store.SetInt(Keys.KeepInFront, front ? 1 : 0);
        if (given.ParentalGate is { } gate) store.SetInt(Keys.GateFlag, gate ? 0 : 1);
    }

    public static void SetMusic(bool on) => store?.SetInt(Keys.BgmFlag, on ? 0 : 1);
    public static void SetMusicVolume(int percent) => store?.SetInt(Keys.BgmVolume, Math.Clamp(percent, 0, FullVolume));
    public static void SetEffects(bool on) => store?.SetInt(Keys.SeFlag, on ? 0 : 1);
    public static void SetEffectsVolume(int percent) => store?.SetInt(Keys.SeVolume, Math.Clamp(percent, 0, FullVolume));
    public static void SetReducedMotion(string choice) => store?.SetString(Keys.ReducedMotion, choice);
    public static void SetLanguage(string choice) => store?.SetString(Keys.Language, choice);
    public static void SetKeepInFront(bool on) => store?.SetInt(Keys.KeepInFront, on ? 1 : 0);
    public static void SetGate(bool on) => store?.SetInt(Keys.GateFlag, on ? 0 : 1);

    /// <summary>Music volume, 0 to 100.</summary>
    public static int MusicPercent => Percent(Keys.BgmVolume);
    public static int EffectsPercent => Percent(Keys.SeVolume);

    static int Int(string key, int absent) => store is { } s && s.HasKey(key) ? s.GetInt(key) : absent;
    static string Text(string key) => store is { } s && s.HasKey(key) ? s.GetString(key) : "";
    static int Percent(string key) => Math.Clamp(Int(key, FullVolume), 0, FullVolume);
    static float Volume(string key) => Percent(key) / (float)FullVolume;

    internal static void ResetStatics()
    {
        store = null;
        motion = null;
    }
}
