namespace PipiPopo.Desktop.WebView;

/// <summary>What a load ended with: the page (or the error page in its place) and its pictures.</summary>
public sealed record FetchedPage(Uri? Address, PageModel Model, LoadFailure Failure, int Status, IReadOnlyList<DecodedImage?> Images)
{
    /// <summary>
    /// The page read again with the style sheets that came after it, the same pictures by the same numbers; null
    /// when it arrived read with them already, or when they bring nothing (none came in time).
    /// </summary>
    public Task<FetchedPage?>? Styled { get; init; }
}
