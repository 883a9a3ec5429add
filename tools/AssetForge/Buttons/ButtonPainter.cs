/*
 * Paints one round button in layers from back to front, so the order of the calls decides what
 * stays visible. The pictogram is scaled and centred on the disc, and moves up when a word has to
 * fit below it. The centre and radius are public because the overlay drawn elsewhere must line up
 * with the same disc.
 */
using AssetForge.Font;
using AssetForge.Painting;
using SkiaSharp;

namespace AssetForge.Buttons;

/// <summary>The round 200×200 button: shadow, glossy coloured disc, white pictogram, optional short word.</summary>
public static class ButtonPainter
{
    public const float Cx = 100;
    public const float Cy = 96;
    public const float Radius = 84;

    public static void Round(SKCanvas c, SKColor light, SKColor deep, SKPath icon, float iconSize, FontFamily? font = null, string? word = null)
    {
        using var disc = Paths.Circle(Cx, Cy, Radius);
        Painter.Shadow(c, disc, 0, 8, 6, Palette.Shadow);
        Painter.FillVertical(c, disc, light, deep);
        // With radius 80 and width 7 the rim covers 76.5 to 83.5, just inside the disc's edge at
        // 84.
        using (var rim = Paths.Circle(Cx, Cy, Radius - 4))
            Painter.Stroke(c, rim, Palette.Darken(deep, 0.12f), 7);
        using (var inner = Paths.Circle(Cx, Cy, Radius - 11))
            Painter.Stroke(c, inner, SKColors.White.WithAlpha(120), 4);
        using (var gloss = Paths.Oval(new SKRect(Cx - 52, Cy - 72, Cx + 52, Cy - 22)))
            Painter.Fill(c, gloss, SKColors.White.WithAlpha(70));

        // A word needs both a font and some text; if either is missing, the icon stays in the
        // middle and no word is drawn.
        bool hasWord = font is not null && !string.IsNullOrEmpty(word);
        float iconCy = hasWord ? Cy - 14 : Cy;
        var b = icon.TightBounds;
        float scale = iconSize / Math.Max(b.Width, b.Height);
        // Centres the icon on the origin before scaling, so scaling cannot shift it. Bounds of
        // 50×25 with iconSize 90 give a scale of 1.8 and an icon of 90×45.
        var m = SKMatrix.CreateTranslation(-b.MidX, -b.MidY).PostConcat(SKMatrix.CreateScale(scale, scale)).PostConcat(SKMatrix.CreateTranslation(Cx, iconCy));
        using var placed = Paths.Transform(icon, m);
        using (var drop = Paths.Translate(placed, 0, 4))
            Painter.Fill(c, drop, Palette.Darken(deep, 0.25f).WithAlpha(110));
        Painter.OutlinedPath(c, placed, SKColors.White, (Palette.Darken(deep, 0.1f), 6));

        if (hasWord)
        {
            float size = Painter.FitSize(font!, word!, 30, 118);
            using var text = Painter.CenteredText(font!, word!, size, new SKPoint(Cx, Cy + 50));
            Painter.OutlinedPath(c, text, SKColors.White, (Palette.Darken(deep, 0.2f), 8));
        }
    }
}
