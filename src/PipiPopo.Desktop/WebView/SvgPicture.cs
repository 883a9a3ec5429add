using System.Globalization;
using System.Text.RegularExpressions;
using SkiaSharp;
using Svg.Skia;

namespace PipiPopo.Desktop.WebView;

/// <summary>
/// Draws an SVG figure into the same kind of picture a PNG decodes to, at the size a browser gives it: its width
/// and height, one filled in from the other through its view box, else its view box, else 300 × 150.
/// </summary>
public static partial class SvgPicture
{
    const float DefaultWidth = 300, DefaultHeight = 150;
    const int MaxSide = 4096;

    /// <summary>Whether a fetched file is an SVG rather than a picture StbImageSharp reads.</summary>
    public static bool Looks(byte[] file)
    {
        var head = System.Text.Encoding.UTF8.GetString(file, 0, Math.Min(file.Length, 1024));
        return head.Contains("<svg", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The figure drawn, or null when it cannot be read or its pixels do not fit what is left of the page's budget.</summary>
    public static DecodedImage? Draw(string markup, ref long budget)
    {
        try
        {
            var size = Size(markup);
            if (size is not var (w, h) || w <= 0 || h <= 0 || w > MaxSide || h > MaxSide || (long)w * h > budget) return null;
            using var svg = new SKSvg();
            using var picture = svg.FromSvg(Namespaced(markup));
            if (picture is null) return null;
            var cull = picture.CullRect;
            using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(SKColors.Transparent);
                if (cull.Width > 0 && cull.Height > 0)
                {
                    canvas.Scale(w / cull.Width, h / cull.Height);
                    canvas.Translate(-cull.Left, -cull.Top);
                }
                canvas.DrawPicture(picture);
            }
            var rgba = bitmap.Bytes;
            Unpremultiply(rgba);
            budget -= (long)w * h;
            return new DecodedImage(w, h, rgba);
        }
        catch (Exception e) when (e is System.Xml.XmlException or InvalidOperationException or ArgumentException or FormatException
            or NullReferenceException or IndexOutOfRangeException or NotSupportedException or OverflowException)
        {
            return null;
        }
    }

    /// <summary>The pictures are drawn with straight alpha, as decoded files are.</summary>
    static void Unpremultiply(byte[] rgba)
    {
        for (int i = 0; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a is 0 or 255) continue;
            for (int c = 0; c < 3; c++) rgba[i + c] = (byte)Math.Min(255, rgba[i + c] * 255 / a);
        }
    }

    /// <summary>Its size in CSS pixels, from its root element's attributes and style, as a browser sizes it.</summary>
    public static (int Width, int Height)? Size(string markup)
    {
        var root = RootTag().Match(markup);
        if (!root.Success) return null;
        string tag = root.Value;
        float? width = Pixels(Attribute(tag, "width")) ?? Pixels(StyleLength(tag, "width"));
        float? height = Pixels(Attribute(tag, "height")) ?? Pixels(StyleLength(tag, "height"));
        float? ratio = null;
        if (Attribute(tag, "viewBox") is { } box)
        {
            var n = box.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
            if (n.Length == 4 && float.TryParse(n[2], CultureInfo.InvariantCulture, out float bw) && float.TryParse(n[3], CultureInfo.InvariantCulture, out float bh)
                && bw > 0 && bh > 0)
            {
                ratio = bh / bw;
                if (width is null && height is null) (width, height) = (bw, bh);
            }
        }
        width ??= height is { } hh && ratio is { } r1 ? hh / r1 : DefaultWidth;
        height ??= ratio is { } r2 ? width * r2 : DefaultHeight;
        return ((int)MathF.Ceiling(width.Value), (int)MathF.Ceiling(height.Value));
    }

    static string? Attribute(string tag, string name)
    {
        var m = Regex.Match(tag, @"\s" + name + @"\s*=\s*(?:""([^""]*)""|'([^']*)'|([^\s>]+))", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);
        return !m.Success ? null : m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Success ? m.Groups[2].Value : m.Groups[3].Value;
    }

    static string? StyleLength(string tag, string name) =>
        Attribute(tag, "style") is { } style && Regex.Match(style, @"(?:^|;)\s*" + name + @"\s*:\s*([^;]+)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant) is { Success: true } m
            ? m.Groups[1].Value.Trim()
            : null;

    static float? Pixels(string? value)
    {
        if (value is null) return null;
        var m = PixelLength().Match(value.Trim());
        return m.Success && float.TryParse(m.Groups[1].Value, CultureInfo.InvariantCulture, out float n) && n > 0 ? n : null;
    }

    /// <summary>
    /// Markup cut from an HTML page as XML: the namespaces a page leaves implicit, and the HTML entity its
    /// serializer writes for a no-break space.
    /// </summary>
    static string Namespaced(string markup)
    {
        var root = RootTag().Match(markup);
        if (!root.Success) return markup;
        string tag = root.Value, add = "";
        if (!tag.Contains("xmlns=", StringComparison.Ordinal)) add += " xmlns=\"http://www.w3.org/2000/svg\"";
        if (markup.Contains("xlink:", StringComparison.Ordinal) && !tag.Contains("xmlns:xlink", StringComparison.Ordinal))
            add += " xmlns:xlink=\"http://www.w3.org/1999/xlink\"";
        return markup[..(root.Index + 4)] + add + markup[(root.Index + 4)..].Replace("&nbsp;", "&#160;", StringComparison.Ordinal);
    }

    [GeneratedRegex(@"<svg\b[^>]*>", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex RootTag();

    [GeneratedRegex(@"^([0-9]*\.?[0-9]+)\s*(px)?$", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex PixelLength();
}
