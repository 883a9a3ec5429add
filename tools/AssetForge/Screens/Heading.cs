/*
 * Sets a line of text as separately coloured, tilted and bounced letters, and builds the standard
 * screen heading from it. Letters first fits and measures the line, then places a path for each
 * visible letter, and only then paints, layer by layer across the whole line. Title adds the two
 * stars and calls Letters with a width that keeps clear of them. Other classes also call Letters
 * directly for the logo and the share banner.
 */
using System.Text;
using AssetForge.Font;
using AssetForge.Painting;
using SkiaSharp;

namespace AssetForge.Screens;

/// <summary>Playful headings: each letter its own colour, a white and a brown outline, a little bounce.</summary>
public static class Heading
{
    /// <summary>
    /// Lays out <paramref name="text"/> letter by letter centred on <paramref name="center"/>, fitted into
    /// <paramref name="maxWidth"/>, and paints it. Spaces are kept as gaps.
    /// </summary>
    public static void Letters(SKCanvas c, FontFamily font, string text, float size, SKPoint center, float maxWidth,
        SKColor[] colors, float bounce = 6, float tilt = 4, float tracking = 0, float outline = 1)
    {
        size = Painter.FitSize(font, text, size, maxWidth, tracking);
        float advance = TextPath.Advance(font, text, size, tracking);
        float pen = center.X - advance / 2;

        // Baseline that centres the ink of the whole line vertically.
        using var whole = TextPath.Build(font, text, size, tracking);
        // The paths are built around a baseline at y 0, so the ink's middle has to be taken off:
        // ink from -100 to 20 has MidY -40, and a centre at 100 gives a baseline at 140.
        var wb = whole.TightBounds;
        float baseline = center.Y - wb.MidY;

        var letters = new List<(SKPath Path, SKColor Color)>();
        // Counts visible letters only, so a space uses up no colour and does not disturb the
        // alternation of bounce and tilt.
        int index = 0;
        foreach (Rune rune in text.EnumerateRunes())
        {
            string s = rune.ToString();
            float adv = TextPath.Advance(font, s, size);
            if (!Rune.IsWhiteSpace(rune))
            {
                using var raw = TextPath.Build(font, s, size);
                var b = raw.TightBounds;
                float dy = (index % 2 == 0 ? -1 : 1) * bounce;
                float angle = (index % 2 == 0 ? -1 : 1) * tilt;
                // PreConcat makes the rotation act first, about the letter's own middle, and the
                // move to the pen second. Even letters go up and lean left, odd ones the opposite.
                var m = SKMatrix.CreateTranslation(pen, baseline + dy)
                    .PreConcat(SKMatrix.CreateRotationDegrees(angle, b.MidX, b.MidY));
                letters.Add((Paths.Transform(raw, m), colors[index % colors.Length]));
                index++;
            }
            pen += adv + tracking;
        }

        // Half of each stroke lies outside the letter. At size 100 the widths are 16 and 26, so 8
        // px of white shows with 5 px of brown beyond it.
        float white = size * 0.16f * outline, brown = size * 0.26f * outline;
        foreach (var (path, _) in letters)
        {
            using var drop = Paths.Translate(path, 0, size * 0.05f);
            Painter.Stroke(c, drop, Palette.Shadow, brown);
        }
        // Each layer is finished for the whole line before the next begins; otherwise one letter's
        // outline would cut into its neighbour's colour.
        foreach (var (path, _) in letters) Painter.Stroke(c, path, Palette.Ink, brown);
        foreach (var (path, _) in letters) Painter.Stroke(c, path, SKColors.White, white);
        foreach (var (path, color) in letters)
        {
            Painter.FillVertical(c, path, Palette.Lighten(color, 0.35f), color);
            var b = path.TightBounds;
            using var gloss = Paths.Oval(new SKRect(b.Left, b.Top - b.Height * 0.5f, b.Right, b.Top + b.Height * 0.38f));
            // The oval starts above the letter and is wider than its ink, so the clip keeps only
            // the part over the top 38 percent.
            c.Save();
            c.ClipPath(path, antialias: true);
            Painter.Fill(c, gloss, SKColors.White.WithAlpha(70));
            c.Restore();
            path.Dispose();
        }
    }

    /// <summary>A standard 1000×200 screen heading with a star on each side.</summary>
    public static void Title(SKCanvas c, FontFamily font, string text, SKColor[] colors, float width = 1000, float height = 200)
    {
        foreach (float x in new[] { 70f, width - 70 })
        {
            using var star = Shapes.Star(x, height / 2, 40, 19, 5, x < width / 2 ? -0.2f : 0.2f, 0.25f);
            Painter.Shadow(c, star, 0, 4, 3, Palette.Shadow);
            Painter.Stroke(c, star, SKColors.White, 10);
            Painter.FillVertical(c, star, new SKColor(0xFF, 0xE8, 0x80), new SKColor(0xFF, 0xB8, 0x30));
        }
        // At width 1000 the text gets 750 px, from 125 to 875, while the stars reach 110 and start
        // at 890.
        Letters(c, font, text, 128, new SKPoint(width / 2, height / 2), width - 250, colors);
    }

    /// <summary>
    /// Letters cycles through the list, so the sixth letter takes the first colour again, as the
    /// "!" in "Clear!" does.
    /// </summary>
    public static readonly SKColor[] Rainbow =
    [
        new(0xFF, 0x8C, 0xA8), new(0xFF, 0xB0, 0x4C), new(0x7C, 0xCC, 0x7A), new(0x6C, 0xB8, 0xF2), new(0xB0, 0x90, 0xF0),
    ];
}
