namespace PipiPopo.Desktop.WebView;

/// <summary>
/// Measures how deeply a page nests its elements before it is parsed, in one pass over the text. The parser's
/// work grows with the square of the depth (each new element looks through the open ones), so a page far deeper
/// than any real one is turned away here rather than parsed for minutes.
/// </summary>
/// <remarks>
/// It counts as the parser does where it matters: void elements and those whose end tags may be left out
/// (<c>p</c>, <c>li</c>, <c>td</c> …) do not nest; an end tag closes its element and everything opened inside
/// it; an end tag of nothing open is ignored; inside SVG and MathML a tag closed with "/&gt;" is no parent. The
/// text of <c>script</c>, <c>style</c> and the like is skipped.
/// </remarks>
public static class NestingProbe
{
    static readonly HashSet<string> Flat = new(StringComparer.OrdinalIgnoreCase)
    {
        "area", "base", "br", "col", "embed", "hr", "img", "input", "link", "meta", "source", "track", "wbr", "param",
        "keygen", "frame", "basefont", "bgsound",
        "p", "li", "dt", "dd", "tr", "td", "th", "tbody", "thead", "tfoot", "option", "optgroup", "rb", "rt", "rp",
        "rtc", "colgroup", "caption", "html", "head", "body",
    };
    static readonly HashSet<string> RawText = new(StringComparer.OrdinalIgnoreCase)
    {
        "script", "style", "textarea", "title", "xmp", "iframe", "noembed", "noframes", "plaintext",
    };

    /// <summary>True when some element lies more than <paramref name="limit"/> levels deep.</summary>
    public static bool Deeper(string html, int limit)
    {
        var open = new List<string>();
        var counts = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        int i = 0, n = html.Length;
        while (i < n)
        {
            int lt = html.IndexOf('<', i);
            if (lt < 0 || lt + 1 >= n) break;
            char c = html[lt + 1];
            if (c == '!')
            {
                i = string.CompareOrdinal(html, lt, "<!--", 0, 4) == 0 ? End(html, lt + 4, "-->") : End(html, lt, ">");
                continue;
            }
            bool closing = c == '/';
            int nameStart = lt + (closing ? 2 : 1);
            int nameEnd = nameStart;
            while (nameEnd < n && (char.IsAsciiLetterOrDigit(html[nameEnd]) || html[nameEnd] is '-' or ':' or '_')) nameEnd++;
            if (nameEnd == nameStart || !char.IsAsciiLetter(html[nameStart]))
            {
                i = lt + 1;
                continue;
            }
            string name = html[nameStart..nameEnd];
            i = TagEnd(html, nameEnd, out bool selfClosed);
            if (Flat.Contains(name)) continue;
            if (closing)
            {
                if (!counts.TryGetValue(name, out int k) || k == 0) continue;
                while (open.Count > 0)
                {
                    string top = open[^1];
                    open.RemoveAt(open.Count - 1);
                    counts[top]--;
                    if (string.Equals(top, name, StringComparison.OrdinalIgnoreCase)) break;
                }
                continue;
            }
            if (RawText.Contains(name))
            {
                int close = html.IndexOf("</" + name, i, StringComparison.OrdinalIgnoreCase);
                i = close < 0 ? n : close;
                continue;
            }
            // In SVG and MathML "/>" closes the element it opens; in HTML it is ignored and the element stays open.
            if (selfClosed && (name.Equals("svg", StringComparison.OrdinalIgnoreCase) || name.Equals("math", StringComparison.OrdinalIgnoreCase)
                || counts.GetValueOrDefault("svg") > 0 || counts.GetValueOrDefault("math") > 0)) continue;
            open.Add(name);
            counts[name] = counts.GetValueOrDefault(name) + 1;
            if (open.Count > limit) return true;
        }
        return false;
    }

    static int End(string html, int from, string marker)
    {
        int at = html.IndexOf(marker, from, StringComparison.Ordinal);
        return at < 0 ? html.Length : at + marker.Length;
    }

    /// <summary>Past the '&gt;' that ends a tag, stepping over quoted attribute values (a quote opens one only right after '=').</summary>
    static int TagEnd(string html, int i, out bool selfClosed)
    {
        selfClosed = false;
        char quote = '\0';
        bool afterEquals = false;
        for (; i < html.Length; i++)
        {
            char c = html[i];
            if (quote != '\0')
            {
                if (c == quote) quote = '\0';
                continue;
            }
            if (c == '>')
            {
                selfClosed = html[i - 1] == '/';
                return i + 1;
            }
            if (afterEquals && c is '"' or '\'') quote = c;
            if (c == '=') afterEquals = true;
            else if (c is not (' ' or '\t' or '\n' or '\r' or '\f')) afterEquals = false;
        }
        return html.Length;
    }
}
