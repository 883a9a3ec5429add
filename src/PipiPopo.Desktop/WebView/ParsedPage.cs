using AngleSharp.Dom;

namespace PipiPopo.Desktop.WebView;

/// <summary>
/// A page parsed once: read first with the sheets that have come (perhaps none), and again once the rest come. Its
/// pictures keep their numbers across the readings, so pictures fetched for the first serve the second. The
/// readings run one after another, never side by side.
/// </summary>
public sealed class ParsedPage : IDisposable
{
    readonly List<(string? Text, int Linked)> order;
    readonly List<Uri> linked;

    internal ParsedPage(IDocument document, Uri address, (List<(string? Text, int Linked)> Order, List<Uri> Linked) styles)
    {
        Document = document;
        Address = address;
        (order, linked) = styles;
    }

    public Uri Address { get; }
    internal IDocument Document { get; }
    /// <summary>The style sheets it links to, to be fetched; at most <see cref="HtmlReader.MaxLinkedSheets"/>.</summary>
    public IReadOnlyList<Uri> Sheets => linked;
    /// <summary>Every picture a reading came upon, by number: an address, or an inline figure's place.</summary>
    internal List<Uri> Images { get; } = [];
    internal Dictionary<int, string> Figures { get; } = [];
    /// <summary>A picture's number by its address (one used twice is one picture) or by its inline element.</summary>
    internal Dictionary<object, int> Numbers { get; } = [];

    /// <summary>Reads the page with its style elements and these texts of its linked sheets (one missing as null, or left off the end).</summary>
    public Task<PageModel> ReadAsync(IReadOnlyList<string?> sheets, bool japanese, CancellationToken cancel)
    {
        var texts = order.Select(o => o.Linked >= 0 ? (o.Linked < sheets.Count ? sheets[o.Linked] : null) : o.Text)
            .OfType<string>().ToList();
        var styles = texts.Count == 0 ? HiddenStyles.None : HiddenStyles.Parse(texts);
        return HtmlReader.WalkAsync(this, styles, japanese, cancel);
    }

    public void Dispose() => Document.Dispose();
}
