namespace PipiPopo.Desktop.WebView;

/// <summary>A horizontal rule or a table row's underline.</summary>
public readonly record struct LaidRule(float X, float Y, float Width);
