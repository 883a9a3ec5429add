/*
 * Holds the shared colour constants and the helpers that derive new colours from them. Lighten and
 * Darken both go through Mix, which blends two colours channel by channel, alpha included. They
 * first give the target colour the alpha of the input, so the tint moves while the opacity stays.
 * The helpers change nothing in place: each returns a new colour.
 */
using SkiaSharp;

namespace AssetForge.Painting;

/// <summary>The picture-book colours every asset draws from, so screens stay one family.</summary>
public static class Palette
{
    public static readonly SKColor Cream = new(0xFF, 0xFB, 0xF2);
    public static readonly SKColor CreamDeep = new(0xFF, 0xF1, 0xD6);
    public static readonly SKColor White = SKColors.White;
    public static readonly SKColor Ink = new(0x6B, 0x48, 0x38);        // warm dark brown for outlines
    public static readonly SKColor InkSoft = new(0x9A, 0x74, 0x60);
    /// <summary>
    /// The fourth value is alpha, 0x48 or 72 of 255, so about 28% opaque; the other constants here
    /// are fully opaque.
    /// </summary>
    public static readonly SKColor Shadow = new(0x5A, 0x3A, 0x2A, 0x48);

    public static readonly SKColor PipiYellow = new(0xFF, 0xD6, 0x4A);
    public static readonly SKColor PipiDeep = new(0xF2, 0x9B, 0x22);
    public static readonly SKColor PipiText = new(0xE8, 0x8A, 0x10);
    public static readonly SKColor PopoBlue = new(0x86, 0xCC, 0xF5);
    public static readonly SKColor PopoDeep = new(0x3C, 0x98, 0xD8);
    public static readonly SKColor PopoText = new(0x2F, 0x8A, 0xD0);

    public static readonly SKColor Pink = new(0xFF, 0x9E, 0xBB);
    public static readonly SKColor PinkDeep = new(0xF0, 0x6A, 0x93);
    public static readonly SKColor PinkPale = new(0xFF, 0xE4, 0xEC);
    public static readonly SKColor Mint = new(0x8E, 0xDB, 0xB4);
    public static readonly SKColor MintDeep = new(0x4B, 0xB8, 0x85);
    public static readonly SKColor MintPale = new(0xE1, 0xF7, 0xEA);
    public static readonly SKColor Sky = new(0x9F, 0xD7, 0xF7);
    public static readonly SKColor SkyDeep = new(0x5C, 0xAE, 0xE6);
    public static readonly SKColor SkyPale = new(0xE3, 0xF4, 0xFD);
    public static readonly SKColor Lavender = new(0xC4, 0xB2, 0xF2);
    public static readonly SKColor LavenderDeep = new(0x93, 0x7A, 0xDB);
    public static readonly SKColor LavenderPale = new(0xF0, 0xEB, 0xFD);
    public static readonly SKColor Peach = new(0xFF, 0xC4, 0x9A);
    public static readonly SKColor PeachDeep = new(0xF5, 0x93, 0x5C);
    public static readonly SKColor PeachPale = new(0xFF, 0xEE, 0xE0);
    public static readonly SKColor Lemon = new(0xFF, 0xE8, 0x8A);
    public static readonly SKColor LemonPale = new(0xFF, 0xF7, 0xD6);
    public static readonly SKColor Coral = new(0xFF, 0x85, 0x7A);
    public static readonly SKColor CoralDeep = new(0xE8, 0x5A, 0x50);
    public static readonly SKColor Gold = new(0xFF, 0xC8, 0x3A);
    public static readonly SKColor GoldDeep = new(0xE8, 0x8E, 0x12);
    public static readonly SKColor Grass = new(0xA8, 0xDD, 0x8A);
    public static readonly SKColor GrassDeep = new(0x7C, 0xC4, 0x6A);

    /// <summary>
    /// Replaces the alpha and does not multiply it: Shadow (alpha 72) given 200 ends at 200.
    /// </summary>
    public static SKColor WithAlpha(this SKColor c, byte alpha) => new(c.Red, c.Green, c.Blue, alpha);

    /// <summary>Linear mix in sRGB space; good enough for soft pastel blends.</summary>
    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        // t = 0 gives x and t = 1 gives y; 100 to 200 at 0.25 gives 125. The clamp comes before
        // the cast, so a t outside 0 to 1 saturates at 0 or 255 and cannot wrap round.
        byte L(byte x, byte y) => (byte)Math.Clamp(MathF.Round(x + (y - x) * t), 0, 255);
        return new SKColor(L(a.Red, b.Red), L(a.Green, b.Green), L(a.Blue, b.Blue), L(a.Alpha, b.Alpha));
    }

    /// <summary>
    /// White takes the alpha of c, otherwise a translucent colour would grow more opaque as it
    /// lightens. Red 225 at t = 0.2 becomes 231.
    /// </summary>
    public static SKColor Lighten(SKColor c, float t) => Mix(c, SKColors.White.WithAlpha(c.Alpha), t);
    /// <summary>
    /// Moves towards a dark brown, not black, so a channel already below the target rises: red 47
    /// at t = 0.5 becomes 64.
    /// </summary>
    public static SKColor Darken(SKColor c, float t) => Mix(c, new SKColor(0x50, 0x30, 0x28, c.Alpha), t);
}
