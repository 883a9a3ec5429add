using System.Buffers.Binary;
using System.IO.Compression;
using PipiPopo.Platform.Files;

namespace PipiPopo.Desktop.Rendering;

/// <summary>Writes a picture as a PNG file: 8-bit RGBA in one IDAT, each row but the first filtered by the "up" rule.</summary>
internal static class PngWriter
{
    static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Writes beside the path first and then moves into place, so a reader never sees half a picture.</summary>
    public static void Write(string path, RgbaImage image)
    {
        string temp = path + ".tmp-" + Environment.ProcessId;
        try
        {
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                Write(file, image);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    public static void Write(Stream output, RgbaImage image)
    {
        output.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], image.Height);
        header[8] = 8;   // bits a sample
        header[9] = 6;   // RGBA
        Chunk(output, "IHDR"u8, header);
        Chunk(output, "IDAT"u8, Compressed(image));
        Chunk(output, "IEND"u8, []);
    }

    static byte[] Compressed(RgbaImage image)
    {
        int stride = image.Width * 4;
        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            var row = new byte[stride + 1];
            var pixels = image.Pixels;
            for (int y = 0; y < image.Height; y++)
            {
                // "Up": each byte less the one above it, which packs screens of flat colour well.
                row[0] = y == 0 ? (byte)0 : (byte)2;
                int at = y * stride;
                if (y == 0) pixels.AsSpan(at, stride).CopyTo(row.AsSpan(1));
                else
                    for (int i = 0; i < stride; i++) row[i + 1] = (byte)(pixels[at + i] - pixels[at - stride + i]);
                z.Write(row);
            }
        }
        return packed.ToArray();
    }

    static void Chunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFF, type), data) ^ 0xFFFFFFFF;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }
}
