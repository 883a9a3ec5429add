namespace PipiPopo.Desktop.WebView;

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
