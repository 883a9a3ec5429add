using System.Buffers.Binary;
using System.Globalization;
using Raylib_cs;

namespace PipiPopo.Desktop.Rendering;

/// <summary>
/// Glyphs for the characters the game's faces lack (Hangul, Thai, emoji, ideographs beyond the rounded face's,
/// signs such as ∑ ✓ ✗), taken from an installed font that has them, found through fontconfig, and rasterized one
/// at a time at the face's em as they are first asked for. A character no installed font has is drawn as an
/// empty box, so it shows as missing rather than as a question mark; one that takes no room (a joiner, a
/// variation selector, a combining mark) is left out. Fonts are outlines read whole (TrueType or OpenType, not a
/// collection): colour-bitmap faces give nothing and the next font is asked. Right-to-left text is laid out as it
/// comes, one glyph after the other, and so are scripts whose letters join or reorder.
/// </summary>
/// <remarks>
/// Looked up from the layout and the painter alike, so every step holds one lock; a code point is settled once.
/// </remarks>
internal sealed class SystemGlyphs : GlyphBits
{
    /// <summary>Inside every box, as in the faces' own, so bilinear sampling never reaches a neighbour.</summary>
    const int Pad = 1;

    readonly float em;
    readonly IFontFinder finder;
    readonly Action<string>? log;
    readonly Lock gate = new();
    readonly Dictionary<int, Glyph?> settled = [];
    readonly HashSet<int> drawn = [];
    readonly List<byte[]> coverage = [];
    readonly Dictionary<string, FontFile?> files = [];
    Glyph? box;

    /// <param name="em">The em of the face these glyphs stand in for, in its own pixels.</param>
    public SystemGlyphs(float em, IFontFinder finder, Action<string>? log = null)
    {
        this.em = em;
        this.finder = finder;
        this.log = log;
    }

    /// <summary>The glyph for a code point the face lacks: from a system font, else an empty box; null for one that takes no room.</summary>
    public Glyph? Lookup(int codePoint)
    {
        lock (gate)
        {
            if (settled.TryGetValue(codePoint, out var known)) return known;
            var glyph = FromFonts(codePoint);
            if (glyph is not null) drawn.Add(codePoint);
            else glyph = TakesNoRoom(codePoint) ? null : Box();
            settled[codePoint] = glyph;
            return glyph;
        }
    }

    /// <summary>Whether an installed font draws the code point (the box does not count).</summary>
    public bool Has(int codePoint)
    {
        Lookup(codePoint);
        lock (gate) return drawn.Contains(codePoint);
    }

    public override byte[]? Coverage(in Glyph glyph)
    {
        lock (gate) return (uint)glyph.Slot < (uint)coverage.Count ? coverage[glyph.Slot] : null;
    }

    Glyph? FromFonts(int codePoint)
    {
        foreach (var path in finder.FontsFor(codePoint))
        {
            if (Open(path) is not { } font) continue;
            if (Rasterize(font, codePoint) is { } g) return g;
        }
        return null;
    }

    FontFile? Open(string path)
    {
        if (files.TryGetValue(path, out var known)) return known;
        FontFile? font = null;
        try
        {
            font = FontFile.Read(path);
            if (font is null) log?.Invoke($"glyphs: {path} is not a font the window can draw with; skipped");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Invoke($"glyphs: cannot read {path} ({e.Message})");
        }
        files[path] = font;
        return font;
    }

