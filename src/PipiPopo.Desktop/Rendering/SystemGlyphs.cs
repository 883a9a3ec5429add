using System.Buffers.Binary;
using System.Globalization;
using System.IO.MemoryMappedFiles;
using static StbTrueTypeSharp.StbTrueType;

namespace PipiPopo.Desktop.Rendering;

/// <summary>
/// Glyphs for the characters the game's faces lack (Hangul, Thai, emoji, ideographs beyond the rounded face's,
/// signs such as ∑ ✓ ✗), taken from an installed font that has them, found through fontconfig, and rasterized one
/// at a time at the face's em as they are first asked for. A character no installed font has is drawn as an
/// empty box, so it shows as missing rather than as a question mark; one that takes no room (a joiner, a
/// variation selector, a combining mark) is left out. Fonts are TrueType or OpenType outlines, alone in a file or
/// one face of a collection (.ttc, .otc); a face that lacks the character, or holds it only as a colour bitmap,
/// gives nothing and the next face is asked. Right-to-left text is laid out as it comes, one glyph after the
/// other, and so are scripts whose letters join or reorder.
/// </summary>
/// <remarks>
/// Looked up from the layout and the painter alike, so every step holds one lock; a code point is settled once.
/// Font files are mapped, not read: a CJK collection is tens of megabytes, of which a few glyphs are touched.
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
    readonly Dictionary<FontFace, stbtt_fontinfo?> faces = [];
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
        foreach (var face in finder.FontsFor(codePoint))
        {
            if (Open(face) is not { } font) continue;
            if (Rasterize(font, codePoint) is { } g) return g;
        }
        return null;
    }

    unsafe stbtt_fontinfo? Open(FontFace face)
    {
        if (faces.TryGetValue(face, out var known)) return known;
        stbtt_fontinfo? info = null;
        if (MapFile(face.Path) is { } file)
        {
            int offset = file.FaceAt(face.Index);
            if (offset < 0 || !file.TablesInside(offset))
                log?.Invoke($"glyphs: {face.Path} has no face {face.Index} the window can draw with; skipped");
            else
            {
                // A font without outlines (colour bitmaps only) is no error: it just draws nothing here.
                var candidate = new stbtt_fontinfo();
                if (stbtt_InitFont(candidate, file.Bytes, offset) != 0) info = candidate;
            }
        }
        faces[face] = info;
        return info;
    }

    FontFile? MapFile(string path)
    {
        if (files.TryGetValue(path, out var known)) return known;
        FontFile? file = null;
        try
        {
            file = FontFile.Map(path);
            if (file is null) log?.Invoke($"glyphs: {path} is not a font the window can draw with; skipped");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            log?.Invoke($"glyphs: cannot read {path} ({e.Message})");
        }
        files[path] = file;
        return file;
    }

    unsafe Glyph? Rasterize(stbtt_fontinfo font, int codePoint)
    {
        int index = stbtt_FindGlyphIndex(font, codePoint);
        if (index == 0) return null; // the collection's other faces may have it, this one does not
        float scale = stbtt_ScaleForMappingEmToPixels(font, em);
        int advanceUnits, bearing, x0, y0, x1, y1;
        stbtt_GetGlyphHMetrics(font, index, &advanceUnits, &bearing);
        stbtt_GetGlyphBitmapBox(font, index, scale, scale, &x0, &y0, &x1, &y1);
        float advance = advanceUnits * scale;
        int w = Math.Max(0, x1 - x0), h = Math.Max(0, y1 - y0);
        byte[]? bits = null;
        int bw = w + 2 * Pad, bh = h + 2 * Pad;
        if (w > 0 && h > 0 && stbtt_IsGlyphEmpty(font, index) == 0)
        {
            bits = new byte[bw * bh];
            fixed (byte* at = &bits[Pad * bw + Pad])
                stbtt_MakeGlyphBitmap(font, at, w, h, bw, scale, scale, index);
            if (bits.AsSpan().IndexOfAnyExcept((byte)0) < 0) bits = null;
        }
        // Nothing drawn for a character that is not blank: a face that holds it as a colour bitmap only.
        if (bits is null && !char.IsWhiteSpace(CharOf(codePoint)) && advance > 0) return null;
        if (bits is null) return new Glyph(0, 0, 0, 0, 0, 0, advance);
        coverage.Add(bits);
        return new Glyph(0, 0, bw, bh, x0 - Pad, y0 - Pad, advance, this, coverage.Count - 1);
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

    /// <summary>A font file mapped into memory for as long as its glyphs may be asked for.</summary>
    sealed unsafe class FontFile
    {
        readonly MemoryMappedFile map;
        readonly MemoryMappedViewAccessor view;

        public byte* Bytes { get; }
        public long Length { get; }

        FontFile(MemoryMappedFile map, MemoryMappedViewAccessor view, long length)
        {
            this.map = map;
            this.view = view;
            byte* at = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref at);
            Bytes = at + view.PointerOffset;
            Length = length;
        }

        ~FontFile()
        {
            view.SafeMemoryMappedViewHandle.ReleasePointer();
            view.Dispose();
            map.Dispose();
        }

        /// <summary>The file mapped; null when it starts as neither a font nor a collection.</summary>
        public static FontFile? Map(string path)
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            long length = stream.Length;
            Span<byte> head = stackalloc byte[4];
            if (length < 12 || length > int.MaxValue || stream.Read(head) < 4) return null;
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(head);
            // TrueType, 'OTTO', 'true', a collection 'ttcf'
            if (tag is not (0x00010000 or 0x4F54544F or 0x74727565 or 0x74746366)) return null;
            var map = MemoryMappedFile.CreateFromFile(stream, null, 0, MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: false);
            return new FontFile(map, map.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read), length);
        }

        ReadOnlySpan<byte> Data => new(Bytes, (int)Length);

        /// <summary>Where the face at <paramref name="index"/> starts: 0 for a lone font's only face; -1 for none.</summary>
        public int FaceAt(int index)
        {
            if (BinaryPrimitives.ReadUInt32BigEndian(Data) != 0x74746366) return index == 0 ? 0 : -1; // 'ttcf'
            long faces = BinaryPrimitives.ReadUInt32BigEndian(Data[8..]);
            if (index < 0 || index >= faces || 16L + 4L * index > Length) return -1;
            uint at = BinaryPrimitives.ReadUInt32BigEndian(Data[(12 + 4 * index)..]);
            return at <= int.MaxValue ? (int)at : -1;
        }

        /// <summary>
        /// Whether the face's table directory, and every table it names, lie inside the file: the rasterizer
        /// trusts the offsets it reads, so a cut or damaged file must not send it past the end.
        /// </summary>
        public bool TablesInside(int offset)
        {
            if (offset + 12L > Length) return false;
            var data = Data;
            int tables = BinaryPrimitives.ReadUInt16BigEndian(data[(offset + 4)..]);
            if (offset + 12L + 16L * tables > Length) return false;
            for (int i = 0; i < tables; i++)
            {
                var record = data.Slice(offset + 12 + 16 * i, 16);
                long at = BinaryPrimitives.ReadUInt32BigEndian(record[8..]), size = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
                if (at + size > Length) return false;
            }
            return tables > 0;
        }
    }
}
