using AngleSharp.Dom;
using AngleSharp.Html.Parser;

namespace PipiPopo.Desktop.WebView;

/// <summary>
/// Reads HTML into the blocks the panel lays out. Scripts, styles, forms and embedded objects are skipped; nothing
/// of the page runs. Whitespace collapses as a browser collapses it.
/// </summary>
public sealed class HtmlReader
{
    const int MaxListDepth = 6;
    /// <summary>Elements nested deeper than this are left out: the walk is recursive and a page must not exhaust the stack.</summary>
    public const int MaxDepth = 160;
    static readonly HashSet<string> Skipped = new(StringComparer.OrdinalIgnoreCase)
    {
        "script", "style", "template", "head", "iframe", "object", "embed", "svg", "canvas", "video", "audio",
        "input", "button", "select", "textarea", "form", "map", "noembed", "frameset",
    };

    readonly Uri page;
    readonly PageModel model;
    PageBlock? current;
    BlockKind currentKind = BlockKind.Paragraph;
    int currentLevel;
    int listDepth;
    int depth;
    bool rowHasCell;

    HtmlReader(Uri page, string title)
    {
        this.page = page;
        model = new PageModel { Title = title };
    }

    public static PageModel Read(string html, Uri page)
    {
        var parser = new HtmlParser(new HtmlParserOptions { IsScripting = false });
        var doc = parser.ParseDocument(html);
        var reader = new HtmlReader(page, Collapse(doc.Title ?? "").Trim());
        if (doc.Body is not null) reader.Walk(doc.Body, RunStyle.None, -1);
        reader.Flush();
        return reader.model;
    }

    void Walk(INode node, RunStyle style, int link)
    {
        if (depth >= MaxDepth) return;
        depth++;
        try
        {
            WalkChildren(node, style, link);
        }
        finally
        {
            depth--;
        }
    }

    void WalkChildren(INode node, RunStyle style, int link)
    {
        foreach (var child in node.ChildNodes)
        {
            if (child is IText text)
            {
                Append(text.Data, style, link);
                continue;
            }
            if (child is not IElement e) continue;
            string tag = e.LocalName;
            if (Skipped.Contains(tag)) continue;
            switch (tag)
            {
                case "br":
                    Block().Runs.Add(new TextRun("\n", style, link));
                    break;
                case "hr":
                    Flush();
                    model.Blocks.Add(new PageBlock(BlockKind.Rule));
                    break;
                case "img":
                    Image(e, style, link);
                    break;
                case "b" or "strong" or "th":
                    Inline(e, tag, style | RunStyle.Bold, link);
                    break;
                case "i" or "em" or "cite" or "var" or "dfn":
                    Inline(e, tag, style | RunStyle.Italic, link);
                    break;
                case "a":
                    Inline(e, tag, style | RunStyle.Link, e.GetAttribute("href") is { } href ? AddLink(href) : link);
                    break;
                case "h1" or "h2" or "h3" or "h4" or "h5" or "h6":
                    Section(e, BlockKind.Heading, Math.Min(3, tag[1] - '0'), "", style | RunStyle.Bold, link);
                    break;
                case "ul" or "ol" or "dl":
                    Flush();
                    listDepth++;
                    int number = 0;
                    foreach (var item in e.Children)
                    {
                        if (item.LocalName is not ("li" or "dt" or "dd"))
                        {
                            Walk(item, style, link);
                            continue;
                        }
                        string marker = tag == "ol" ? (++number) + "." : item.LocalName == "dt" ? "" : "•";
                        var itemStyle = item.LocalName == "dt" ? style | RunStyle.Bold : style;
                        Section(item, BlockKind.ListItem, Math.Min(listDepth, MaxListDepth), marker, itemStyle, link);
                    }
                    listDepth--;
                    break;
                case "li":
                    Section(e, BlockKind.ListItem, Math.Max(1, Math.Min(listDepth, MaxListDepth)), "•", style, link);
                    break;
                case "tr":
                    Flush();
                    rowHasCell = false;
                    Section(e, BlockKind.TableRow, 0, "", style, link);
                    break;
                case "td":
                    if (rowHasCell) Block().Runs.Add(new TextRun("  |  ", RunStyle.Muted));
                    rowHasCell = true;
                    Walk(e, style, link);
                    break;
                case "p" or "div" or "section" or "article" or "header" or "footer" or "main" or "nav" or "aside"
                    or "blockquote" or "address" or "figure" or "figcaption" or "pre" or "table" or "tbody" or "thead"
                    or "tfoot" or "caption" or "center" or "details" or "summary" or "fieldset" or "legend":
                    Section(e, BlockKind.Paragraph, 0, "", style, link);
                    break;
                default:
                    Walk(e, style, link);
                    break;
            }
        }
    }

