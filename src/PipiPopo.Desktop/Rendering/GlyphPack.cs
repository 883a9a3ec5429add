using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.MemoryMappedFiles;

namespace PipiPopo.Desktop.Rendering;

/// <summary>
/// A face's coverage as the asset tool packs it: "PPGLYPH1", the glyph count, a table of (offset, length) per glyph
/// of the index in its order, then each glyph's W×H bytes deflated on their own. The shipped file is mapped, not
/// read: only the pages of the glyphs drawn are ever brought in, and a box is inflated only when its glyph is first
/// drawn, so a face costs little more than the glyphs a screen shows.
/// </summary>
internal sealed unsafe class GlyphPack : GlyphBits
{
    const string Magic = "PPGLYPH1";
    const int HeaderSize = 12;

    /// <summary>Either the bytes themselves or the mapped file's view.</summary>
    readonly byte[]? bytes;
    readonly MemoryMappedViewAccessor? view;
    readonly byte* mapped;
    readonly long length;
    readonly int count;
    readonly long dataStart;

    GlyphPack(byte[]? bytes, MemoryMappedViewAccessor? view, byte* mapped, long length)
    {
        this.bytes = bytes;
        this.view = view;
        this.mapped = mapped;
        this.length = length;
        if (length < HeaderSize || System.Text.Encoding.ASCII.GetString(Span(0, Magic.Length)) != Magic)
            throw new InvalidDataException("not a glyph pack");
        count = BinaryPrimitives.ReadInt32LittleEndian(Span(8, 4));
        if (count < 0 || HeaderSize + 8L * count > length)
            throw new InvalidDataException("the glyph pack's table is cut short");
        dataStart = HeaderSize + 8L * count;
    }

    /// <summary>A pack held in memory.</summary>
    public static GlyphPack Read(byte[] file) => new(file, null, null, file.Length);

    /// <summary>The shipped pack, mapped read-only for the life of the process.</summary>
    public static GlyphPack Open(string path)
    {
        long size = new FileInfo(path).Length;
        if (size < HeaderSize) throw new InvalidDataException("not a glyph pack");
        using var map = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        var view = map.CreateViewAccessor(0, size, MemoryMappedFileAccess.Read);
        byte* start = null;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref start);
        try
        {
            return new GlyphPack(null, view, start + view.PointerOffset, size);
        }
        catch
        {
            view.SafeMemoryMappedViewHandle.ReleasePointer();
            view.Dispose();
            throw;
        }
    }

    /// <summary>Glyphs in the pack: as many as its index lists, or the two do not belong together.</summary>
    public override int Count => count;

    ReadOnlySpan<byte> Span(long offset, int n) =>
        bytes is not null ? bytes.AsSpan((int)offset, n) : new ReadOnlySpan<byte>(mapped + offset, n);

    public override byte[]? Coverage(in Glyph glyph)
    {
        int slot = glyph.Slot, w = glyph.W, h = glyph.H;
        if ((uint)slot >= (uint)count) return null;
        if (w <= 0 || h <= 0) return [];
        var entry = Span(HeaderSize + 8L * slot, 8);
        int offset = BinaryPrimitives.ReadInt32LittleEndian(entry), size = BinaryPrimitives.ReadInt32LittleEndian(entry[4..]);
        if (offset < 0 || size <= 0 || dataStart + offset + size > length) return null;
        var box = new byte[w * h];
        try
        {
            using Stream compressed = bytes is not null
                ? new MemoryStream(bytes, (int)(dataStart + offset), size, writable: false)
                : new UnmanagedMemoryStream(mapped + dataStart + offset, size);
            using var inflate = new DeflateStream(compressed, CompressionMode.Decompress);
            inflate.ReadExactly(box);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            return null;
        }
        return box;
    }
}
