using System.Globalization;
using System.Text.RegularExpressions;
using AngleSharp.Css;
using AngleSharp.Css.Dom;
using AngleSharp.Css.Parser;
using AngleSharp.Dom;

namespace PipiPopo.Desktop.WebView;

/// <summary>
/// What a page's own style sheets keep from the reader: <c>display:none</c>, <c>visibility:hidden</c>, a box placed
/// wholly off the page (a slide-in menu parked at <c>left:-310px</c>, text at <c>left:-9999px</c>) and the usual
/// visually-hidden boxes (clipped to nothing, or a pixel square that hides its overflow). Rules are read at the top
/// level and in media queries that hold for a screen as wide as the panel's reference width; any selector a browser
/// matches counts, matched by the parser's own selector engine. Each property goes its own way through the
/// cascade: importance, then specificity, then order, with the element's style attribute above the sheets.
/// </summary>
/// <remarks>
/// Only the handful of properties that decide visibility are kept, and rules are indexed by the id, class or tag
/// their last compound needs, so an element is matched against the few rules that could apply to it; the whole
/// cascade of a browser (every property, for every element) would cost a long page its reading budget.
/// </remarks>
public sealed partial class HiddenStyles
{
    /// <summary>The width media queries are weighed against, in CSS pixels: the panel's reference layout width.</summary>
    public const int ScreenWidth = 640;
    /// <summary>The height the reference layout's portrait screen has, for top offsets and queries.</summary>
    const int ScreenHeight = 960;
    /// <summary>Rules beyond this many are not read: a page's sheets hold a few thousand at most.</summary>
    const int MaxRules = 20000;
    /// <summary>Media blocks nested deeper than this are not read: the reading recurses, and a sheet must not exhaust the stack.</summary>
    const int MaxMediaDepth = 8;
    /// <summary>An offset this far out puts any box off the page, whatever its size.</summary>
    const float FarOff = 999f;
    const float Em = 16f;

    enum Prop { Display, Visibility, Position, Left, Top, Right, Width, MaxWidth, Height, Clip, ClipPath, Overflow, Transform }
    const int PropCount = 13;

    readonly record struct Declaration(Prop Prop, string Value, bool Important);
    sealed record Rule(ISelector Selector, Priority Specificity, int Order, Declaration[] Declarations);

    readonly Dictionary<string, List<Rule>> byId = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<Rule>> byClass = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<Rule>> byTag = new(StringComparer.OrdinalIgnoreCase);
    readonly List<Rule> any = [];
    readonly CssSelectorParser selectors = new();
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

    /// <summary>How the page's styles leave one element: hidden with all it holds, and its own visibility if it sets one (null: as its parent's).</summary>
    public readonly record struct Look(bool Hidden, bool? Visible);

    /// <summary>Whether the page's styles leave this element undrawn, its visibility aside.</summary>
    public bool Hides(IElement e) => LookOf(e).Hidden;

    public Look LookOf(IElement e)
    {
        var inline = e.GetAttribute("style") is { Length: > 0 } css ? Declarations(css) : null;
        if (order == 0 && inline is null) return default;
        var values = new string?[PropCount];
        var won = new (bool Important, Priority Specificity, int Order)[PropCount];
        var set = new bool[PropCount];
        void Consider(List<Rule>? rules)
        {
            if (rules is null) return;
            foreach (var r in rules)
            {
                bool? matched = null;
                foreach (var d in r.Declarations)
                {
                    int p = (int)d.Prop;
                    var rank = (d.Important, r.Specificity, r.Order);
                    if (set[p] && Compare(rank, won[p]) <= 0) continue;
                    matched ??= Matches(r.Selector, e);
                    if (matched == false) break;
                    (values[p], won[p], set[p]) = (d.Value, rank, true);
                }
            }
        }
        if (order > 0)
        {
            if (e.Id is { Length: > 0 } id) Consider(byId.GetValueOrDefault(id));
            foreach (var c in e.ClassList) Consider(byClass.GetValueOrDefault(c));
            Consider(byTag.GetValueOrDefault(e.LocalName));
            Consider(any);
        }
        // The style attribute stands above every rule but an important one, unless it is important itself.
        if (inline is not null)
            foreach (var d in inline)
            {
                int p = (int)d.Prop;
                if (!set[p] || d.Important || !won[p].Important) (values[p], won[p], set[p]) = (d.Value, (d.Important, default, int.MaxValue), true);
            }
        return Resolve(values);
    }

