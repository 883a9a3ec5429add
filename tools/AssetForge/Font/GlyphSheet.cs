using System.Globalization;
using System.Text;
using AssetForge.Painting;
using SkiaSharp;

namespace AssetForge.Font;

/// <summary>A glyph placed on an atlas: its box there, its drawing origin in the box, its advance.</summary>
sealed record Glyph(int CodePoint, int X, int Y, int W, int H, int Ox, int Oy, float Adv, SKPath? Path);

/// <summary>
/// What both font atlases do the same way: place each glyph's outline on a shelf, draw the placed outlines white
/// on nothing, and write the index the window reads.
/// </summary>
static class GlyphSheet
{
    const int Pad = 1;   // transparent border inside each glyph box, for bilinear sampling

    /// <summary>Adds the glyph of a code point the font has; false (nothing added) when the atlas is full.</summary>
    public static bool TryAdd(SKFont font, int cp, ShelfPacker packer, List<Glyph> glyphs)
    {
        ushort id = font.GetGlyph(cp);
        float adv = font.GetGlyphWidths([id])[0];
        var path = font.GetGlyphPath(id);
        if (path is null || path.IsEmpty)
        {
            path?.Dispose();
            glyphs.Add(new Glyph(cp, 0, 0, 0, 0, 0, 0, adv, null));
            return true;
        }
        var b = path.TightBounds;
        int left = (int)MathF.Floor(b.Left) - Pad, top = (int)MathF.Floor(b.Top) - Pad;
        int w = (int)MathF.Ceiling(b.Right) + Pad - left, h = (int)MathF.Ceiling(b.Bottom) + Pad - top;
        if (!packer.TryPlace(w, h, out int x, out int y))
        {
            path.Dispose();
            return false;
        }
        glyphs.Add(new Glyph(cp, x, y, w, h, left, top, adv, path));
        return true;
    }

    /// <summary>
    /// The atlas as a one-channel PNG: white glyphs on nothing, so the alpha is all there is. Lets go of the outlines.
    /// </summary>
    public static byte[] Draw(int width, int height, List<Glyph> glyphs)
    {
        using var surface = new Surface(width, height);
        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
        foreach (var g in glyphs)
        {
            if (g.Path is null) continue;
            surface.Canvas.Save();
            surface.Canvas.Translate(g.X - g.Ox, g.Y - g.Oy);
            surface.Canvas.DrawPath(g.Path, paint);
            surface.Canvas.Restore();
            g.Path.Dispose();
        }
        return surface.EncodeCoveragePng();
    }

    public static string Json(string fontName, int size, float ascent, float lineHeight, List<Glyph> glyphs)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append(inv, $"  \"font\": \"{fontName}\",\n");
        sb.Append(inv, $"  \"size\": {size},\n");
        sb.Append(inv, $"  \"lineHeight\": {MathF.Round(lineHeight)},\n");
        sb.Append(inv, $"  \"ascent\": {MathF.Round(ascent)},\n");
        sb.Append("  \"glyphs\": [\n");
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            sb.Append(inv, $"    {{\"c\": {g.CodePoint}, \"x\": {g.X}, \"y\": {g.Y}, \"w\": {g.W}, \"h\": {g.H}, \"ox\": {g.Ox}, \"oy\": {g.Oy}, \"adv\": {MathF.Round(g.Adv, 2).ToString("0.##", inv)}}}");
            sb.Append(i + 1 < glyphs.Count ? ",\n" : "\n");
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }
}
