using System.Security.Cryptography;
using PipiPopo.Platform.Engine;
using PipiPopo.Shell;

namespace PipiPopo.Game;

/// <summary>Shared helpers: digit counters and the install identifier.</summary>
public static class Functions
{
    const string UuidAlphabet = "0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";
    const int UuidLength = 10;

    /// <summary>Draws a number with digit images, units first; places above the number stay empty.</summary>
    public static void DispNumber(int score, int digit, SpriteSlot[] renderers, SpriteSlot[]? comma, Sprite[] sprites) =>
        Draw(score, digit, renderers, sprites, leadingZeros: false);

    /// <summary>Draws a number with digit images, units first; places above the number show zeros.</summary>
    public static void DispNumberZero(int score, int digit, SpriteSlot[] renderers, SpriteSlot[]? comma, Sprite[] sprites) =>
        Draw(score, digit, renderers, sprites, leadingZeros: true);

    static void Draw(int score, int digit, SpriteSlot[] renderers, Sprite[] sprites, bool leadingZeros)
    {
        // Whatever it is given, a counter draws only what its slots and images can show: no negative digits, no
        // places beyond its slots.
        digit = Math.Min(digit, renderers.Length);
        if (digit <= 0 || sprites.Length < 10) return;
        if (score < 0) score = 0;
        int length = DecimalLength(score);
        int rest = score;
        for (int i = 0; i < digit; i++)
        {
            int d = rest % 10;
            rest /= 10;
            var slot = renderers[i];
            slot.Sprite = sprites[d];
            if (i >= 1 && d == 0 && i >= length - 1 && !leadingZeros) slot.Sprite = null;
        }
    }

    // The length of the decimal text, without building the text: the clock redraws every frame.
    static int DecimalLength(int value)
    {
        int n = 1;
        for (long v = Math.Abs((long)value); v >= 10; v /= 10) n++;
        return value < 0 ? n + 1 : n;
    }

    /// <summary>Draws a new install identifier into <see cref="CmnMng.UUID"/>. It names one install, so its
    /// characters come from the cryptographic generator.</summary>
    public static void makeUUID()
    {
        Span<char> id = stackalloc char[UuidLength];
        for (int i = 0; i < UuidLength; i++) id[i] = UuidAlphabet[RandomNumberGenerator.GetInt32(0, UuidAlphabet.Length)];
        CmnMng.UUID = new string(id);
    }
}
