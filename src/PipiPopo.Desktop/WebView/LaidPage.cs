namespace PipiPopo.Desktop.WebView;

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
