namespace PipiPopo.Desktop.WebView;

/// <summary>A piece of text placed on the page: its left edge, the top of its line and the line height, in device pixels.</summary>
public readonly record struct LaidRun(float X, float Y, float Width, float LineHeight, string Text, RunStyle Style, int Link);

/// <summary>A picture placed on the page.</summary>
public readonly record struct LaidImage(float X, float Y, float Width, float Height, int Image);

/// <summary>A tap target of a link on the page.</summary>
public readonly record struct LinkBox(float X, float Y, float Width, float Height, int Link)
{
    public bool Contains(float x, float y) => x >= X && x < X + Width && y >= Y && y < Y + Height;
}

/// <summary>A horizontal rule or a table row's underline.</summary>
public readonly record struct LaidRule(float X, float Y, float Width);

/// <summary>A page laid out for one width: everything in page coordinates, the top of the page at 0.</summary>
public sealed class LaidPage
{
    public List<LaidRun> Runs { get; } = [];
    public List<LaidImage> Images { get; } = [];
    public List<LinkBox> Links { get; } = [];
    public List<LaidRule> Rules { get; } = [];
    public float Width { get; init; }
    public float Height { get; set; }

    /// <summary>The link under a point of the page, or -1.</summary>
    public int LinkAt(float x, float y)
    {
        foreach (var box in Links)
            if (box.Contains(x, y)) return box.Link;
        return -1;
    }
}
