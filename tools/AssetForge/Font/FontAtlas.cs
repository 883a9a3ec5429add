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
            return GlyphSheet.TryAdd(font, cp, packer, glyphs);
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
        context.Sink.Bytes("Fonts/mplus-rounded-1c.atlas.glyphs", GlyphSheet.Pack(AtlasWidth, height, glyphs));

        using var metricsFont = new SKFont(family.FaceFor('A') ?? family.Primary, Size);
        var m = metricsFont.Metrics;
        float ascent = -m.Ascent;
        float lineHeight = -m.Ascent + m.Descent + m.Leading;
        context.Sink.Text("Fonts/mplus-rounded-1c.atlas.json", GlyphSheet.Json("M PLUS Rounded 1c Medium", Size, ascent, lineHeight, glyphs));
        context.Sink.Bytes("Fonts/OFL.txt", File.ReadAllBytes(context.Sources.FontLicense));

        Stats = (glyphs.Count, glyphs.Count(g => IsIdeograph(g.CodePoint)), skippedIdeographs, height);
        Console.WriteLine($"    atlas {AtlasWidth}x{height}: {glyphs.Count} glyphs, {Stats.Ideographs} ideographs" +
            (skippedIdeographs > 0 ? $", {skippedIdeographs} ideographs did not fit" : ", every ideograph of the font"));
        return 3;
    }

    public static (int Glyphs, int Ideographs, int Skipped, int Height) Stats { get; private set; }

    static bool IsIdeograph(int cp) => IdeographRanges.Any(r => cp >= r.First && cp <= r.Last);
}
