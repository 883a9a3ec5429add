namespace PipiPopo.Desktop.WebView;

/// <summary>How wide the fonts draw a character in a run of a style, for a line height of one unit.</summary>
public interface ITextMeasure
{
    float Advance(int codePoint, RunStyle style);

    /// <summary>Whether some face draws the character (else it shows as a stand-in).</summary>
    bool Draws(int codePoint) => true;

    /// <summary>A face's pixel size as a share of the line height of a run of this style.</summary>
    float EmShare(RunStyle style) => 1f;
}
