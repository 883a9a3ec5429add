using System.Text.Json;
using System.Text.Json.Serialization;
using PipiPopo.Platform.Engine;

namespace PipiPopo.Desktop.Rendering;

/// <summary>
/// One glyph: its box where the face's glyphs were drawn (X, Y: only a name for it now), where that box sits from
/// the pen, the advance, and where its coverage comes from (<see cref="Bits"/> and its <see cref="Slot"/> there),
/// which the glyph cache reads the first time the glyph is drawn.
/// </summary>
internal readonly record struct Glyph(int X, int Y, int W, int H, int Ox, int Oy, float Advance, GlyphBits? Bits = null, int Slot = 0);

/// <summary>Where the coverage of glyphs comes from: W×H bytes, row after row, for a glyph; null when it cannot be read.</summary>
internal abstract class GlyphBits
{
    /// <summary>How many glyphs it holds, when that is fixed (a face's pack); -1 when they are made as asked for.</summary>
    public virtual int Count => -1;

    public abstract byte[]? Coverage(in Glyph glyph);
}

/// <summary>
/// A face: its glyphs' metrics by code point and the text layout the renderer follows: lines of <c>Height</c>
/// device pixels, aligned around X and centred as a block on Y. Layout walks the text in place, so drawing a label
/// allocates nothing. The coverage stays in the face's pack until a glyph is first drawn; a code point the face
/// lacks comes from <see cref="Extra"/> (the system's fonts) when it is set, else from the face's "?".
/// </summary>
internal sealed class GlyphAtlas
{
    /// <summary>The rounded face: its glyphs' coverage, one deflated box each (see the asset tool's glyph sheet).</summary>
    public const string GlyphsPath = "Fonts/mplus-rounded-1c.atlas.glyphs";
    public const string IndexPath = "Fonts/mplus-rounded-1c.atlas.json";
    /// <summary>The monospace face, which only the web view draws with.</summary>
    public const string MonoGlyphsPath = "Fonts/noto-sans-mono.atlas.glyphs";
    public const string MonoIndexPath = "Fonts/noto-sans-mono.atlas.json";
    const int Fallback = '?';

    readonly Dictionary<int, Glyph> glyphs;
    readonly Glyph fallback;

    GlyphAtlas(float size, float lineHeight, float ascent, Dictionary<int, Glyph> glyphs)
    {
        Size = size;
        LineHeight = lineHeight;
        Ascent = ascent;
        this.glyphs = glyphs;
        fallback = glyphs.TryGetValue(Fallback, out var q) ? q : default;
    }

    /// <summary>Glyphs for the code points this face lacks, drawn at its size; null leaves them to the "?".</summary>
    public SystemGlyphs? Extra { get; set; }

    public float Size { get; }
    public float LineHeight { get; }
    public float Ascent { get; }
    public int Count => glyphs.Count;

    internal sealed record Index(
        [property: JsonPropertyName("size")] float Size,
        [property: JsonPropertyName("lineHeight")] float LineHeight,
        [property: JsonPropertyName("ascent")] float Ascent,
        [property: JsonPropertyName("glyphs")] List<IndexGlyph> Glyphs);

    internal sealed record IndexGlyph(
        [property: JsonPropertyName("c")] JsonElement C,
        [property: JsonPropertyName("x")] int X,
        [property: JsonPropertyName("y")] int Y,
        [property: JsonPropertyName("w")] int W,
        [property: JsonPropertyName("h")] int H,
        [property: JsonPropertyName("ox")] int Ox,
        [property: JsonPropertyName("oy")] int Oy,
        [property: JsonPropertyName("adv")] float Adv);

    /// <param name="bits">The face's coverage, by the glyph's place in the index; null for metrics alone.</param>
    public static GlyphAtlas Parse(string json, GlyphBits? bits = null)
    {
        var index = JsonSerializer.Deserialize(json, Storage.DesktopJson.Default.Index) ?? throw new InvalidDataException("empty font index");
        if (index.LineHeight <= 0 || index.Glyphs is null) throw new InvalidDataException("font index without line height or glyphs");
        if (bits is { Count: >= 0 } && bits.Count != index.Glyphs.Count)
            throw new InvalidDataException($"the glyph pack holds {bits.Count} glyphs, its index {index.Glyphs.Count}");
        var map = new Dictionary<int, Glyph>(index.Glyphs.Count);
        for (int slot = 0; slot < index.Glyphs.Count; slot++)
        {
            var g = index.Glyphs[slot];
            // The code point as a number, or the character itself as text.
            int? cp = g.C.ValueKind switch
            {
                JsonValueKind.Number => g.C.GetInt32(),
                JsonValueKind.String when g.C.GetString() is { Length: > 0 } text => char.ConvertToUtf32(text, 0),
                _ => null,
            };
            if (cp is int c) map[c] = new Glyph(g.X, g.Y, g.W, g.H, g.Ox, g.Oy, g.Adv, bits, slot);
        }
        return new GlyphAtlas(index.Size, index.LineHeight, index.Ascent, map);
    }

    public Glyph Lookup(int codePoint)
    {
        if (glyphs.TryGetValue(codePoint, out var g)) return g;
        if (Extra is not { } extra) return fallback;
        // What takes no room in a font (a joiner, a variation selector) takes none here either.
        return extra.Lookup(codePoint) ?? default;
    }

    /// <summary>Whether the face itself has the code point (not the system's fonts).</summary>
    public bool Has(int codePoint) => glyphs.ContainsKey(codePoint);

    /// <summary>Reads the code point at <paramref name="i"/> and moves past it (two chars for a surrogate pair).</summary>
    public static int Next(string text, ref int i)
    {
        char c = text[i++];
        if (char.IsHighSurrogate(c) && i < text.Length && char.IsLowSurrogate(text[i])) return char.ConvertToUtf32(c, text[i++]);
        return c;
    }

    /// <summary>Width in atlas pixels of the line starting at <paramref name="start"/>; <paramref name="end"/> is its '\n' or the text's end.</summary>
    public float LineWidth(string text, int start, out int end)
    {
        float w = 0;
        int i = start;
        while (i < text.Length && text[i] != '\n') w += Lookup(Next(text, ref i)).Advance;
        end = i;
        return w;
    }

    public static int LineCount(string text)
    {
        int n = 1;
        foreach (char c in text)
            if (c == '\n') n++;
        return n;
    }

    /// <summary>
    /// Calls <paramref name="place"/> for every visible glyph of the text with its box in device pixels. The
    /// state argument keeps the callback free of captures.
    /// </summary>
    public void Layout<TState>(string text, float x, float y, float height, TextAlign align, ref TState state, GlyphSink<TState> place)
    {
        float scale = height / LineHeight;
        int lines = LineCount(text);
        float top = y - lines * height / 2;
        int i = 0;
        for (int line = 0; line < lines; line++)
        {
            float width = LineWidth(text, i, out int end) * scale;
            float pen = align switch
            {
                TextAlign.Left => x,
                TextAlign.Right => x - width,
                _ => x - width / 2,
            };
            float baseline = top + line * height + Ascent * scale;
            while (i < end)
            {
                var g = Lookup(Next(text, ref i));
                if (g.W > 0 && g.H > 0) place(ref state, g, pen + g.Ox * scale, baseline + g.Oy * scale, g.W * scale, g.H * scale);
                pen += g.Advance * scale;
            }
            i = end + 1;
        }
    }
}

/// <summary>Receives one glyph box of a layout, in device pixels (left, top, width, height).</summary>
internal delegate void GlyphSink<TState>(ref TState state, in Glyph glyph, float left, float top, float width, float height);
