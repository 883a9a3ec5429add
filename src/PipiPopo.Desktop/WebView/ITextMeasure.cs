namespace PipiPopo.Desktop.WebView;

/// <summary>How wide the font draws a character, for a line height of one unit.</summary>
public interface ITextMeasure
{
    float Advance(int codePoint);
}
