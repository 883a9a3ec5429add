using System.Globalization;

namespace PipiPopo.Screens;

/// <summary>The message shared about a match.</summary>
public static class ShareMessage
{
    const string Tags = " #ピピポポ #pipipopo #ViVoRavuzi";

    public static string Compose(int mode, float time, int pipi, int popo, CultureInfo locale)
    {
        if (mode != 2)
        {
            string modeName = mode == 0 ? "8まいモード" : "16まいモード";
            return "ピピポポのzedu【" + modeName + "】を" + TimePiece(time, locale) + "秒でクリアしたよ！" + Tags;
        }
        string outcome = pipi > popo ? "ピピの勝ち！" : popo > pipi ? "ポポの勝ち！" : "引き分け！";
        return "ピピポポのzeduで対戦したよ！ピピ " + pipi.ToString(CultureInfo.InvariantCulture) + "枚：ポポ "
            + popo.ToString(CultureInfo.InvariantCulture) + "で" + outcome + Tags;
    }

    /// <summary>
    /// The clock's exact value with two decimals: first the single-precision value to 7 significant digits,
    /// then rounded to two decimals with a 5 rounding up, grouped by threes with the locale's separators.
    /// </summary>
    public static string TimePiece(float time, CultureInfo locale)
    {
        if (!float.IsFinite(time)) return time.ToString(locale);
        var seven = decimal.Parse(time.ToString("G7", CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture);
        return Math.Round(seven, 2, MidpointRounding.AwayFromZero).ToString("N2", ByThrees(locale));
    }

    static readonly int[] Threes = [3];

    /// <summary>The locale's separators with groups of three, whatever sizes the locale itself groups by.</summary>
    static NumberFormatInfo ByThrees(CultureInfo locale)
    {
        var format = locale.NumberFormat;
        if (format.NumberGroupSizes is [3]) return format;
        format = (NumberFormatInfo)format.Clone();
        format.NumberGroupSizes = Threes;
        return format;
    }
}
