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
    /// characters come from the system's secure generator: through <see cref="Guid.NewGuid"/>, 122 random bits each,
    /// which on Linux, unlike RandomNumberGenerator, does not load OpenSSL (3 MB resident) for ten characters.</summary>
    public static void makeUUID() => CmnMng.UUID = NewUuid();

    /// <summary>A new install identifier: ten characters of the alphabet, each as likely as any other.</summary>
    public static string NewUuid()
    {
        Span<char> id = stackalloc char[UuidLength];
        Span<byte> bits = stackalloc byte[16];
        // A byte at or past the last whole run of the alphabet would favour its first characters.
        int fair = 256 / UuidAlphabet.Length * UuidAlphabet.Length;
        for (int n = 0; n < UuidLength;)
        {
            Guid.NewGuid().TryWriteBytes(bits);
            for (int i = 0; i < bits.Length && n < UuidLength; i++)
            {
                // Bytes 7 and 8 hold the version and variant marks, not random bits.
                if (i is 7 or 8 || bits[i] >= fair) continue;
                id[n++] = UuidAlphabet[bits[i] % UuidAlphabet.Length];
            }
        }
        return new string(id);
    }
}
