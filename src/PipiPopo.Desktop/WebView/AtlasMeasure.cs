using PipiPopo.Desktop.Rendering;
namespace PipiPopo.Desktop.WebView;

/// <summary>Character widths from the glyph atlases, as the painter will draw them.</summary>
internal sealed class AtlasMeasure(FacePair faces) : ITextMeasure
{
    public float Advance(int codePoint, RunStyle style) =>
        faces.Advance(codePoint, (style & RunStyle.Mono) != 0, (style & RunStyle.Preformatted) != 0);

    public bool HasGlyph(int codePoint) => faces.HasGlyph(codePoint);

    public float EmShare(RunStyle style) => faces.EmShare((style & RunStyle.Preformatted) != 0);
}
