using System.Globalization;
using System.Text;
using AssetForge.Painting;
using SkiaSharp;

namespace AssetForge.Font;

/// <summary>
/// The second face of the window: Noto Sans Mono, for preformatted text in web pages and for the characters the
/// rounded face lacks (box drawing, block elements, Greek, Cyrillic, mathematical signs). A separate small atlas,
/// so a window that never opens a page never loads it.
/// </summary>
public sealed class MonoFontAtlas : IAssetGroup
{
    public const int Size = 36;
    public const int AtlasWidth = 2048;
    const int MaxHeight = 2048;
    const int Pad = 1;
    const int Gap = 1;
    public const string ImagePath = "Fonts/noto-sans-mono.atlas.png";
    public const string IndexPath = "Fonts/noto-sans-mono.atlas.json";
    public const string LicensePath = "Fonts/noto-sans-mono.copyright.txt";

    public string Name => "mono font";

    static readonly (int First, int Last)[] Ranges =
    [
        (0x0020, 0x007E), // ASCII
        (0x00A0, 0x024F), // Latin-1, Latin Extended-A and -B
        (0x0370, 0x03FF), // Greek
        (0x0400, 0x04FF), // Cyrillic
        (0x2000, 0x206F), // general punctuation
        (0x20A0, 0x20CF), // currency signs
        (0x2100, 0x214F), // letterlike symbols
        (0x2190, 0x21FF), // arrows
        (0x2200, 0x22FF), // mathematical operators
        (0x2300, 0x23FF), // technical signs
        (0x2500, 0x257F), // box drawing
        (0x2580, 0x259F), // block elements
        (0x25A0, 0x25FF), // geometric shapes
    ];

    sealed record Glyph(int CodePoint, int X, int Y, int W, int H, int Ox, int Oy, float Adv, SKPath? Path);

    public int Generate(ForgeContext context)
    {
        string file = context.Sources.MonoFont;
        using var face = SKTypeface.FromFile(file) ?? throw new InvalidDataException($"Skia could not load {file}");
        using var font = new SKFont(face, Size) { Edging = SKFontEdging.Antialias, Subpixel = true };
        var packer = new ShelfPacker(AtlasWidth, MaxHeight, Gap);
        var glyphs = new List<Glyph>();
        foreach (var (first, last) in Ranges)
            for (int cp = first; cp <= last; cp++)
            {
                ushort id = font.GetGlyph(cp);
                if (id == 0) continue;
                float adv = font.GetGlyphWidths([id])[0];
                var path = font.GetGlyphPath(id);
                if (path is null || path.IsEmpty)
                {
                    path?.Dispose();
                    glyphs.Add(new Glyph(cp, 0, 0, 0, 0, 0, 0, adv, null));
                    continue;
                }
                var b = path.TightBounds;
                int left = (int)MathF.Floor(b.Left) - Pad, top = (int)MathF.Floor(b.Top) - Pad;
                int w = (int)MathF.Ceiling(b.Right) + Pad - left, h = (int)MathF.Ceiling(b.Bottom) + Pad - top;
                if (!packer.TryPlace(w, h, out int x, out int y))
                    throw new InvalidOperationException("the mono atlas is full; lower the size or the ranges");
                glyphs.Add(new Glyph(cp, x, y, w, h, left, top, adv, path));
            }

        int height = (packer.UsedHeight + 15) / 16 * 16;
        using (var surface = new Surface(AtlasWidth, height))
        {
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
            context.Sink.Bytes(ImagePath, surface.EncodeCoveragePng());
        }

        // A listing's lines are as tall as the box-drawing vertical, rounded in, so that its strokes overlap from
        // line to line and a diagram's lines join; the face's own line spacing would leave a gap between them.
        using var vertical = font.GetGlyphPath(font.GetGlyph(0x2502)) ?? throw new InvalidOperationException("the mono face lacks U+2502");
        var box = vertical.TightBounds;
        float ascent = MathF.Floor(-box.Top), descent = MathF.Floor(box.Bottom);
        context.Sink.Text(IndexPath, Json(ascent, ascent + descent, glyphs));
        context.Sink.Bytes(LicensePath, File.ReadAllBytes(context.Sources.MonoFontLicense));
        Console.WriteLine($"    mono atlas {AtlasWidth}x{height}: {glyphs.Count} glyphs");
        return 3;
    }

    static string Json(float ascent, float lineHeight, List<Glyph> glyphs)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append("  \"font\": \"Noto Sans Mono Regular\",\n");
        sb.Append(inv, $"  \"size\": {Size},\n");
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
