using StbImageSharp;

namespace PipiPopo.Testing.Window;

/// <summary>A capture read back as RGBA pixels, with the comparisons the window tests make.</summary>
public sealed class PngImage
{
    readonly byte[] rgba;

    PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
        }
    }

    /// <summary>How many different colours the picture has: a blank or single-colour window has one or two.</summary>
    public int Colours()
    {
        var seen = new HashSet<int>();
        for (int i = 0; i + 3 < rgba.Length; i += 4) seen.Add(rgba[i] | rgba[i + 1] << 8 | rgba[i + 2] << 16);
        return seen.Count;
    }

    /// <summary>Pixels read some other way (the screen), four bytes each.</summary>
    public static PngImage FromRgba(int width, int height, byte[] rgba) => new(width, height, rgba);

    /// <summary>Writes the picture as a PNG, to be looked at.</summary>
    public void Save(string path)
    {
        using var file = File.Create(path);
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, Width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        (header[8], header[9]) = (8, 6);
        Chunk(file, "IHDR", header);
        using var packed = new MemoryStream();
        using (var z = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            for (int y = 0; y < Height; y++)
            {
                z.WriteByte(0);
                z.Write(rgba, y * Width * 4, Width * 4);
            }
        Chunk(file, "IDAT", packed.ToArray());
        Chunk(file, "IEND", []);
    }

    static void Chunk(Stream file, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        file.Write(word);
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        file.Write(typed);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typed));
        file.Write(word);
    }

    static uint Crc(byte[] bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    /// <summary>Mean absolute difference per channel (0–255) over the whole of two pictures of one size.</summary>
    public double Difference(PngImage other)
    {
        if ((Width, Height) != (other.Width, other.Height)) throw new ArgumentException("pictures of different sizes");
        long sum = 0;
        for (int i = 0; i < rgba.Length; i += 4)
            sum += Math.Abs(rgba[i] - other.rgba[i]) + Math.Abs(rgba[i + 1] - other.rgba[i + 1]) + Math.Abs(rgba[i + 2] - other.rgba[i + 2]);
        return (double)sum / (rgba.Length / 4 * 3);
    }

    public static PngImage Load(string path)
    {
        using var file = File.OpenRead(path);
        var image = ImageResult.FromStream(file, ColorComponents.RedGreenBlueAlpha);
        return new PngImage(image.Width, image.Height, image.Data);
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
        return n == 0 ? 0 : (double)sum / n;
    }

    (int X0, int Y0, int X1, int Y1) Clip(NodeBox box, float inset)
    {
        float hw = box.W * (0.5f - inset), hh = box.H * (0.5f - inset);
        return (Math.Clamp((int)(box.X - hw), 0, Width), Math.Clamp((int)(box.Y - hh), 0, Height),
            Math.Clamp((int)(box.X + hw), 0, Width), Math.Clamp((int)(box.Y + hh), 0, Height));
    }
}
