namespace PipiPopo.Desktop.WebView;

/// <summary>A table read as a grid: its rows of cells, each cell spanning columns and rows as the page says.</summary>
public sealed class PageTable
{
    /// <summary>A span is at most this: a cell claiming thousands of columns must not make thousands.</summary>
    public const int MaxSpan = 64;
    public List<List<TableCell>> Rows { get; } = [];
}

/// <summary>One cell: its words (its blocks run on in it), its pictures, its spans, and whether it heads its column or row.</summary>
public sealed class TableCell
{
    public List<TextRun> Runs { get; } = [];
    /// <summary>Its pictures: an index in <see cref="PageModel.Images"/> and the words that stand in for it.</summary>
    public List<(int Image, string Alt)> Images { get; } = [];
    public int ColSpan { get; init; } = 1;
    public int RowSpan { get; init; } = 1;
    public bool Header { get; init; }
    public string PlainText => string.Concat(Runs.Select(r => r.Text));
}

/// <summary>A disclosure of the page: the one it sits in (or -1), and whether the page opened it.</summary>
public readonly record struct PageDetails(int Parent, bool Open);
