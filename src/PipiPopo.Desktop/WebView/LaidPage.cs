namespace PipiPopo.Desktop.WebView;

/// <summary>A page laid out for one width: everything in page coordinates, the top of the page at 0.</summary>
public sealed class LaidPage
{
    public List<LaidRun> Runs { get; } = [];
    public List<LaidImage> Images { get; } = [];
    public List<LinkBox> Links { get; } = [];
    public List<LaidRule> Rules { get; } = [];
    /// <summary>The parts that scroll sideways on their own.</summary>
    public List<LaidRegion> Regions { get; } = [];
    public float Width { get; init; }
    public float Height { get; set; }

    /// <summary>The target under a point of the page (a link, or a summary's <see cref="LinkBox.Toggle"/>), or -1.</summary>
    public int LinkAt(float x, float y, Func<int, float>? sideways = null)
    {
        int region = RegionAt(x, y);
        foreach (var box in Links)
        {
            if (box.Region != region) continue;
            float shift = box.Region >= 0 && sideways is not null ? sideways(box.Region) : 0;
            if (box.Contains(x + shift, y)) return box.Link;
        }
        return -1;
    }

    /// <summary>The sideways-scrolling region under a point, or -1.</summary>
    public int RegionAt(float x, float y)
    {
        for (int i = 0; i < Regions.Count; i++)
            if (Regions[i].Contains(x, y)) return i;
        return -1;
    }
}
