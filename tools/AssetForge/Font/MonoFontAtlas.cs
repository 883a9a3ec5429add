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
    const int Gap = 1;
    public const string GlyphsPath = "Fonts/noto-sans-mono.atlas.glyphs";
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
                if (font.GetGlyph(cp) == 0) continue;
                if (!GlyphSheet.TryAdd(font, cp, packer, glyphs))
                    throw new InvalidOperationException("the mono atlas is full; lower the size or the ranges");
            }

        int height = (packer.UsedHeight + 15) / 16 * 16;
        context.Sink.Bytes(GlyphsPath, GlyphSheet.Pack(AtlasWidth, height, glyphs));

        // A listing's lines are as tall as the box-drawing vertical, rounded in, so that its strokes overlap from
        // line to line and a diagram's lines join; the face's own line spacing would leave a gap between them.
        using var vertical = font.GetGlyphPath(font.GetGlyph(0x2502)) ?? throw new InvalidOperationException("the mono face lacks U+2502");
        var box = vertical.TightBounds;
        float ascent = MathF.Floor(-box.Top), descent = MathF.Floor(box.Bottom);
        context.Sink.Text(IndexPath, GlyphSheet.Json("Noto Sans Mono Regular", Size, ascent, ascent + descent, glyphs));
        context.Sink.Bytes(LicensePath, File.ReadAllBytes(context.Sources.MonoFontLicense));
        Console.WriteLine($"    mono atlas {AtlasWidth}x{height}: {glyphs.Count} glyphs");
        return 3;
    }
}
