namespace PipiPopo.Desktop.WebView;

/// <summary>One block of a page: a heading, a paragraph, a list item, a table, an image, a listing or a rule.</summary>
public sealed class PageBlock(BlockKind kind, int level = 0)
{
    public BlockKind Kind { get; } = kind;
    /// <summary>Heading level 1 to 6, or the list depth (a definition's term one less than its description).</summary>
    public int Level { get; } = level;
    public string Marker { get; init; } = "";
    public List<TextRun> Runs { get; } = [];
    /// <summary>For an image block: its index in <see cref="PageModel.Images"/>.</summary>
    public int Image { get; init; } = -1;
    /// <summary>For an image block: the text shown when the picture is missing.</summary>
    public string Alt { get; init; } = "";

    /// <summary>How many quotes it sits in.</summary>
    public int Quote { get; init; }
    /// <summary>The innermost disclosure whose body it belongs to, or -1.</summary>
    public int Details { get; init; } = -1;
    /// <summary>For a disclosure's summary: that disclosure, or -1.</summary>
    public int Summary { get; init; } = -1;
    /// <summary>It goes on the sentence of the block before it (a picture inside a paragraph, or what follows one).</summary>
    public bool Continues { get; set; }
    /// <summary>For an image block: the style and link of the words around it, which its own words take on.</summary>
    public RunStyle Style { get; init; }
    public int Link { get; init; } = -1;
    /// <summary>For a table block: its grid.</summary>
    public PageTable? Table { get; init; }

    public string PlainText => Table is { } t
        ? string.Join("\n", t.Rows.Select(r => string.Join(" | ", r.Select(c => c.PlainText))))
        : string.Concat(Runs.Select(r => r.Text));
}
