namespace PipiPopo.Desktop.Rendering;

/// <summary>
/// The coverage of the glyphs drawn so far, placed on shelves in one picture that grows (taller, up to a limit) as
/// glyphs are first asked for, with a pixel of nothing between boxes as the faces' own sheets have. It is the
/// window's copy: the texture follows it (<see cref="FontTexture"/>). A glyph whose coverage cannot be read, or that
/// finds no room once the picture is at its limit, is remembered as not drawn.
/// </summary>
internal sealed class GlyphCache(int width, int startHeight, int maxHeight)
{
    public const int Gap = 1;

    readonly Dictionary<(GlyphBits Bits, int Slot), (int X, int Y)?> placed = [];
    int x = Gap, y = Gap, rowHeight;

    public int Width { get; } = width;
    public int Height { get; private set; } = startHeight;
    /// <summary>Row after row, <see cref="Width"/> bytes each.</summary>
    public byte[] Pixels { get; private set; } = new byte[width * startHeight];
    /// <summary>Set when <see cref="Pixels"/> was made taller: the texture must be made again.</summary>
    public bool Grown { get; set; }
    public int Count => placed.Count;
    public bool Full { get; private set; }

    /// <summary>
    /// Where the glyph's box lies in the picture, placing it there the first time; null when it cannot be drawn.
    /// <paramref name="added"/> is true when the box is new (its pixels are to be sent to the texture).
    /// </summary>
    public (int X, int Y)? Place(in Glyph glyph, out bool added)
    {
        added = false;
        if (glyph.Bits is not { } bits || glyph.W <= 0 || glyph.H <= 0) return null;
        var key = (bits, glyph.Slot);
        if (placed.TryGetValue(key, out var at)) return at;
        // Read first: a glyph whose coverage is damaged takes no room.
        var coverage = bits.Coverage(glyph);
        at = coverage is not null && coverage.Length >= glyph.W * glyph.H ? Room(glyph.W, glyph.H) : null;
        if (at is { } p)
        {
            for (int row = 0; row < glyph.H; row++)
                Array.Copy(coverage!, row * glyph.W, Pixels, (p.Y + row) * Width + p.X, glyph.W);
            added = true;
        }
        placed[key] = at;
        return at;
    }

    (int X, int Y)? Room(int w, int h)
    {
        if (w + 2 * Gap > Width) return null;
        if (x + w + Gap > Width)
        {
            y += rowHeight + Gap;
            x = Gap;
            rowHeight = 0;
        }
        if (y + h + Gap > Height && !Grow(y + h + Gap))
        {
            Full = true;
            return null;
        }
        var at = (x, y);
        x += w + Gap;
        rowHeight = Math.Max(rowHeight, h);
        return at;
    }

    bool Grow(int needed)
    {
        if (needed > maxHeight) return false;
        int height = Height;
        while (height < needed) height = Math.Min(maxHeight, height * 2);
        var pixels = new byte[Width * height];
        Pixels.CopyTo(pixels, 0);
        Pixels = pixels;
        Height = height;
        Grown = true;
        return true;
    }
}
