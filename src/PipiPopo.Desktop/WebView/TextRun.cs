namespace PipiPopo.Desktop.WebView;

/// <summary>A piece of text with one style; "\n" alone is a forced line break. <see cref="Link"/> is -1 or a link index.</summary>
public readonly record struct TextRun(string Text, RunStyle Style, int Link = -1);
