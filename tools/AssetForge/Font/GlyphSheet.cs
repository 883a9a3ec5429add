using System.Globalization;
using System.IO.Compression;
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
    /// The glyphs' coverage, each box on its own so the window can read just the glyphs it draws: the placed outlines
    /// are drawn white on nothing on one sheet, as an atlas would be, and every box is cut out of it and deflated.
    /// The file: "PPGLYPH1", the glyph count, then per glyph of the index (in its order) the offset and length of
    /// its bytes after the table (little-endian 32-bit), then those bytes: w×h coverage, row after row, deflated.
    /// Lets go of the outlines.
    /// </summary>
    public static byte[] Pack(int width, int height, List<Glyph> glyphs)
    {
        byte[] coverage;
        using (var surface = new Surface(width, height))
        using (var paint = new SKPaint { IsAntialias = true, Color = SKColors.White })
        {
            foreach (var g in glyphs)
            {
                if (g.Path is null) continue;
                surface.Canvas.Save();
                surface.Canvas.Translate(g.X - g.Ox, g.Y - g.Oy);
                surface.Canvas.DrawPath(g.Path, paint);
                surface.Canvas.Restore();
                g.Path.Dispose();
            }
            coverage = surface.Coverage();
        }
        var data = new MemoryStream();
        var table = new (int Offset, int Length)[glyphs.Count];
        var box = new byte[0];
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.W == 0 || g.H == 0) { table[i] = ((int)data.Length, 0); continue; }
            if (box.Length < g.W * g.H) box = new byte[g.W * g.H];
            for (int row = 0; row < g.H; row++)
                Array.Copy(coverage, (g.Y + row) * width + g.X, box, row * g.W, g.W);
            long start = data.Length;
            using (var deflate = new DeflateStream(data, CompressionLevel.SmallestSize, leaveOpen: true))
                deflate.Write(box, 0, g.W * g.H);
            table[i] = ((int)start, (int)(data.Length - start));
        }
        var file = new MemoryStream();
        using (var w = new BinaryWriter(file, Encoding.ASCII, leaveOpen: true))
        {
            w.Write(Encoding.ASCII.GetBytes(PackMagic));
            w.Write(glyphs.Count);
            foreach (var (offset, length) in table) { w.Write(offset); w.Write(length); }
            w.Write(data.GetBuffer(), 0, (int)data.Length);
        }
        return file.ToArray();
    }

    public const string PackMagic = "PPGLYPH1";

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
