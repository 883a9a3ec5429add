namespace PipiPopo.Desktop.WebView;

/// <summary>How wide the fonts draw a character in a run of a style, for a line height of one unit.</summary>
public interface ITextMeasure
{
    float Advance(int codePoint, RunStyle style);
}
