using System.Globalization;
using System.Text.RegularExpressions;
using AngleSharp.Dom;

namespace PipiPopo.Desktop.WebView;

/// <summary>
/// What a page's own style sheets hide: the rules that set <c>display</c>, with selectors of tags, classes and ids
/// joined by descendant and child combinators, at the top level or in a media query that holds for a screen as wide
/// as the panel's reference width. A rule with any other selector (a pseudo-class, an attribute) is passed over, so
/// nothing is hidden on a guess; among the rules that match an element, the most specific and then the last wins.
/// </summary>
public sealed partial class HiddenStyles
{
    /// <summary>The width media queries are weighed against, in CSS pixels: the panel's reference layout width.</summary>
    public const int ScreenWidth = 640;
    /// <summary>Rules beyond this many are not read: a page's display rules are a few hundred at most.</summary>
    const int MaxRules = 5000;
    /// <summary>Media blocks nested deeper than this are not read: the reading recurses, and a sheet must not exhaust the stack.</summary>
    const int MaxMediaDepth = 8;

    readonly record struct Compound(string? Tag, string? Id, string[] Classes);
    readonly record struct Rule(Compound[] Parts, bool[] Child, int Specificity, int Order, bool Hides);

    readonly Dictionary<string, List<Rule>> byId = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<Rule>> byClass = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<Rule>> byTag = new(StringComparer.OrdinalIgnoreCase);
    readonly List<Rule> any = [];
    int order;

    public static readonly HiddenStyles None = new();

    public bool IsEmpty => order == 0;

    public static HiddenStyles Parse(IEnumerable<string> sheets)
    {
        var styles = new HiddenStyles();
        foreach (var sheet in sheets)
        {
            string css = Comments().Replace(sheet, " ");
            styles.Add(css, 0, css.Length, 0);
        }
        return styles;
    }

    /// <summary>Reads the rules between two offsets (a sheet, or a media block that holds).</summary>
    void Add(string css, int from, int to, int depth)
    {
        int i = from;
        while (i < to && order < MaxRules)
        {
            int open = css.IndexOf('{', i, Math.Max(0, Math.Min(to, css.Length) - i));
            if (open < 0) return;
            int close = Matching(css, open, to);
            string head = css[i..open].Trim();
            // A statement at-rule ending in ';' before the block ("@import ...;", "@charset ...;") comes off the front.
            while (head.StartsWith('@') && head.IndexOf(';') is int semi and >= 0) head = head[(semi + 1)..].Trim();
            if (head.StartsWith("@media", StringComparison.OrdinalIgnoreCase))
            {
                if (depth < MaxMediaDepth && MediaHolds(head[6..])) Add(css, open + 1, close, depth + 1);
            }
            else if (!head.StartsWith('@') && Display(css.AsSpan(open + 1, Math.Max(0, close - open - 1))) is { } hides)
            {
                foreach (var selector in head.Split(','))
                    if (Selector(selector.Trim(), hides) is { } rule) Index(rule);
            }
            i = close + 1;
        }
    }

    static int Matching(string css, int open, int to)
    {
        int depth = 0;
        for (int k = open; k < Math.Min(to, css.Length); k++)
        {
            if (css[k] == '{') depth++;
            else if (css[k] == '}' && --depth == 0) return k;
        }
        return Math.Min(to, css.Length);
    }

    /// <summary>Whether a block's declarations set display: true for none, false for anything else, null if they do not.</summary>
    static bool? Display(ReadOnlySpan<char> block)
    {
        bool? result = null;
        foreach (Match m in DisplayDeclaration().Matches(block.ToString()))
            result = m.Groups[1].Value.Equals("none", StringComparison.OrdinalIgnoreCase);
        return result;
    }

