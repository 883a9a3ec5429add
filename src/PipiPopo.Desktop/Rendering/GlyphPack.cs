using System.Buffers.Binary;
using System.IO.Compression;

namespace PipiPopo.Desktop.Rendering;

/// <summary>
/// A face's coverage as the asset tool packs it: "PPGLYPH1", the glyph count, a table of (offset, length) per glyph
/// of the index in its order, then each glyph's W×H bytes deflated on their own. The file is held compressed; a box
/// is inflated only when the glyph is first drawn, so the face costs its file's size rather than a whole atlas.
/// </summary>
internal sealed class GlyphPack : GlyphBits
{
    const string Magic = "PPGLYPH1";
    const int HeaderSize = 12;

    readonly byte[] file;
    readonly int count;
    readonly int dataStart;

    GlyphPack(byte[] file, int count)
    {
        this.file = file;
        this.count = count;
        dataStart = HeaderSize + 8 * count;
    }

    public static GlyphPack Read(byte[] file)
    {
        if (file.Length < HeaderSize || System.Text.Encoding.ASCII.GetString(file, 0, Magic.Length) != Magic)
            throw new InvalidDataException("not a glyph pack");
        int count = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(8));
        if (count < 0 || (long)HeaderSize + 8L * count > file.Length)
            throw new InvalidDataException("the glyph pack's table is cut short");
        return new GlyphPack(file, count);
    }

    /// <summary>Glyphs in the pack: as many as its index lists, or the two do not belong together.</summary>
    public override int Count => count;

    /// <summary>Bytes the pack holds in memory.</summary>
    public long Bytes => file.Length;

    public override byte[]? Coverage(in Glyph glyph)
    {
        int slot = glyph.Slot, w = glyph.W, h = glyph.H;
        if ((uint)slot >= (uint)count) return null;
        if (w <= 0 || h <= 0) return [];
        var entry = file.AsSpan(HeaderSize + 8 * slot);
        int offset = BinaryPrimitives.ReadInt32LittleEndian(entry), length = BinaryPrimitives.ReadInt32LittleEndian(entry[4..]);
        if (offset < 0 || length <= 0 || (long)dataStart + offset + length > file.Length) return null;
        var box = new byte[w * h];
        try
        {
            using var inflate = new DeflateStream(new MemoryStream(file, dataStart + offset, length, writable: false), CompressionMode.Decompress);
            inflate.ReadExactly(box);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            return null;
        }
        return box;
    }
}
