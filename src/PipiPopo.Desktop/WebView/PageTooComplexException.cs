namespace PipiPopo.Desktop.WebView;

/// <summary>A page nests deeper, or takes longer to read, than the panel allows.</summary>
public sealed class PageTooComplexException(string message) : Exception(message);
