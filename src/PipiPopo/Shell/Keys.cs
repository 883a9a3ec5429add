namespace PipiPopo.Shell;

/// <summary>Every key of the settings store. "rec" keys hold records and counters, "set" keys settings and flags.</summary>
public static class Keys
{
    /// <summary>Music switch, int: 0 on, anything else off.</summary>
    public const string BgmFlag = "setBgmFlag";
    /// <summary>Music volume, int 0 to 100; absent is 100.</summary>
    public const string BgmVolume = "setBgmVolume";
    /// <summary>Sound effects (the cards' sound), int: 0 on, anything else off.</summary>
    public const string SeFlag = "setSeFlag";
    /// <summary>Sound-effect volume, int 0 to 100; absent is 100.</summary>
    public const string SeVolume = "setSeVolume";
    /// <summary>Calm mode, string: "system" (follow the desktop; also when absent), "true" or "false".</summary>
    public const string ReducedMotion = "setReducedMotion";
    /// <summary>The language, string: "system" (also when absent), "ja" or "en".</summary>
    public const string Language = "setLanguage";
    /// <summary>Keep the game in front (fullscreen, quitting through the gate), int: 1 on, anything else off.</summary>
    public const string KeepInFront = "setKeepInFront";
    /// <summary>The grown-ups' gate, int: 0 on, anything else off.</summary>
    public const string GateFlag = "setGateFlag";
    /// <summary>The install identifier, string.</summary>
    public const string Uuid = "setUUIDmock";
    public const string ReviewCnt = "recReviewCnt";
    public const string ReviewPlayCnt = "recReviewPlayCnt";
    public const string SetReviewCnt = "setReviewCnt";
    public const string AttCnt = "recAttCnt";
    public const string AttExtend = "recAttExtend";

    const string BestScrPrefix = "recBestScr";
    const string ClctCardPrefix = "recClctCard";

    // Built once: the album and the result read these keys by index, and the text never changes.
    static readonly string[] BestScr = [BestScrPrefix + "0", BestScrPrefix + "1"];
    static string[] clctCard = [];

    /// <summary>Best time in seconds of mode 0 or 1, float.</summary>
    public static string BestScrKey(int mode) => mode is 0 or 1 ? BestScr[mode] : BestScrPrefix + mode;

    /// <summary>Album entry of a catalogue index, int: 1 collected.</summary>
    public static string ClctCardKey(int index)
    {
        if ((uint)index < (uint)clctCard.Length) return clctCard[index];
        return ClctCardPrefix + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    internal static void PrepareAlbumKeys(int count)
    {
        if (clctCard.Length >= count) return;
        var keys = new string[count];
        for (int i = 0; i < count; i++) keys[i] = ClctCardPrefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        clctCard = keys;
    }
}