    static int Compare((bool Important, Priority Specificity, int Order) a, (bool Important, Priority Specificity, int Order) b)
    {
        if (a.Important != b.Important) return a.Important ? 1 : -1;
        int s = a.Specificity.CompareTo(b.Specificity);
        return s != 0 ? s : a.Order.CompareTo(b.Order);
    }

    static bool Matches(ISelector selector, IElement e)
    {
        try
        {
            return selector.Match(e, null);
        }
        catch (Exception x) when (x is InvalidOperationException or NotSupportedException or ArgumentException or NullReferenceException)
        {
            // A selector the engine parses but cannot weigh here hides nothing.
            return false;
        }
    }

    static Look Resolve(string?[] v)
    {
        bool? visible = v[(int)Prop.Visibility] is { } vis
            ? vis is "hidden" or "collapse" ? false : vis == "visible" ? true : null
            : null;
        if (v[(int)Prop.Display] == "none") return new Look(true, visible);
        bool placed = v[(int)Prop.Position] is "absolute" or "fixed";
        if (!placed) return new Look(false, visible);
        // Clipped to nothing, or a one-pixel box that hides what overflows it: the screen-reader-only patterns.
        if (v[(int)Prop.Clip] is { } clip && ClipRect().Match(clip) is { Success: true } m
            && m.Groups[1].Captures.All(c => Length(c.Value, ScreenWidth) is { } n && n <= 1))
            return new Look(true, visible);
        if (v[(int)Prop.ClipPath] is { } path && (path.Replace(" ", "") is "inset(50%)" or "circle(0)" or "circle(0px)" or "polygon(0000)" || path.StartsWith("inset(100%", StringComparison.Ordinal)))
            return new Look(true, visible);
        float? width = Length(v[(int)Prop.Width], ScreenWidth), height = Length(v[(int)Prop.Height], ScreenHeight);
        if (width <= 1 && height <= 1 && v[(int)Prop.Overflow] is "hidden" or "clip") return new Look(true, visible);
        // Placed wholly outside the page: further left or up than the box is wide or tall, or far off whatever its size.
        if (Length(v[(int)Prop.MaxWidth], ScreenWidth) is { } most && (width is null || most < width)) width = most;
        float? left = Length(v[(int)Prop.Left], ScreenWidth), top = Length(v[(int)Prop.Top], ScreenHeight), right = Length(v[(int)Prop.Right], ScreenWidth);
        if (left <= -FarOff || top <= -FarOff || right <= -FarOff) return new Look(true, visible);
        if (left < 0 && width is { } w && -left >= w) return new Look(true, visible);
        if (top < 0 && height is { } h && -top >= h) return new Look(true, visible);
        // Parked beside the page by a whole width of its own, waiting to slide in.
        if (v[(int)Prop.Transform] is { } t && OffTransform().IsMatch(t) && (left ?? 0) <= 0) return new Look(true, visible);
        return new Look(false, visible);
    }

    /// <summary>A length in CSS pixels (em and rem taken as 16 px, a percentage of <paramref name="whole"/>), or null.</summary>
    static float? Length(string? value, float whole)
    {
        if (value is null) return null;
        var m = LengthPattern().Match(value);
        if (!m.Success) return null;
        float n = float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        return m.Groups[2].Value switch
        {
            "" when n == 0 => 0,
            "px" => n,
            "em" or "rem" => n * Em,
            "%" => n * whole / 100,
            "vw" => n * ScreenWidth / 100,
            "vh" => n * ScreenHeight / 100,
            _ => null,
        };
    }

