using System.Text;
using System.Text.Json;
using SkiaSharp;
using Svg.Skia;

namespace AssetForge.Svg;

/// <summary>The Fluent Emoji Flat icons from the iconify JSON: each icon's SVG body and box.</summary>
public sealed class EmojiSet
{
    readonly JsonElement icons;
    readonly JsonElement aliases;
    readonly int defaultWidth;
    readonly int defaultHeight;
    // The picture belongs to its SKSvg, so the SKSvg must stay alive as long as the picture is used.
    readonly Dictionary<string, SKSvg> loaded = [];

    public EmojiSet(string iconsJsonPath)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(iconsJsonPath));
        var root = doc.RootElement.Clone();
        icons = root.GetProperty("icons");
        aliases = root.TryGetProperty("aliases", out var a) ? a : default;
        defaultWidth = root.TryGetProperty("width", out var w) ? w.GetInt32() : 16;
        defaultHeight = root.TryGetProperty("height", out var h) ? h.GetInt32() : 16;
    }

    public bool Has(string name) => icons.TryGetProperty(name, out _) ||
        (aliases.ValueKind == JsonValueKind.Object && aliases.TryGetProperty(name, out _));

    /// <summary>A standalone SVG document for the icon (aliases resolved, flips applied).</summary>
    public string SvgDocument(string name)
    {
        bool hFlip = false;
        string target = name;
        if (!icons.TryGetProperty(target, out var icon))
        {
            if (aliases.ValueKind != JsonValueKind.Object || !aliases.TryGetProperty(name, out var alias))
                throw new KeyNotFoundException($"emoji '{name}' is not in Fluent Emoji Flat");
            target = alias.GetProperty("parent").GetString()!;
            hFlip = alias.TryGetProperty("hFlip", out var f) && f.GetBoolean();
            icon = icons.GetProperty(target);
        }
        int width = icon.TryGetProperty("width", out var w) ? w.GetInt32() : defaultWidth;
        int height = icon.TryGetProperty("height", out var h) ? h.GetInt32() : defaultHeight;
        string body = icon.GetProperty("body").GetString()!;
        if (hFlip) body = $"<g transform=\"translate({width} 0) scale(-1 1)\">{body}</g>";
        return $"<svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\" width=\"{width}\" height=\"{height}\" viewBox=\"0 0 {width} {height}\">{body}</svg>";
    }

    /// <summary>The icon as a Skia picture in its own 0..width × 0..height units.</summary>
    public SKPicture Picture(string name)
    {
        lock (loaded)
        {
            if (!loaded.TryGetValue(name, out var svg))
            {
                svg = new SKSvg();
                using var stream = new MemoryStream(Encoding.UTF8.GetBytes(SvgDocument(name)));
                if (svg.Load(stream) is null) throw new InvalidDataException($"emoji '{name}' did not render");
                loaded[name] = svg;
            }
            return svg.Picture!;
        }
    }
}
