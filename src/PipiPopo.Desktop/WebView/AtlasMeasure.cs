using PipiPopo.Desktop.Rendering;
namespace PipiPopo.Desktop.WebView;

/// <summary>Character widths from the glyph atlases, as the painter will draw them.</summary>
internal sealed class AtlasMeasure(FacePair faces) : ITextMeasure
{
    public float Advance(int codePoint, RunStyle style) =>
        faces.Advance(codePoint, (style & RunStyle.Mono) != 0, (style & RunStyle.Preformatted) != 0);

    /// <summary>Whether the face a run would take the character from has it: whatever faces the pair picks from.</summary>
    public bool Draws(int codePoint) => faces.Pick(codePoint, preferMono: false).Face.Has(codePoint);

    public float EmShare(RunStyle style) => faces.EmShare((style & RunStyle.Preformatted) != 0);
}
