using System.Text;
using SkiaSharp;

namespace AssetForge.Font;

/// <summary>
/// Lays a line of text out as one vector path, glyph by glyph, each from the subset that has it,
/// so outlines, gradients and shadows can be painted on the whole word at once.
/// </summary>
public static class TextPath
{
    /// <summary>The path of <paramref name="text"/> with the pen starting at (0, 0) on the baseline.</summary>
    public static SKPath Build(FontFamily family, string text, float size, float tracking = 0)
    {
        using var path = new SKPathBuilder();
        float pen = 0;
        bool first = true;
        foreach (Rune rune in text.EnumerateRunes())
        {
            if (!first) pen += tracking;
            first = false;
            var face = family.FaceFor(rune.Value)
                ?? throw new InvalidOperationException($"no subset of weight {family.Weight} has U+{rune.Value:X4} '{rune}'");
            using var font = new SKFont(face, size) { Subpixel = true, Edging = SKFontEdging.Antialias };
            ushort glyph = font.GetGlyph(rune.Value);
            using var glyphPath = font.GetGlyphPath(glyph);
            if (glyphPath is not null)
                path.AddPath(glyphPath, pen, 0, SKPathAddMode.Append);
            pen += font.GetGlyphWidths([glyph])[0];
        }
        return path.Detach();
    }

    /// <summary>The pen advance of the whole line.</summary>
    public static float Advance(FontFamily family, string text, float size, float tracking = 0)
    {
        float pen = 0;
        int count = 0;
        foreach (Rune rune in text.EnumerateRunes())
        {
            var face = family.FaceFor(rune.Value)
                ?? throw new InvalidOperationException($"no subset has U+{rune.Value:X4}");
            using var font = new SKFont(face, size);
            pen += font.GetGlyphWidths([font.GetGlyph(rune.Value)])[0];
            count++;
        }
        return pen + tracking * Math.Max(0, count - 1);
    }
}
