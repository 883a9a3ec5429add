/*
 * Renders the digits 0 to 9 in three styles, one image per digit. Generate walks the styles and
 * digits, and Draw paints a single digit. Draw measures all ten digits every time, so separate
 * calls for one style arrive at the same size and baseline without sharing state.
 */
using AssetForge.Font;
using AssetForge.Painting;
using AssetForge.Screens;
using SkiaSharp;

namespace AssetForge.Digits;

/// <summary>
/// Three digit sets (game counters, best times, result time), each digit alone in an 80×112 image,
/// all ten sharing one baseline and one size so a number reads evenly.
/// </summary>
public sealed class DigitSets : IAssetGroup
{
    public static readonly DigitStyle Game = new("digit_game",
        SKColors.White, new SKColor(0xFF, 0xF6, 0xE8),
        [(new SKColor(0x6B, 0x44, 0x30), 13)], Gloss: false, Shadow: new SKColor(0x4A, 0x2A, 0x1A, 0x50));

    public static readonly DigitStyle Best = new("digit_best",
        new SKColor(0xFF, 0xE4, 0x6A), new SKColor(0xFF, 0x9C, 0x1E),
        [(SKColors.White, 16), (new SKColor(0xD8, 0x84, 0x2A), 9)], Gloss: true, Shadow: new SKColor(0x9A, 0x5A, 0x10, 0x40));

    /// <summary>
    /// The 14 px white stroke covers the middle of the 22 px pink one, so outside the digit there
    /// are 7 px of white and then 4 px of pink.
    /// </summary>
    public static readonly DigitStyle Result = new("digit_result",
        new SKColor(0xFF, 0x9C, 0xBC), new SKColor(0xF2, 0x4E, 0x6E),
        [(new SKColor(0xE8, 0x6A, 0x8C), 22), (SKColors.White, 14)], Gloss: true, Shadow: new SKColor(0xB0, 0x30, 0x50, 0x40));

    public string Name => "digits";

    public int Generate(ForgeContext context)
    {
        int n = 0;
        foreach (var style in new[] { Game, Best, Result })
        {
            for (int d = 0; d <= 9; d++)
            {
                using var s = new Surface(BarLayout.DigitWidth, BarLayout.DigitHeight);
                Draw(s.Canvas, context.Fonts.Heavy, style, d);
                context.Sink.Png($"Ui/{style.Prefix}_{d}.png", s);
                n++;
            }
        }
        return n;
    }

    static void Draw(SKCanvas c, FontFamily font, DigitStyle style, int digit)
    {
        // The widest outline sets the margin and the shadow's width. Max throws on an empty list,
        // so a style needs at least one outline.
        float outline = style.Outlines.Max(o => o.Width);
        // Size the set so the widest and tallest digit, outline included, fits the cell.
        const float probe = 100;
        // Top and bottom are extremes over all ten digits, measured from the baseline with up as
        // negative.
        float maxW = 0, top = float.MaxValue, bottom = float.MinValue;
        for (int d = 0; d <= 9; d++)
        {
            using var p = TextPath.Build(font, d.ToString(), probe);
            var b = p.TightBounds;
            maxW = Math.Max(maxW, b.Width);
            top = Math.Min(top, b.Top);
            bottom = Math.Max(bottom, b.Bottom);
        }
        float room = 4 + outline; // outline extends half its width on each side, plus shadow and a margin
        // The tighter direction wins. With outline 16, room is 20; if the widest digit is 60 and
        // the tallest span 73, an 80×112 cell gives min(60/60, 88/73) = 1, so size 100.
        float scale = Math.Min((BarLayout.DigitWidth - room) / maxW, (BarLayout.DigitHeight - room - 4) / (bottom - top));
        float size = probe * scale;

        using var raw = TextPath.Build(font, digit.ToString(), size);
        var ink = raw.TightBounds;
        // Puts the middle of the set's shared span 2 px above the cell's centre. With top -72,
        // bottom 1 and scale 1 this is 56 + 35.5 - 2 = 89.5, whichever digit is drawn.
        float baseline = BarLayout.DigitHeight / 2f - (top + bottom) / 2f * scale - 2;
        // Sideways each digit is centred by its own ink, so a narrow one sits in the middle of its
        // cell.
        using var path = Paths.Translate(raw, BarLayout.DigitWidth / 2f - ink.MidX, baseline);

        if (style.Shadow is { } shadow)
        {
            using var sp = Paths.Translate(path, 0, 3);
            Painter.Stroke(c, sp, shadow, outline);
        }
        foreach (var (color, width) in style.Outlines)
            Painter.Stroke(c, path, color, width);
        Painter.FillVertical(c, path, style.FillTop, style.FillBottom);
        if (style.Gloss)
        {
            var b = path.TightBounds;
            using var gloss = Paths.Oval(new SKRect(b.Left - 4, b.Top - 30, b.Right + 4, b.Top + b.Height * 0.42f));
            c.Save();
            // The oval is wider than the digit and starts 30 px above it; the clip keeps the shine
            // inside the digit and off the outlines.
            c.ClipPath(path, antialias: true);
            Painter.Fill(c, gloss, SKColors.White.WithAlpha(90));
            c.Restore();
        }
    }
}
