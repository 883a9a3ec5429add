using System.Text;

namespace PipiPopo.Framework;

/// <summary>
/// Breaks a text into lines no wider than a width, for the app's rounded font: Latin words break at blanks,
/// Japanese between any two characters except before closing punctuation. Widths are in line heights.
/// </summary>
public static class TextWrap
{
    // Advances of the rounded font relative to its line height: full-width glyphs, a blank, and a generous
    // Latin average so that a wrapped line never runs past the panel.
    const float WideAdvance = 0.68f;
    const float BlankAdvance = 0.19f;
    const float NarrowAdvance = 0.45f;
    const string NoLineStart = "、。，．・：；？！ー）」』】〕〉》ぁぃぅぇぉっゃゅょァィゥェォッャュョ,.!?:;)]}";

    public static float Advance(char c) =>
        c == ' ' ? BlankAdvance : IsWide(c) ? WideAdvance : NarrowAdvance;

    static bool IsWide(char c) => c >= 0x2E80 || char.IsSurrogate(c);

    /// <summary>The text with line breaks inserted; existing breaks stay.</summary>
    public static string Wrap(string text, float maxWidth, float lineHeight)
    {
        var result = new StringBuilder(text.Length + 8);
        float limit = maxWidth / lineHeight;
        var paragraphs = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (int p = 0; p < paragraphs.Length; p++)
        {
            if (p > 0) result.Append('\n');
            WrapParagraph(paragraphs[p], limit, result);
        }
        return result.ToString();
    }

    static void WrapParagraph(string s, float limit, StringBuilder output)
    {
        int lineStart = 0;
        while (lineStart < s.Length)
        {
            float width = 0;
            int i = lineStart, lastBreak = -1;
            while (i < s.Length)
            {
                float w = Advance(s[i]);
                if (width + w > limit && i > lineStart) break;
                width += w;
                i++;
                if (i < s.Length && CanBreakBefore(s, i)) lastBreak = i;
            }
            int end = i >= s.Length ? s.Length : lastBreak > lineStart ? lastBreak : i;
            output.Append(s.AsSpan(lineStart, end - lineStart).TrimEnd(' '));
            lineStart = end;
            while (lineStart < s.Length && s[lineStart] == ' ') lineStart++;
            if (lineStart < s.Length) output.Append('\n');
        }
    }

    static bool CanBreakBefore(string s, int i)
    {
        char prev = s[i - 1], c = s[i];
        if (c == ' ') return true;
        if (NoLineStart.Contains(c)) return false;
        return IsWide(c) || IsWide(prev) || prev == ' ';
    }

    public static int LineCount(string wrapped)
    {
        if (wrapped.Length == 0) return 0;
        int n = 1;
        foreach (char c in wrapped)
            if (c == '\n') n++;
        return n;
    }
}
