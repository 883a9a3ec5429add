using PipiPopo.Desktop.Rendering;
namespace PipiPopo.Desktop.WebView;

/// <summary>Character widths from the game's glyph atlas.</summary>
internal sealed class AtlasMeasure(GlyphAtlas atlas) : ITextMeasure
{
    public float Advance(int codePoint) => atlas.Lookup(codePoint).Advance / atlas.LineHeight;
}
