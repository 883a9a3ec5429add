namespace PipiPopo.Desktop.WebView;

/// <summary>What the page reader kept of a document: its title, its blocks, its link targets and its pictures.</summary>
public sealed class PageModel
{
    public string Title { get; init; } = "";
    public List<PageBlock> Blocks { get; } = [];
    /// <summary>Absolute link targets as written (after resolving against the page); opening them is checked later.</summary>
    public List<string> Links { get; } = [];
    /// <summary>The page's pictures by number, each once: http and https addresses, and <see cref="HtmlReader.FigureAddress"/> for an inline figure.</summary>
    public List<Uri> Images { get; } = [];
    /// <summary>The inline figures among the pictures, by number: their SVG markup, drawn instead of fetched.</summary>
    public Dictionary<int, string> Figures { get; } = [];
    /// <summary>The page's disclosures; a block of one's body is laid out only while it and those around it are open.</summary>
    public List<PageDetails> Details { get; } = [];
}