    /// <summary>
    /// A media query list holds when one of its queries does for a screen of the reference width; a query with a
    /// part not understood does not count, negated or not, so nothing is hidden on a guess.
    /// </summary>
    static bool MediaHolds(string list)
    {
        foreach (var raw in list.Split(','))
        {
            string q = raw.Trim().ToLowerInvariant();
            bool not = q.StartsWith("not ", StringComparison.Ordinal);
            if (not) q = q[4..].Trim();
            if (q.StartsWith("only ", StringComparison.Ordinal)) q = q[5..].Trim();
            bool? holds = true;
            foreach (var part in q.Split(" and ", StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var f = Feature().Match(part);
                bool? one = part is "screen" or "all" ? true
                    : part is "print" or "speech" ? false
                    : !f.Success ? null
                    : Width(f);
                holds = one is null ? null : holds & one;
                if (holds is null) break;
            }
            if (holds is { } h && h != not) return true;
        }
        return false;
    }

    static bool Width(Match f)
    {
        double n = double.Parse(f.Groups[2].Value, CultureInfo.InvariantCulture) * (f.Groups[3].Value is "em" or "rem" ? 16 : 1);
        return f.Groups[1].Value == "min-width" ? ScreenWidth >= n : ScreenWidth <= n;
    }

    Rule? Selector(string selector, bool hides)
    {
        if (selector.Length == 0 || selector.AsSpan().IndexOfAny(":[+~*|\\\"'") >= 0) return null;
        var parts = new List<Compound>();
        var child = new List<bool>();
        int specificity = 0;
        bool nextChild = false;
        foreach (var token in selector.Replace(">", " > ").Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == ">")
            {
                if (parts.Count == 0) return null;
                nextChild = true;
                continue;
            }
            var m = CompoundPattern().Match(token);
            if (!m.Success) return null;
            string? tag = m.Groups[1].Success ? m.Groups[1].Value : null;
            string? id = null;
            var classes = new List<string>();
            foreach (Capture c in m.Groups[2].Captures)
            {
                if (c.Value[0] == '#') { if (id is not null) return null; id = c.Value[1..]; }
                else classes.Add(c.Value[1..]);
            }
            specificity += (id is null ? 0 : 10000) + classes.Count * 100 + (tag is null ? 0 : 1);
            parts.Add(new Compound(tag, id, [.. classes]));
            child.Add(nextChild);
            nextChild = false;
        }
        if (parts.Count == 0 || nextChild) return null;
        return new Rule([.. parts], [.. child], specificity, ++order, hides);
    }

    void Index(Rule rule)
    {
        var last = rule.Parts[^1];
        var list = last.Id is { } id ? Bucket(byId, id) : last.Classes.Length > 0 ? Bucket(byClass, last.Classes[0])
            : last.Tag is { } tag ? Bucket(byTag, tag) : any;
        list.Add(rule);
    }

    static List<Rule> Bucket(Dictionary<string, List<Rule>> map, string key) =>
        map.TryGetValue(key, out var list) ? list : map[key] = [];

    /// <summary>Whether the page's sheets leave this element undrawn.</summary>
    public bool Hides(IElement e)
    {
        if (order == 0) return false;
        Rule? best = null;
        void Consider(List<Rule>? rules)
        {
            if (rules is null) return;
            foreach (var r in rules)
                if ((best is null || (r.Specificity, r.Order).CompareTo((best.Value.Specificity, best.Value.Order)) > 0) && Matches(r, e))
                    best = r;
        }
        if (e.Id is { Length: > 0 } id) Consider(byId.GetValueOrDefault(id));
        foreach (var c in e.ClassList) Consider(byClass.GetValueOrDefault(c));
        Consider(byTag.GetValueOrDefault(e.LocalName));
        Consider(any);
        return best?.Hides == true;
    }

    static bool Matches(Rule r, IElement e)
    {
        if (!Is(r.Parts[^1], e)) return false;
        var at = e;
        for (int k = r.Parts.Length - 2; k >= 0; k--)
        {
            bool child = r.Child[k + 1];
            at = at.ParentElement;
            if (child)
            {
                if (at is null || !Is(r.Parts[k], at)) return false;
                continue;
            }
            while (at is not null && !Is(r.Parts[k], at)) at = at.ParentElement;
            if (at is null) return false;
        }
        return true;
    }

    static bool Is(Compound c, IElement e)
    {
        if (c.Tag is { } tag && !tag.Equals(e.LocalName, StringComparison.OrdinalIgnoreCase)) return false;
        if (c.Id is { } id && e.Id != id) return false;
        foreach (var cls in c.Classes)
            if (!e.ClassList.Contains(cls)) return false;
        return true;
    }

    [GeneratedRegex(@"/\*.*?\*/", RegexOptions.Singleline | RegexOptions.CultureInvariant)]
    private static partial Regex Comments();

    [GeneratedRegex(@"(?:^|[;{\s])display\s*:\s*([a-z-]+)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex DisplayDeclaration();

    [GeneratedRegex(@"^\(\s*(min-width|max-width)\s*:\s*([0-9.]+)\s*(px|em|rem)\s*\)$", RegexOptions.CultureInvariant)]
    private static partial Regex Feature();

    [GeneratedRegex(@"^([a-zA-Z][a-zA-Z0-9-]*)?([#.][a-zA-Z_-][a-zA-Z0-9_-]*)*$", RegexOptions.CultureInvariant)]
    private static partial Regex CompoundPattern();
}
