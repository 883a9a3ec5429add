using PipiPopo.Desktop.WebView;

namespace PipiPopo.Desktop.Tests.WebView;

/// <summary>Half a line for every narrow character, a whole line for a wide one: widths a test can count.</summary>
internal sealed class FixedMeasure : ITextMeasure
{
    public float Advance(int codePoint, RunStyle style) => PageLayout.IsWide(codePoint) ? 1f : 0.5f;
}