    unsafe Glyph? Rasterize(FontFile font, int codePoint)
    {
        // The rasterizer sizes a font by its ascent to descent; this size puts its em where the face has its own.
        int pixelHeight = Math.Max(1, (int)MathF.Round(em * font.AscentToDescent / font.UnitsPerEm));
        float scale = (float)pixelHeight / font.AscentToDescent;
        int ascent = (int)(font.Ascent * scale);
        GlyphInfo* info;
        fixed (byte* data = font.Data)
            info = Raylib.LoadFontData(data, font.Data.Length, pixelHeight, &codePoint, 1, FontType.Default);
        if (info == null) return null;
        try
        {
            var image = info->Image;
            int w = image.Data == null ? 0 : image.Width, h = image.Data == null ? 0 : image.Height;
            // Nothing drawn for a character that is not blank: a face that holds it as a colour bitmap only.
            bool blank = w == 0 || h == 0 || IsEmpty((byte*)image.Data, w * h);
            if (blank && !char.IsWhiteSpace(CharOf(codePoint)) && info->AdvanceX > 0) return null;
            if (blank) return new Glyph(0, 0, 0, 0, 0, 0, info->AdvanceX);
            int bw = w + 2 * Pad, bh = h + 2 * Pad;
            var bits = new byte[bw * bh];
            for (int y = 0; y < h; y++)
                new ReadOnlySpan<byte>((byte*)image.Data + y * w, w).CopyTo(bits.AsSpan((y + Pad) * bw + Pad));
            coverage.Add(bits);
            return new Glyph(0, 0, bw, bh, info->OffsetX - Pad, info->OffsetY - ascent - Pad, info->AdvanceX, this, coverage.Count - 1);
        }
        finally
        {
            Raylib.UnloadFontData(info, 1);
        }
    }

    static unsafe bool IsEmpty(byte* p, int n)
    {
        for (int i = 0; i < n; i++)
            if (p[i] != 0) return false;
        return true;
    }

    static char CharOf(int codePoint) => codePoint <= char.MaxValue ? (char)codePoint : 'x';

    static bool TakesNoRoom(int codePoint)
    {
        if (codePoint is >= 0xFE00 and <= 0xFE0F or >= 0xE0100 and <= 0xE01EF) return true; // variation selectors
        var category = codePoint <= char.MaxValue
            ? CharUnicodeInfo.GetUnicodeCategory((char)codePoint)
            : CharUnicodeInfo.GetUnicodeCategory(char.ConvertFromUtf32(codePoint), 0);
        return category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.NonSpacingMark
            or UnicodeCategory.EnclosingMark;
    }

    /// <summary>An outlined box of about a capital's height: the sign of a character nothing here can draw.</summary>
    Glyph Box()
    {
        if (box is { } made) return made;
        int w = Math.Max(6, (int)MathF.Round(em * 0.55f)), h = Math.Max(8, (int)MathF.Round(em * 0.72f));
        int stroke = Math.Max(2, (int)MathF.Round(em / 16));
        int bw = w + 2 * Pad, bh = h + 2 * Pad;
        var bits = new byte[bw * bh];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (x < stroke || y < stroke || x >= w - stroke || y >= h - stroke) bits[(y + Pad) * bw + x + Pad] = 255;
        coverage.Add(bits);
        int side = (int)MathF.Round(em * 0.08f);
        box = new Glyph(0, 0, bw, bh, side - Pad, -h - Pad, w + 2 * side, this, coverage.Count - 1);
        return box.Value;
    }

    /// <summary>A font file held in memory with the few metrics the sizing needs.</summary>
    sealed class FontFile
    {
        public required byte[] Data { get; init; }
        public required int UnitsPerEm { get; init; }
        public required int Ascent { get; init; }
        public required int AscentToDescent { get; init; }

        /// <summary>The file and its 'head' and 'hhea' metrics; null for a collection or anything unreadable.</summary>
        public static FontFile? Read(string path)
        {
            var data = File.ReadAllBytes(path);
            if (data.Length < 12) return null;
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(data);
            if (tag is not (0x00010000 or 0x4F54544F or 0x74727565)) return null; // TrueType, 'OTTO', 'true'
            int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
            int head = -1, hhea = -1;
            for (int i = 0; i < tables; i++)
            {
                int at = 12 + 16 * i;
                if (at + 16 > data.Length) return null;
                uint name = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at + 8));
                if (name == 0x68656164) head = offset;      // 'head'
                else if (name == 0x68686561) hhea = offset; // 'hhea'
            }
            if (head < 0 || hhea < 0 || head + 20 > data.Length || hhea + 8 > data.Length) return null;
            int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(head + 18));
            int ascent = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 4));
            int descent = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 6));
            if (unitsPerEm <= 0 || ascent - descent <= 0) return null;
            return new FontFile { Data = data, UnitsPerEm = unitsPerEm, Ascent = ascent, AscentToDescent = ascent - descent };
        }
    }
}