    void Inline(IElement e, string tag, RunStyle style, int link)
    {
        // A table header cell is a cell too.
        if (tag == "th")
        {
            if (rowHasCell) Block().Runs.Add(new TextRun("  |  ", RunStyle.Muted));
            rowHasCell = true;
        }
        Walk(e, style, link);
    }

    /// <summary>A block element: what came before ends, its content forms blocks of this kind, and then it ends too.</summary>
    void Section(IElement e, BlockKind kind, int level, string marker, RunStyle style, int link)
    {
        Flush();
        var (outerKind, outerLevel) = (currentKind, currentLevel);
        currentKind = kind;
        currentLevel = level;
        current = new PageBlock(kind, level) { Marker = marker };
        Walk(e, style, link);
        Flush();
        (currentKind, currentLevel) = (outerKind, outerLevel);
    }

    void Image(IElement e, RunStyle style, int link)
    {
        string alt = Collapse(e.GetAttribute("alt") ?? "").Trim();
        string src = e.GetAttribute("src") ?? "";
        if (Uri.TryCreate(page, src, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            Flush();
            model.Images.Add(uri);
            model.Blocks.Add(new PageBlock(BlockKind.Image) { Image = model.Images.Count - 1, Alt = alt });
            // What follows the picture inside the same block goes on in a block of the same kind.
            current = new PageBlock(currentKind, currentLevel);
        }
        else if (alt.Length > 0) Append(alt, style | RunStyle.Italic, link);
    }

    int AddLink(string href)
    {
        href = href.Trim();
        model.Links.Add(Uri.TryCreate(page, href, out var uri) ? uri.AbsoluteUri : href);
        return model.Links.Count - 1;
    }

    PageBlock Block() => current ??= new PageBlock(currentKind, currentLevel);

    void Append(string raw, RunStyle style, int link)
    {
        string text = Collapse(raw);
        if (text.Length == 0) return;
        var block = Block();
        bool atLineStart = block.Runs.Count == 0 || EndsWithBreakOrSpace(block.Runs[^1].Text);
        if (atLineStart && text[0] == ' ') text = text[1..];
        if (text.Length == 0) return;
        if (block.Runs.Count > 0 && block.Runs[^1] is var last && last.Style == style && last.Link == link && last.Text != "\n")
            block.Runs[^1] = last with { Text = last.Text + text };
        else block.Runs.Add(new TextRun(text, style, link));
    }

    static bool EndsWithBreakOrSpace(string s) => s.Length > 0 && (s[^1] == ' ' || s[^1] == '\n');

    /// <summary>Ends the block being filled; a block of nothing but spaces and breaks is dropped.</summary>
    void Flush()
    {
        var block = current;
        current = null;
        if (block is null) return;
        while (block.Runs.Count > 0 && block.Runs[^1].Text is var t && (t == "\n" || t.TrimEnd().Length == 0))
            block.Runs.RemoveAt(block.Runs.Count - 1);
        if (block.Runs.Count == 0) return;
        block.Runs[^1] = block.Runs[^1] with { Text = block.Runs[^1].Text.TrimEnd() };
        model.Blocks.Add(block);
    }

    /// <summary>Every run of HTML whitespace becomes one space.</summary>
    static string Collapse(string s)
    {
        var sb = new System.Text.StringBuilder(s.Length);
        bool space = false;
        foreach (char c in s)
        {
            if (c is ' ' or '\t' or '\n' or '\r' or '\f')
            {
                if (!space) sb.Append(' ');
                space = true;
                continue;
            }
            sb.Append(c);
            space = false;
        }
        return sb.ToString();
    }
}
