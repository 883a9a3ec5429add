namespace PipiPopo.Desktop.WebView;

/// <summary>What a load ended with: the page (or the error page in its place) and its pictures.</summary>
public sealed record FetchedPage(Uri? Address, PageModel Model, LoadFailure Failure, int Status, IReadOnlyList<DecodedImage?> Images);
