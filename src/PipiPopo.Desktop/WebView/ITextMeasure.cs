namespace PipiPopo.Desktop.WebView;

/// <summary>How wide the fonts draw a character in a run of a style, for a line height of one unit.</summary>
public interface ITextMeasure
{
    float Advance(int codePoint, RunStyle style);

    /// <summary>
    /// Whether a glyph for the code point is in any face (the game's, the monospace one, an installed font's);
    /// false when it would be drawn as the missing-character box.
    /// </summary>
    bool HasGlyph(int codePoint) => true;

    /// <summary>A face's pixel size as a share of the line height of a run of this style.</summary>
    float EmShare(RunStyle style) => 1f;
}