    /// <summary>Reads the rules between two offsets (a sheet, or a block of an at-rule that holds).</summary>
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
            if (head.StartsWith('@'))
            {
                // Rules in a query that holds, in a feature test, or in a cascade layer apply; fonts, frames and the rest are not rules.
                bool holds = head.StartsWith("@media", StringComparison.OrdinalIgnoreCase) ? MediaHolds(head[6..])
                    : head.StartsWith("@supports", StringComparison.OrdinalIgnoreCase) || head.StartsWith("@layer", StringComparison.OrdinalIgnoreCase);
                if (holds && depth < MaxMediaDepth) Add(css, open + 1, close, depth + 1);
            }
            else if (Declarations(css.AsSpan(open + 1, Math.Max(0, close - open - 1))) is { } declarations)
            {
                foreach (var selector in SplitSelectors(head))
                    if (Selector(selector, declarations) is { } rule) Index(rule, selector);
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

    /// <summary>The declarations of a block that bear on visibility, or null when it has none.</summary>
    static Declaration[]? Declarations(ReadOnlySpan<char> block)
    {
        List<Declaration>? found = null;
        foreach (var part in Split(block, ';'))
        {
            int colon = part.IndexOf(':');
            if (colon <= 0) continue;
            var name = part[..colon].Trim();
            if (PropOf(name) is not { } prop) continue;
            var value = part[(colon + 1)..].Trim();
            bool important = false;
            int bang = value.LastIndexOf('!');
            if (bang >= 0 && value[(bang + 1)..].Trim().Equals("important", StringComparison.OrdinalIgnoreCase))
            {
                important = true;
                value = value[..bang].Trim();
            }
            (found ??= []).Add(new Declaration(prop, value.ToString().ToLowerInvariant(), important));
        }
        return found?.ToArray();
    }

    static Prop? PropOf(ReadOnlySpan<char> name)
    {
        Span<char> lower = stackalloc char[24];
        if (name.Length > lower.Length) return null;
        name.ToLowerInvariant(lower);
        return lower[..name.Length] switch
        {
            "display" => Prop.Display,
            "visibility" => Prop.Visibility,
            "position" => Prop.Position,
            "left" => Prop.Left,
            "top" => Prop.Top,
            "right" => Prop.Right,
            "width" => Prop.Width,
            "max-width" => Prop.MaxWidth,
            "height" => Prop.Height,
            "clip" => Prop.Clip,
            "clip-path" => Prop.ClipPath,
            "overflow" => Prop.Overflow,
            "transform" => Prop.Transform,
            _ => null,
        };
    }

    /// <summary>Pieces of a text between separators that stand outside brackets and quotes.</summary>
    static List<string> Split(ReadOnlySpan<char> text, char separator)
    {
        var parts = new List<string>();
        int depth = 0, start = 0;
        char quote = '\0';
        for (int k = 0; k < text.Length; k++)
        {
            char c = text[k];
            if (quote != '\0') { if (c == quote) quote = '\0'; else if (c == '\\') k++; continue; }
            if (c is '"' or '\'') quote = c;
            else if (c is '(' or '[') depth++;
            else if (c is ')' or ']') depth = Math.Max(0, depth - 1);
            else if (c == separator && depth == 0)
            {
                parts.Add(text[start..k].ToString());
                start = k + 1;
            }
        }
        parts.Add(text[start..].ToString());
        return parts;
    }

    static IEnumerable<string> SplitSelectors(string head) =>
        Split(head, ',').Select(s => s.Trim()).Where(s => s.Length > 0);

    Rule? Selector(string text, Declaration[] declarations)
    {
        // A rule for a pseudo-element styles a part drawn beside the element, never the element.
        if (text.Contains("::", StringComparison.Ordinal) || PseudoElement().IsMatch(text)) return null;
        ISelector? selector;
        try
        {
            selector = selectors.ParseSelector(text);
        }
        catch (Exception x) when (x is InvalidOperationException or ArgumentException or FormatException)
        {
            return null;
        }
        return selector is null ? null : new Rule(selector, selector.Specificity, ++order, declarations);
    }

    /// <summary>Files a rule under what its last compound needs: an id, else a class, else a tag; else among all.</summary>
    void Index(Rule rule, string text)
    {
        var (id, cls, tag) = Key(text);
        var list = id is not null ? Bucket(byId, id) : cls is not null ? Bucket(byClass, cls) : tag is not null ? Bucket(byTag, tag) : any;
        list.Add(rule);
    }

    static (string? Id, string? Class, string? Tag) Key(string selector)
    {
        // The last compound begins after the last combinator outside brackets.
        int depth = 0, start = 0;
        char quote = '\0';
        for (int k = 0; k < selector.Length; k++)
        {
            char c = selector[k];
            if (quote != '\0') { if (c == quote) quote = '\0'; continue; }
            if (c is '"' or '\'') quote = c;
            else if (c is '(' or '[') depth++;
            else if (c is ')' or ']') depth--;
            else if (depth == 0 && c is ' ' or '>' or '+' or '~' or '\t' or '\n') start = k + 1;
        }
        if (selector.AsSpan(start).IndexOf('\\') >= 0) return (null, null, null);
        string? id = null, cls = null, tag = null;
        depth = 0;
        for (int k = start; k < selector.Length; k++)
        {
            char c = selector[k];
            if (c is '(' or '[') { depth++; continue; }
            if (c is ')' or ']') { depth--; continue; }
            if (depth > 0) continue;
            if (c is '#' or '.' || k == start && char.IsAsciiLetter(c))
            {
                int from = c is '#' or '.' ? k + 1 : k, end = from;
                while (end < selector.Length && (char.IsAsciiLetterOrDigit(selector[end]) || selector[end] is '-' or '_' || selector[end] > 127)) end++;
                string name = selector[from..end];
                if (name.Length > 0)
                {
                    if (c == '#') id ??= name;
                    else if (c == '.') cls ??= name;
                    else tag = name;
                }
                k = end - 1;
            }
        }
        return (id, cls, tag);
    }

    static List<Rule> Bucket(Dictionary<string, List<Rule>> map, string key) =>
        map.TryGetValue(key, out var list) ? list : map[key] = [];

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
                bool? one = part is "screen" or "all" ? true
                    : part is "print" or "speech" ? false
                    : Feature(part.Trim('(', ')', ' '));
                holds = one is null ? null : holds & one;
                if (holds is null) break;
            }
            if (holds is { } h && h != not) return true;
        }
        return false;
    }

    /// <summary>One media feature for the panel: a portrait, light, touch screen of the reference size; null when not understood.</summary>
    static bool? Feature(string f)
    {
        var m = FeaturePattern().Match(f);
        if (m.Success)
        {
            float? n = Length(m.Groups[3].Value, 0);
            if (n is null) return null;
            float have = m.Groups[2].Value.EndsWith("height", StringComparison.Ordinal) ? ScreenHeight : ScreenWidth;
            return m.Groups[1].Value == "min-" ? have >= n : have <= n;
        }
        var range = RangePattern().Match(f);
        if (range.Success && Length(range.Groups[3].Value, 0) is { } limit)
        {
            float have = range.Groups[1].Value == "height" ? ScreenHeight : ScreenWidth;
            return range.Groups[2].Value switch { ">=" => have >= limit, ">" => have > limit, "<=" => have <= limit, "<" => have < limit, _ => null };
        }
        return f.Replace(" ", "") switch
        {
            "orientation:portrait" or "prefers-color-scheme:light" or "prefers-reduced-motion:no-preference" => true,
            "orientation:landscape" or "prefers-color-scheme:dark" or "prefers-reduced-motion:reduce" => false,
            _ => null,
        };
    }

    [GeneratedRegex(@"/\*.*?\*/", RegexOptions.Singleline | RegexOptions.CultureInvariant)]
    private static partial Regex Comments();

    [GeneratedRegex(@"^(min-|max-)((?:device-)?(?:width|height))\s*:\s*([0-9.]+(?:px|em|rem))$", RegexOptions.CultureInvariant)]
    private static partial Regex FeaturePattern();

    [GeneratedRegex(@"^(width|height)\s*(>=|<=|>|<)\s*([0-9.]+(?:px|em|rem))$", RegexOptions.CultureInvariant)]
    private static partial Regex RangePattern();

    [GeneratedRegex(@"^(-?[0-9]*\.?[0-9]+)(px|em|rem|%|vw|vh)?$", RegexOptions.CultureInvariant)]
    private static partial Regex LengthPattern();

    [GeneratedRegex(@"^rect\((?:\s*(-?[0-9.]+(?:px)?)\s*,?){4}\)$", RegexOptions.CultureInvariant)]
    private static partial Regex ClipRect();

    [GeneratedRegex(@"translate(x|3d)?\(\s*-(100(\.0+)?%|100vw)", RegexOptions.CultureInvariant)]
    private static partial Regex OffTransform();

    [GeneratedRegex(@":(before|after|first-line|first-letter)\b", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex PseudoElement();
}
