using StbImageSharp;

namespace PipiPopo.Desktop.Rendering;

/// <summary>
/// A decoded picture: straight (not premultiplied) RGBA, four bytes a pixel, row after row. Pictures are decoded
/// and scaled here, on any thread, and only uploaded on the window's.
/// </summary>
internal sealed class RgbaImage(int width, int height, byte[] pixels)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Pixels { get; } = pixels;

    /// <summary>The picture in a PNG (or JPEG) file; null when it cannot be read or decoded.</summary>
    public static RgbaImage? Load(string path)
    {
        try
        {
            using var file = File.OpenRead(path);
            return Decode(file);
        }
        // The decoder says a damaged file in exceptions of its own kinds; every one of them means no picture.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    /// <summary>The picture in a stream; null when it cannot be decoded.</summary>
    public static RgbaImage? Decode(Stream stream)
    {
        var result = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        return result is { Width: > 0, Height: > 0 } && result.Data.Length >= result.Width * result.Height * 4
            ? new RgbaImage(result.Width, result.Height, result.Data)
            : null;
    }

    /// <summary>
    /// A copy scaled to the given size. Made smaller, each new pixel is the average of the part of the picture it
    /// covers (weighted by alpha, so the colour of transparent pixels does not darken edges); made larger, it is
    /// the picture's bilinear sample. The window's renderer has no mipmaps, so a picture is scaled here once to about
    /// the size it is drawn and the renderer's own filter only smooths the last step.
    /// </summary>
    public RgbaImage Scaled(int width, int height)
    {
        if (width == Width && height == Height) return this;
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        // Premultiplied, one axis at a time: a row pass then a column pass, in floats.
        var across = ResampleRows(Pixels, Width, Height, width);
        var both = ResampleColumns(across, width, Height, height);
        return new RgbaImage(width, height, Straight(both));
    }

    static byte[] Straight(float[] f)
    {
        var bytes = new byte[f.Length];
        for (int i = 0; i < f.Length; i += 4)
        {
            float a = f[i + 3];
            if (a <= 0.5f) continue;
            float un = 255f / a;
            bytes[i] = ToByte(f[i] * un);
            bytes[i + 1] = ToByte(f[i + 1] * un);
            bytes[i + 2] = ToByte(f[i + 2] * un);
            bytes[i + 3] = ToByte(a);
        }
        return bytes;
    }

    static byte ToByte(float v) => v <= 0 ? (byte)0 : v >= 255 ? (byte)255 : (byte)(v + 0.5f);

    /// <summary>For each new position along an axis of <paramref name="from"/> samples: the samples it takes and their weights.</summary>
    static (int First, float[] Weights)[] Taps(int from, int to)
    {
        var taps = new (int, float[])[to];
        double step = (double)from / to;
        for (int i = 0; i < to; i++)
        {
            if (step > 1)
            {
                // Smaller: the box the new sample covers, its edges weighted by the share they cover.
                double start = i * step, end = start + step;
                int first = (int)Math.Floor(start), last = Math.Min(from - 1, (int)Math.Ceiling(end) - 1);
                var w = new float[last - first + 1];
                for (int k = first; k <= last; k++) w[k - first] = (float)((Math.Min(end, k + 1) - Math.Max(start, k)) / step);
                taps[i] = (first, w);
            }
            else
            {
                // Larger: the two nearest samples, linearly.
                double centre = (i + 0.5) * step - 0.5;
                int left = Math.Clamp((int)Math.Floor(centre), 0, from - 1);
                int right = Math.Min(from - 1, left + 1);
                float t = (float)Math.Clamp(centre - left, 0, 1);
                taps[i] = right == left ? (left, [1f]) : (left, [1 - t, t]);
            }
        }
        return taps;
    }

    /// <summary>The row pass reads the bytes and premultiplies as it goes: no full-size copy of the picture is made.</summary>
    static float[] ResampleRows(byte[] src, int w, int h, int newW)
    {
        var taps = Taps(w, newW);
        var dst = new float[newW * h * 4];
        for (int y = 0; y < h; y++)
        {
            int row = y * w * 4, outRow = y * newW * 4;
            for (int x = 0; x < newW; x++)
            {
                var (first, weights) = taps[x];
                float r = 0, g = 0, b = 0, a = 0;
                for (int k = 0; k < weights.Length; k++)
                {
                    int s = row + (first + k) * 4;
                    float alpha = src[s + 3], wk = weights[k], wa = wk * alpha / 255f;
                    r += src[s] * wa;
                    g += src[s + 1] * wa;
                    b += src[s + 2] * wa;
                    a += alpha * wk;
                }
                int d = outRow + x * 4;
                dst[d] = r;
                dst[d + 1] = g;
                dst[d + 2] = b;
                dst[d + 3] = a;
            }
        }
        return dst;
    }

    static float[] ResampleColumns(float[] src, int w, int h, int newH)
    {
        var taps = Taps(h, newH);
        var dst = new float[w * newH * 4];
        int stride = w * 4;
        for (int y = 0; y < newH; y++)
        {
            var (first, weights) = taps[y];
            int outRow = y * stride;
            for (int k = 0; k < weights.Length; k++)
            {
                int inRow = (first + k) * stride;
                float wk = weights[k];
                for (int i = 0; i < stride; i++) dst[outRow + i] += src[inRow + i] * wk;
            }
        }
        return dst;
    }
}
