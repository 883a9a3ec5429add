namespace PipiPopo.Desktop.WebView;

/// <summary>A horizontal rule or a table's line; with a <see cref="Height"/> it is a vertical line (a cell's edge, a quote's bar) from Y down.</summary>
public readonly record struct LaidRule(float X, float Y, float Width, float Height = 0, int Region = -1);
