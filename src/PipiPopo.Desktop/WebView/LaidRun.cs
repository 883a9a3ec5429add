namespace PipiPopo.Desktop.WebView;

/// <summary>
/// A piece of text placed on the page: its left edge, the top of its line and the line height, in device pixels.
/// In a sideways-scrolling region (<see cref="Region"/> not -1) it moves with that region's scroll.
/// </summary>
public readonly record struct LaidRun(float X, float Y, float Width, float LineHeight, string Text, RunStyle Style, int Link, int Region = -1);
