namespace PipiPopo.Desktop.WebView;

public enum BlockKind : byte { Title, Heading, Paragraph, ListItem, TableRow, Image, Rule }

[Flags]
public enum RunStyle : byte { None = 0, Bold = 1, Italic = 2, Link = 4, Muted = 8 }

/// <summary>A piece of text with one style; "\n" alone is a forced line break. <see cref="Link"/> is -1 or a link index.</summary>
public readonly record struct TextRun(string Text, RunStyle Style, int Link = -1);

/// <summary>One block of a page: a heading, a paragraph, a list item, a table row, an image or a rule.</summary>
public sealed class PageBlock(BlockKind kind, int level = 0)
{
    public BlockKind Kind { get; } = kind;
    /// <summary>Heading level 1 to 3, or the list depth from 1.</summary>
    public int Level { get; } = level;
    public string Marker { get; init; } = "";
    public List<TextRun> Runs { get; } = [];
    /// <summary>For an image block: its index in <see cref="PageModel.Images"/>.</summary>
    public int Image { get; init; } = -1;
    /// <summary>For an image block: the text shown when the picture is missing.</summary>
    public string Alt { get; init; } = "";

    public string PlainText => string.Concat(Runs.Select(r => r.Text));
}

/// <summary>What the page reader kept of a document: its title, its blocks, its link targets and its pictures.</summary>
public sealed class PageModel
{
    public string Title { get; init; } = "";
    public List<PageBlock> Blocks { get; } = [];
    /// <summary>Absolute link targets as written (after resolving against the page); opening them is checked later.</summary>
    public List<string> Links { get; } = [];
    /// <summary>Addresses of the page's pictures; only http and https ones are kept.</summary>
    public List<Uri> Images { get; } = [];
}
