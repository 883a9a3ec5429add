using System.Globalization;
using System.Text;
using AssetForge.Painting;
using SkiaSharp;

namespace AssetForge.Font;

/// <summary>
/// Pre-renders the glyphs the app's own labels can use into one white-on-transparent atlas with a JSON
/// index, because the window library cannot read WOFF or a font split over many files.
/// </summary>
public sealed class FontAtlas : IAssetGroup
{
    public const int Size = 44;
    public const int AtlasWidth = 4096;
    public const int MaxHeight = 4096;
    const int Pad = 1;   // transparent border inside each glyph box, for bilinear sampling
    const int Gap = 1;   // and one more pixel between boxes

    public string Name => "font atlas";

    /// <summary>Everything but ideographs: always included, in this order.</summary>
    static readonly (int First, int Last)[] BaseRanges =
    [
        (0x0020, 0x007E), // ASCII
        (0x00A0, 0x00FF), // Latin-1
        (0x2000, 0x206F), // general punctuation
        (0x2100, 0x214F), // letterlike symbols
        (0x2190, 0x21FF), // arrows
        (0x2460, 0x24FF), // enclosed numbers
        (0x25A0, 0x25FF), // geometric shapes (○ △ □ ◎)
        (0x2600, 0x26FF), // misc symbols (★ ♪ ☆)
        (0x3000, 0x303F), // CJK symbols and punctuation
        (0x3040, 0x309F), // hiragana
        (0x30A0, 0x30FF), // katakana
        (0x31F0, 0x31FF), // katakana phonetic extensions
        (0xFF00, 0xFFEF), // full-width forms
    ];

    /// <summary>Ideograph blocks, filled in code-point order while room is left.</summary>
    static readonly (int First, int Last)[] IdeographRanges =
    [
        (0x3400, 0x4DBF),
        (0x4E00, 0x9FFF),
        (0xF900, 0xFAFF),
        (0x20000, 0x2FA1F),
    ];

    sealed record Glyph(int CodePoint, int X, int Y, int W, int H, int Ox, int Oy, float Adv, SKPath? Path);

    public int Generate(ForgeContext context)
    {
        var family = context.Fonts.Body;
        var packer = new ShelfPacker(AtlasWidth, MaxHeight, Gap);
        var glyphs = new List<Glyph>();
        int skippedIdeographs = 0;

        bool Add(int cp)
        {
            var face = family.FaceFor(cp);
            if (face is null) return true; // the font lacks it: nothing to add, not a failure
            using var font = new SKFont(face, Size) { Edging = SKFontEdging.Antialias, Subpixel = true };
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

        foreach (var (first, last) in BaseRanges)
            for (int cp = first; cp <= last; cp++)
                if (!Add(cp)) throw new InvalidOperationException("the atlas is full before any ideograph; lower the size");

        bool full = false;
        foreach (var (first, last) in IdeographRanges)
            for (int cp = first; cp <= last; cp++)
            {
                if (full) { if (family.FaceFor(cp) is not null) skippedIdeographs++; continue; }
                if (!Add(cp)) { full = true; skippedIdeographs++; }
            }

        int height = Math.Min(MaxHeight, (packer.UsedHeight + 15) / 16 * 16);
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
            // White glyphs on nothing: the alpha is all there is, so the file keeps only that.
            context.Sink.Bytes("Fonts/mplus-rounded-1c.atlas.png", surface.EncodeCoveragePng());
        }

        using var metricsFont = new SKFont(family.FaceFor('A') ?? family.Primary, Size);
        var m = metricsFont.Metrics;
        float ascent = -m.Ascent;
        float lineHeight = -m.Ascent + m.Descent + m.Leading;
        context.Sink.Text("Fonts/mplus-rounded-1c.atlas.json", Json(ascent, lineHeight, glyphs));
        context.Sink.Bytes("Fonts/OFL.txt", File.ReadAllBytes(context.Sources.FontLicense));

        Stats = (glyphs.Count, glyphs.Count(g => IsIdeograph(g.CodePoint)), skippedIdeographs, height);
        Console.WriteLine($"    atlas {AtlasWidth}x{height}: {glyphs.Count} glyphs, {Stats.Ideographs} ideographs" +
            (skippedIdeographs > 0 ? $", {skippedIdeographs} ideographs did not fit" : ", every ideograph of the font"));
        return 3;
    }

    public static (int Glyphs, int Ideographs, int Skipped, int Height) Stats { get; private set; }

    static bool IsIdeograph(int cp) => IdeographRanges.Any(r => cp >= r.First && cp <= r.Last);

    static string Json(float ascent, float lineHeight, List<Glyph> glyphs)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append(inv, $"  \"font\": \"M PLUS Rounded 1c Medium\",\n");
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
