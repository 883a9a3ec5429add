/*
 * Packs small WOFF files in memory and checks what WoffDecoder.Decode makes of them. BuildWoff
 * turns the Tables fixture into a header, a directory and padded table data; one test decodes that
 * and reads the resulting sfnt back field by field. Broken damages copies of the same bytes for
 * the test that expects InvalidDataException. The order of Tables matters, because the checksum
 * assertion and the patched offsets point at particular directory entries.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using AssetForge.Font;

namespace AssetForge.Tests;

public class WoffDecoderTests
{
    // Two tables, deliberately out of tag order in the WOFF directory: one stored as is, one zlib-compressed;
    // lengths that are not multiples of 4 exercise the padding.
    static readonly (string Tag, byte[] Data, bool Compress)[] Tables =
    [
        ("name", Enumerable.Repeat((byte)'n', 37).ToArray(), true),
        ("cmap", [1, 2, 3, 4, 5], false),
    ];

    /// <summary>
    /// Only signature, flavor and table count are filled in; the other header fields stay zero, so
    /// the round trip relies on the decoder accepting that.
    /// </summary>
    static byte[] BuildWoff((string Tag, byte[] Data, bool Compress)[] tables, uint flavor = 0x00010000)
    {
        var stored = tables.Select(t => t.Compress ? Zlib(t.Data) : t.Data).ToArray();
        int offset = 44 + 20 * tables.Length;
        var woff = new MemoryStream();
        var header = new byte[44];
        BinaryPrimitives.WriteUInt32BigEndian(header, 0x774F4646);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), flavor);
        BinaryPrimitives.WriteUInt16BigEndian(header.AsSpan(12), (ushort)tables.Length);
        woff.Write(header);
        var dir = new byte[20 * tables.Length];
        int at = offset;
        for (int i = 0; i < tables.Length; i++)
        {
            var e = dir.AsSpan(i * 20);
            BinaryPrimitives.WriteUInt32BigEndian(e, Tag(tables[i].Tag));
            BinaryPrimitives.WriteUInt32BigEndian(e[4..], (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(e[8..], (uint)stored[i].Length);
            BinaryPrimitives.WriteUInt32BigEndian(e[12..], (uint)tables[i].Data.Length);
            // Not a real checksum: the low byte carries the entry index, so a test can tell whose
            // value it reads back.
            BinaryPrimitives.WriteUInt32BigEndian(e[16..], 0xC0FFEE00u + (uint)i);
            // Rounds up to a multiple of 4, so 5 stored bytes advance by 8. The padding written
            // below must match, or later offsets miss their data.
            at += (stored[i].Length + 3) & ~3;
        }
        woff.Write(dir);
        foreach (var s in stored)
        {
            woff.Write(s);
            woff.Write(new byte[((s.Length + 3) & ~3) - s.Length]);
        }
        return woff.ToArray();
    }

    static byte[] Zlib(byte[] data)
    {
        var ms = new MemoryStream();
        // Disposing the stream writes the last compressed block and trailer, so it has to happen
        // before ToArray.
        using (var z = new ZLibStream(ms, CompressionLevel.Optimal, leaveOpen: true)) z.Write(data);
        return ms.ToArray();
    }

    /// <summary>
    /// The first character lands in the highest byte, so numeric order is tag order: "cmap"
    /// (0x636D6170) sorts before "name" (0x6E616D65).
    /// </summary>
    static uint Tag(string s) => (uint)(s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3]);

    [Fact]
    public void Rebuilds_a_sorted_aligned_sfnt_with_every_table_inflated()
    {
        byte[] sfnt = WoffDecoder.Decode(BuildWoff(Tables));
        var span = sfnt.AsSpan();

        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(span));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16BigEndian(span[4..]));
        Assert.Equal(32, BinaryPrimitives.ReadUInt16BigEndian(span[6..]));  // searchRange = 2^1 * 16
        Assert.Equal(1, BinaryPrimitives.ReadUInt16BigEndian(span[8..]));   // entrySelector
        Assert.Equal(0, BinaryPrimitives.ReadUInt16BigEndian(span[10..]));  // rangeShift

        var expected = Tables.OrderBy(t => Tag(t.Tag)).ToArray();
        for (int i = 0; i < expected.Length; i++)
        {
            var rec = span.Slice(12 + 16 * i, 16);
            Assert.Equal(Tag(expected[i].Tag), BinaryPrimitives.ReadUInt32BigEndian(rec));
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            Assert.Equal(0, offset % 4);
            Assert.Equal(expected[i].Data, span.Slice(offset, length).ToArray());
        }
        // The original checksums travel through untouched (cmap was entry 1 in the WOFF).
        Assert.Equal(0xC0FFEE01u, BinaryPrimitives.ReadUInt32BigEndian(span[(12 + 4)..]));
        Assert.Equal(0, sfnt.Length % 4);
    }

    public static TheoryData<string, byte[]> Broken()
    {
        var good = BuildWoff(Tables);
        var badSignature = (byte[])good.Clone();
        badSignature[0] = (byte)'x';
        // Keeps the header and 6 bytes of a directory that should take 40.
        var truncated = good[..50];
        var wrongLength = (byte[])good.Clone();
        // Claim the compressed table inflates to more bytes than it does.
        BinaryPrimitives.WriteUInt32BigEndian(wrongLength.AsSpan(44 + 12), 99);
        var pastEnd = (byte[])good.Clone();
        // Entry 0's offset now equals the file length, so its first byte already lies outside.
        BinaryPrimitives.WriteUInt32BigEndian(pastEnd.AsSpan(44 + 4), (uint)good.Length);
        return new TheoryData<string, byte[]>
        {
            { "signature", badSignature },
            { "truncated directory", truncated },
            { "inflated length", wrongLength },
            { "offset past the end", pastEnd },
        };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void Rejects_broken_files(string why, byte[] woff)
    {
        // The label takes no part in decoding; it tells the cases apart.
        Assert.False(string.IsNullOrEmpty(why));
        Assert.Throws<InvalidDataException>(() => WoffDecoder.Decode(woff));
    }
}
