using System.Globalization;
using System.Text;

namespace PipiPopo.Desktop.WebView;

/// <summary>A laid page's text as lines a test can read: where each run lies, its face and size, and what no face draws.</summary>
public static class PageLines
{
    /// <summary>"run X Y SIZE FACE MISSING TEXT" for each run in reading order, then "end".</summary>
    public static string Describe(LaidPage page, ITextMeasure measure)
    {
        var sb = new StringBuilder();
        foreach (var run in page.Runs)
        {
            int missing = 0;
            for (int i = 0; i < run.Text.Length; i += char.IsSurrogatePair(run.Text, i) ? 2 : 1)
                if (!measure.HasGlyph(char.ConvertToUtf32(run.Text, i))) missing++;
            string face = (run.Style & RunStyle.Mono) != 0 ? "mono" : "text";
            float size = run.LineHeight * measure.EmShare(run.Style);
            sb.Append(CultureInfo.InvariantCulture, $"run {run.X:0.#} {run.Y:0.#} {size:0.#} {face} {missing} ")
                .Append(run.Text.Replace('\n', ' ').Replace('\r', ' ')).Append('\n');
        }
        return sb.Append("end").ToString();
    }
}
