using System.Buffers.Binary;

namespace PipiPopo.Platform.Files;

/// <summary>
/// Checks that a PNG file is whole before the game relies on it: the signature, a sane header, every chunk
/// inside the file with a matching checksum, image data, and the end chunk. A cut, zeroed or overwritten file
/// fails here at start rather than as a blank card or a crash in the middle of a screen.
/// </summary>
internal static class PngFile
{
    /// <summary>Far above any picture of ours; a larger header is damage, not a picture.</summary>
    public const int MaxSide = 16384;

    static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The pixel size, or the reason the file is no usable PNG.</summary>
    public static (int Width, int Height, string? Error) Check(ReadOnlySpan<byte> b)
    {
        if (b.Length == 0) return (0, 0, "empty file");
        if (!b.StartsWith(Signature)) return (0, 0, "not a PNG file");
        int pos = Signature.Length, width = 0, height = 0;
        bool header = false, data = false;
        while (true)
        {
            if (pos + 12 > b.Length) return (0, 0, "cut short");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(b[pos..]);
            if (length > int.MaxValue || pos + 12 + (long)length > b.Length) return (0, 0, "cut short");
            var typeAndData = b.Slice(pos + 4, 4 + (int)length);
            var type = typeAndData[..4];
            var chunk = typeAndData[4..];
            if (BinaryPrimitives.ReadUInt32BigEndian(b[(pos + 8 + (int)length)..]) != Crc32.Of(typeAndData))
                return (0, 0, "damaged (checksum)");
            if (!header)
            {
                if (!type.SequenceEqual("IHDR"u8) || length != 13) return (0, 0, "no image header");
                width = BinaryPrimitives.ReadInt32BigEndian(chunk);
                height = BinaryPrimitives.ReadInt32BigEndian(chunk[4..]);
                if (width is <= 0 or > MaxSide || height is <= 0 or > MaxSide) return (0, 0, $"impossible size {width}x{height}");
                header = true;
            }
            else if (type.SequenceEqual("IDAT"u8)) data = true;
            else if (type.SequenceEqual("IEND"u8)) return data ? (width, height, null) : (0, 0, "no image data");
            pos += 12 + (int)length;
        }
    }
}
