/*
 * Decodes PNG captures into RGBA pixels and measures how far two pictures, or two boxes in them,
 * differ. Load hands the file's bytes to Decode, which gathers the compressed data, inflates it
 * and undoes the filter of each row. Both Difference overloads go through Compare, which has Clip
 * turn the boxes into pixel bounds. Alpha is kept but does not count towards a difference.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace PipiPopo.Desktop.Tests.Window;

/// <summary>An RGBA picture read from an 8-bit, non-interlaced PNG: what the host's captures are.</summary>
public sealed class PngImage
{
    /// <summary>
    /// Four bytes a pixel, row after row from the top with no padding.
    /// </summary>
    readonly byte[] rgba;

    PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Coordinates must lie inside the picture: an x equal to Width would land on the next row. In
    /// a picture 10 wide, (3, 2) starts at byte (2 * 10 + 3) * 4 = 92.
    /// </summary>
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
        }
    }

    public static PngImage Load(string path) => Decode(File.ReadAllBytes(path));

    public static PngImage Decode(byte[] file)
    {
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (!file.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG");
        int width = 0, height = 0, colorType = 0;
        // The image data may be split over several IDAT chunks that form one zlib stream, so they
        // are joined before inflating.
        using var idat = new MemoryStream();
        for (int pos = 8; pos + 8 <= file.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            var data = file.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                colorType = data[9];
                // Byte 8 is the bit depth, byte 9 the colour type (2 is RGB, 6 is RGBA) and byte
                // 12 the interlace method.
                if (data[8] != 8 || data[12] != 0 || colorType is not (2 or 6))
                    throw new InvalidDataException("only 8-bit RGB or RGBA PNGs without interlacing are read");
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // The 12 covers the length, type and CRC fields of four bytes each; the length field
            // counts the data alone.
            pos += 12 + length;
        }
        int channels = colorType == 6 ? 4 : 3;
        int stride = width * channels;
        // Each row has its filter number in front: 10 RGB pixels take 31 bytes. ReadExactly throws
        // if the stream ends early.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.ReadExactly(raw);

        var pixels = new byte[width * height * 4];
        // The zeros stand for the row above the first. The buffers swap after each row, so prev
        // holds the restored row above.
        var prev = new byte[stride];
        var line = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, line, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // The same channel of the pixels to the left, above and above left, or 0 outside
                // the picture. The left value must already be restored, hence the order of the
                // loop.
                int a = i >= channels ? line[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                // The sum wraps at 256, as PNG filtering requires: 250 + 10 gives 4.
                line[i] = (byte)(line[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"unknown PNG filter {filter}"),
                });
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                pixels[o] = line[x * channels];
                pixels[o + 1] = line[x * channels + 1];
                pixels[o + 2] = line[x * channels + 2];
                pixels[o + 3] = channels == 4 ? line[x * channels + 3] : (byte)255;
            }
            (prev, line) = (line, prev);
        }
        return new PngImage(width, height, pixels);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 10, 20 and 12
    /// the estimate is 18, the distances are 8, 2 and 6, and b is returned.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Mean absolute difference per channel (0–255) between this picture and another over the same box.</summary>
    public double Difference(PngImage other, NodeBox box, float inset = 0.15f) => Compare(this, box, other, box, inset);

    /// <summary>Mean absolute difference per channel between two boxes of this picture, pixel by pixel.</summary>
    public double Difference(NodeBox a, NodeBox b, float inset = 0.15f) => Compare(this, a, this, b, inset);

    /// <summary>
    /// Mean absolute difference per channel between a box of one picture and a box of another, pixel by pixel from
    /// their top-left corners; <paramref name="inset"/> trims that share of each side first (edges, shadows).
    /// </summary>
    public static double Compare(PngImage imageA, NodeBox a, PngImage imageB, NodeBox b, float inset = 0.15f)
    {
        var (ax, ay, ax1, ay1) = imageA.Clip(a, inset);
        var (bx, by, bx1, by1) = imageB.Clip(b, inset);
        // Rounding or clipping can leave the boxes unequal, so only the size they share is
        // compared.
        int w = Math.Min(ax1 - ax, bx1 - bx), h = Math.Min(ay1 - ay, by1 - by);
        long sum = 0, n = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var p = imageA[ax + x, ay + y];
                var q = imageB[bx + x, by + y];
                sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
                n += 3;
            }
        // With no shared pixels the result is 0, the same as for equal pictures.
        return n == 0 ? 0 : (double)sum / n;
    }

    (int X0, int Y0, int X1, int Y1) Clip(NodeBox box, float inset)
    {
        // The box is given by its centre. At X 200, W 100 and inset 0.15, hw is 35 and the columns
        // run from 165 up to but not including 235.
        float hw = box.W * (0.5f - inset), hh = box.H * (0.5f - inset);
        return (Math.Clamp((int)(box.X - hw), 0, Width), Math.Clamp((int)(box.Y - hh), 0, Height),
            Math.Clamp((int)(box.X + hw), 0, Width), Math.Clamp((int)(box.Y + hh), 0, Height));
    }
}
