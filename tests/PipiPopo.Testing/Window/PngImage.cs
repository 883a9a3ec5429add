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
