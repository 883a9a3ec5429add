using SkiaSharp;

namespace AssetForge.Painting;

/// <summary>An sRGB RGBA drawing surface of a fixed pixel size that encodes to PNG.</summary>
public sealed class Surface : IDisposable
{
    readonly SKSurface surface;

    public int Width { get; }
    public int Height { get; }
    public SKCanvas Canvas => surface.Canvas;

    public Surface(int width, int height)
    {
        Width = width;
        Height = height;
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul, SKColorSpace.CreateSrgb());
        surface = SKSurface.Create(info) ?? throw new InvalidOperationException($"cannot create a {width}x{height} surface");
        surface.Canvas.Clear(SKColors.Transparent);
    }

    public SKImage Snapshot() => surface.Snapshot();

    public byte[] EncodePng()
    {
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100)
            ?? throw new InvalidOperationException("PNG encoding failed");
        return data.ToArray();
    }

    /// <summary>
    /// The picture's alpha alone as a one-channel (grey) PNG: for pictures that hold nothing but coverage, a
    /// quarter of the pixels to decode at every start.
    /// </summary>
    public byte[] EncodeCoveragePng()
    {
        using var image = surface.Snapshot();
        using var alpha = ReadAlpha(image);
        using var grey = new SKBitmap(new SKImageInfo(image.Width, image.Height, SKColorType.Gray8, SKAlphaType.Opaque));
        alpha.GetPixelSpan().CopyTo(grey.GetPixelSpan());
        using var data = grey.Encode(SKEncodedImageFormat.Png, 100) ?? throw new InvalidOperationException("PNG encoding failed");
        return data.ToArray();
    }

    /// <summary>The picture's alpha, one byte a pixel, row after row with no padding.</summary>
    public byte[] Coverage()
    {
        using var image = surface.Snapshot();
        using var alpha = ReadAlpha(image);
        var bytes = new byte[image.Width * image.Height];
        for (int y = 0; y < image.Height; y++)
            alpha.GetPixelSpan().Slice(y * alpha.RowBytes, image.Width).CopyTo(bytes.AsSpan(y * image.Width));
        return bytes;
    }

    static SKBitmap ReadAlpha(SKImage image)
    {
        var info = new SKImageInfo(image.Width, image.Height, SKColorType.Alpha8, SKAlphaType.Premul);
        var alpha = new SKBitmap(info);
        if (!image.ReadPixels(info, alpha.GetPixels(), alpha.RowBytes, 0, 0))
        {
            alpha.Dispose();
            throw new InvalidOperationException("reading the coverage failed");
        }
        return alpha;
    }

    public void Dispose() => surface.Dispose();
}
