/*
 * Rebuilds a loadable font in memory from its WOFF packaging. Decode checks the header and
 * directory, copies or inflates each table into its own array, sorts the tables by tag and passes
 * them to BuildSfnt, which lays out a new header, directory and padded data. No state is kept
 * between calls. Bad signatures, ranges and inflated lengths end in InvalidDataException, so a
 * caller gets either a complete font or an exception.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace AssetForge.Font;

/// <summary>
/// Turns a WOFF 1.0 file back into a plain sfnt (TrueType/OpenType) font, which is what
/// Skia can load. Tables whose stored length is below their original length are zlib streams.
/// </summary>
public static class WoffDecoder
{
    const uint WoffSignature = 0x774F4646; // "wOFF"
    const int HeaderSize = 44;
    const int WoffEntrySize = 20;
    const int SfntEntrySize = 16;

    public static byte[] Decode(ReadOnlySpan<byte> woff)
    {
        if (woff.Length < HeaderSize || BinaryPrimitives.ReadUInt32BigEndian(woff) != WoffSignature)
            throw new InvalidDataException("not a WOFF 1.0 file");

        uint flavor = BinaryPrimitives.ReadUInt32BigEndian(woff[4..]);
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(woff[12..]);
        // Checked once here so that the Slice of each directory entry below stays in range; 10
        // tables need 44 + 200 = 244 bytes.
        if (HeaderSize + numTables * WoffEntrySize > woff.Length)
            throw new InvalidDataException("WOFF table directory runs past the end of the file");

        var tables = new List<(uint Tag, uint Checksum, byte[] Data)>(numTables);
        for (int i = 0; i < numTables; i++)
        {
            var entry = woff.Slice(HeaderSize + i * WoffEntrySize, WoffEntrySize);
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(entry);
            // A field of 2^31 or more throws OverflowException here instead of wrapping to a
            // negative int.
            int offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(entry[4..]));
            int compLength = checked((int)BinaryPrimitives.ReadUInt32BigEndian(entry[8..]));
            int origLength = checked((int)BinaryPrimitives.ReadUInt32BigEndian(entry[12..]));
            uint checksum = BinaryPrimitives.ReadUInt32BigEndian(entry[16..]);
            // The sum is taken as long because two large ints could wrap and slip past the length
            // test. A stored length above the original one is refused, since compression may only
            // shrink a table.
            if (offset < 0 || compLength < 0 || (long)offset + compLength > woff.Length || compLength > origLength)
                throw new InvalidDataException($"WOFF table {TagName(tag)} has a bad offset or length");

            var stored = woff.Slice(offset, compLength);
            // Equal lengths mean the table was stored raw, which also covers an empty table (0 and
            // 0).
            byte[] data = compLength == origLength ? stored.ToArray() : Inflate(stored, origLength, tag);
            tables.Add((tag, checksum, data));
        }

        // The sfnt directory must be sorted by tag for binary search; WOFF usually is, but be sure.
        tables.Sort((a, b) => a.Tag.CompareTo(b.Tag));
        return BuildSfnt(flavor, tables);
    }

    static byte[] Inflate(ReadOnlySpan<byte> stored, int origLength, uint tag)
    {
        var result = new byte[origLength];
        using var input = new MemoryStream(stored.ToArray(), writable: false);
        using var z = new ZLibStream(input, CompressionMode.Decompress);
        int read = 0;
        // Read may return fewer bytes than asked for, so it is repeated until the table is full or
        // the stream ends.
        while (read < origLength)
        {
            int n = z.Read(result, read, origLength - read);
            if (n == 0) break;
            read += n;
        }
        // Both directions are checked: a short stream leaves read below origLength, and a long one
        // still yields a byte here.
        if (read != origLength || z.ReadByte() != -1)
            throw new InvalidDataException($"WOFF table {TagName(tag)} does not inflate to its stated length");
        return result;
    }

    static byte[] BuildSfnt(uint flavor, List<(uint Tag, uint Checksum, byte[] Data)> tables)
    {
        int n = tables.Count;
        int headerLength = 12 + n * SfntEntrySize;
        int total = headerLength;
        foreach (var t in tables) total += Align4(t.Data.Length);

        var sfnt = new byte[total];
        var span = sfnt.AsSpan();
        // The search fields come from the largest power of two not above n: 10 tables give
        // selector 3, range 8 * 16 = 128 and remainder 160 - 128 = 32. Zero is handled apart
        // because its logarithm is not finite.
        int entrySelector = n == 0 ? 0 : (int)Math.Floor(Math.Log2(n));
        int searchRange = (1 << entrySelector) * 16;
        BinaryPrimitives.WriteUInt32BigEndian(span, flavor);
        BinaryPrimitives.WriteUInt16BigEndian(span[4..], (ushort)n);
        BinaryPrimitives.WriteUInt16BigEndian(span[6..], (ushort)searchRange);
        BinaryPrimitives.WriteUInt16BigEndian(span[8..], (ushort)entrySelector);
        BinaryPrimitives.WriteUInt16BigEndian(span[10..], (ushort)(n * 16 - searchRange));

        int offset = headerLength;
        for (int i = 0; i < n; i++)
        {
            var (tag, checksum, data) = tables[i];
            var entry = span.Slice(12 + i * SfntEntrySize, SfntEntrySize);
            BinaryPrimitives.WriteUInt32BigEndian(entry, tag);
            // The checksum is carried over from the WOFF directory, not recomputed.
            BinaryPrimitives.WriteUInt32BigEndian(entry[4..], checksum);
            BinaryPrimitives.WriteUInt32BigEndian(entry[8..], (uint)offset);
            BinaryPrimitives.WriteUInt32BigEndian(entry[12..], (uint)data.Length);
            data.CopyTo(span[offset..]);
            offset += Align4(data.Length); // padding bytes stay zero
        }
        return sfnt;
    }

    /// <summary>
    /// Rounds up to a multiple of four, so 5 becomes 8 while 0 and 8 stay as they are. The size sum
    /// and the write offsets must both use it, or data would land outside its slot.
    /// </summary>
    static int Align4(int length) => (length + 3) & ~3;

    static string TagName(uint tag) => string.Create(4, tag, (s, t) =>
    {
        for (int i = 0; i < 4; i++) s[i] = (char)((t >> (24 - 8 * i)) & 0xFF);
    });
}
