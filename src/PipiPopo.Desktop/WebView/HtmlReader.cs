using AngleSharp.Dom;
using AngleSharp.Html.Parser;

namespace PipiPopo.Desktop.WebView;

/// <summary>
/// Reads HTML into the blocks the panel lays out. Scripts, styles, forms and embedded objects are skipped; nothing
/// of the page runs, so what it shows without scripts is shown. What a browser hides stays hidden (the hidden
/// attribute, display:none inline or from the page's sheets, templates); a closed disclosure's body is kept apart,
/// to be laid out once it opens. Whitespace collapses as a browser collapses it, except in preformatted text. A
/// block inside a list item stays in the item, a table becomes a grid, and the blocks inside a cell stand on lines of their own.
/// </summary>
public sealed partial class HtmlReader
{
    const int MaxListDepth = 6;
    /// <summary>A page whose elements nest deeper than this is not parsed at all (real pages stay far below it).</summary>
    public const int MaxNesting = 1000;
    /// <summary>
    /// Elements nested deeper than this are left out, and the page says where. The parser itself keeps its tree
    /// far shallower (what nests deeper it sets beside the deepest), so everything a page the probe let through
    /// holds is shown.
    /// </summary>
    public const int MaxDepth = MaxNesting;
    /// <summary>The walk recurses a few frames an element; its own thread's stack holds <see cref="MaxDepth"/> of them with room to spare.</summary>
    const int WalkStack = 16 * 1024 * 1024;
    /// <summary>Inline figures drawn at most on one page; the rest show their words.</summary>
    public const int MaxInlineFigures = 64;
    const int TabStop = 8;
    const int NodesPerCancelCheck = 1024;
    static readonly HashSet<string> Skipped = new(StringComparer.OrdinalIgnoreCase)
    {
        "script", "style", "template", "head", "iframe", "object", "embed", "canvas", "video", "audio",
        "input", "button", "select", "textarea", "form", "map", "noembed", "frameset",
        // A title that text before the head pushed into the body is still only the title.
        "title",
    };

    readonly Uri page;
    readonly PageModel model;
    readonly ParsedPage parsed;
    readonly bool japanese;
    /// <summary>Inside an element the page's style makes invisible: its text is not drawn, a visible child's is.</summary>
    bool invisible;
    /// <summary>The page nests deeper than the walk goes, and the page has said so.</summary>
    bool cut;
    IElement? lookedAt;
    HiddenStyles.Look look;
    PageBlock? current;
    BlockKind currentKind = BlockKind.Paragraph;
    int currentLevel;
    int listDepth;
    int depth;
    bool rowHasCell;
    /// <summary>Inside a table row: blocks there run on in the row.</summary>
    int rowDepth;
    /// <summary>Inside preformatted text: whitespace is kept, and blocks there run on in it.</summary>
    int preDepth;
    /// <summary>The column the next character of preformatted text lands in, for tab stops.</summary>
    int preColumn;
    /// <summary>The marker of the list item being read until its first block takes it.</summary>
    string itemMarker = "";
    /// <summary>A block ended inside a row: the next words are set one space apart from what came before.</summary>
    bool gap;
    /// <summary>A cell began after another in its row: its first words come after a border.</summary>
    bool borderDue;
    readonly CancellationToken cancel;
    int visited;
    /// <summary>How many quotes the text being read sits in.</summary>
    int quoteDepth;
    /// <summary>The innermost disclosure whose body is being read, or -1.</summary>
    int detailsBody = -1;
    /// <summary>The disclosure whose summary is being read, or -1.</summary>
    int summaryOf = -1;
    /// <summary>A disclosure's summary, read once before its body and skipped there.</summary>
    IElement? skip;
    /// <summary>The grid cell being read, whose pictures go into it.</summary>
    TableCell? cell;

    readonly HiddenStyles styles;

    HtmlReader(ParsedPage parsed, HiddenStyles styles, bool japanese, CancellationToken cancel)
    {
        this.parsed = parsed;
        page = parsed.Address;
        this.styles = styles;
        this.japanese = japanese;
        this.cancel = cancel;
        model = new PageModel { Title = Collapse(parsed.Document.Title ?? "").Trim() };
    }

    /// <summary>Style sheets a page links to, in its own order, at most this many; the rest are not fetched.</summary>
    public const int MaxLinkedSheets = 4;

    public static PageModel Read(string html, Uri page, bool japanese = false) =>
        ReadAsync(html, page, CancellationToken.None, japanese: japanese).GetAwaiter().GetResult();

    /// <summary>
    /// Reads a page; a page nested deeper than <see cref="MaxNesting"/> throws <see cref="PageTooComplexException"/>
    /// before any parsing, and the parse and the walk stop with <see cref="OperationCanceledException"/> once
    /// <paramref name="cancel"/> fires.
    /// </summary>
    /// <param name="sheets">
    /// Fetches the style sheets the page links to (http and https ones, at most <see cref="MaxLinkedSheets"/>) and
    /// gives back their texts, a missing one as null; without it only the page's own style elements count.
    /// </param>
    public static async Task<PageModel> ReadAsync(string html, Uri page, CancellationToken cancel,
        Func<IReadOnlyList<Uri>, Task<IReadOnlyList<string?>>>? sheets = null, bool japanese = false)
    {
        using var parsed = await ParseAsync(html, page, cancel).ConfigureAwait(false);
        var texts = sheets is not null && parsed.Sheets.Count > 0 ? await sheets(parsed.Sheets).ConfigureAwait(false) : [];
        cancel.ThrowIfCancellationRequested();
        return await parsed.ReadAsync(texts, japanese, cancel).ConfigureAwait(false);
    }

    /// <summary>Parses a page once, to be read as often as its sheets need; the probe and the cancellation as for <see cref="ReadAsync"/>.</summary>
    public static async Task<ParsedPage> ParseAsync(string html, Uri page, CancellationToken cancel)
    {
        if (NestingProbe.Deeper(html, MaxNesting)) throw new PageTooComplexException($"elements nest deeper than {MaxNesting}");
        var parser = new HtmlParser(new HtmlParserOptions { IsScripting = false });
        var doc = await parser.ParseDocumentAsync(html, cancel).ConfigureAwait(false);
        try
        {
            cancel.ThrowIfCancellationRequested();
            return new ParsedPage(doc, page, StyleOrder(doc, page));
        }
        catch
        {
            doc.Dispose();
            throw;
        }
    }

    /// <summary>The page's style elements and linked sheets for the screen, in document order, the linked ones by number.</summary>
    static (List<(string? Text, int Linked)> Order, List<Uri> Linked) StyleOrder(IDocument doc, Uri page)
    {
        var order = new List<(string? Text, int Linked)>();
        var linked = new List<Uri>();
        foreach (var e in doc.QuerySelectorAll("style, link"))
        {
            // A sheet for print or another medium does not apply; one without a medium, or for screens, does.
            if (e.GetAttribute("media") is { } media && media.Trim().Length > 0 && !media.Contains("screen", StringComparison.OrdinalIgnoreCase)
                && !media.Contains("all", StringComparison.OrdinalIgnoreCase)) continue;
            if (e.LocalName == "style") order.Add((e.TextContent, -1));
            // An alternate sheet waits for the reader to pick it, which no one does here.
            else if (linked.Count < MaxLinkedSheets
                && (e.GetAttribute("rel") ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries) is var rel
                && rel.Contains("stylesheet", StringComparer.OrdinalIgnoreCase) && !rel.Contains("alternate", StringComparer.OrdinalIgnoreCase)
                && Uri.TryCreate(page, (e.GetAttribute("href") ?? "").Trim(), out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            {
                order.Add((null, linked.Count));
                linked.Add(uri);
            }
        }
        return (order, linked);
    }

    /// <summary>Walks a parsed page into blocks, on a thread of its own whose stack a deep page cannot exhaust.</summary>
    internal static Task<PageModel> WalkAsync(ParsedPage parsed, HiddenStyles styles, bool japanese, CancellationToken cancel)
    {
        var done = new TaskCompletionSource<PageModel>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                var reader = new HtmlReader(parsed, styles, japanese, cancel);
                if (parsed.Document.Body is not null) reader.Walk(parsed.Document.Body, RunStyle.None, -1);
                reader.Flush();
                reader.model.Images.AddRange(parsed.Images);
                foreach (var (index, svg) in parsed.Figures) reader.model.Figures[index] = svg;
                done.SetResult(reader.model);
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        }, WalkStack) { IsBackground = true, Name = "page reader" };
        thread.Start();
        return done.Task;
    }

    void Walk(INode node, RunStyle style, int link)
    {
        if (depth >= MaxDepth)
        {
            Cut();
            return;
        }
        if (++visited % NodesPerCancelCheck == 0) cancel.ThrowIfCancellationRequested();
        depth++;
        bool outer = invisible;
        if (node is IElement e && LookOf(e).Visible is { } visible) invisible = !visible;
        try
        {
            WalkChildren(node, style, link);
        }
        finally
        {
            depth--;
            invisible = outer;
        }
    }

    /// <summary>Where the walk stops going deeper, the page says so in words, once.</summary>
    void Cut()
    {
        if (cut) return;
        cut = true;
        Append(japanese ? "（ここから さきは ふかすぎて ひょうじ できません）" : "(The page goes on deeper here than can be shown.)",
            RunStyle.Italic | RunStyle.Muted, -1);
    }

    void WalkChildren(INode node, RunStyle style, int link)
    {
        foreach (var child in node.ChildNodes)
        {
            if (ReferenceEquals(child, skip)) continue;
            if (child is IText text)
            {
                if (invisible) continue;
                if (preDepth > 0) AppendPreformatted(text.Data, style, link);
                else Append(text.Data, style, link);
                continue;
            }
            if (child is not IElement e) continue;
            string tag = e.LocalName;
            if (Skipped.Contains(tag) || IsHidden(e)) continue;
            switch (tag)
            {
                case "svg":
                    Figure(e, style, link);
                    break;
                case "br":
                    if (invisible) break;
                    Block().Runs.Add(new TextRun("\n", style, link));
                    preColumn = 0;
                    break;
                case "hr":
                    if (rowDepth > 0 || preDepth > 0 || invisible) break;
                    Flush();
                    model.Blocks.Add(new PageBlock(BlockKind.Rule) { Quote = quoteDepth, Details = detailsBody });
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
                // Two variants of one listing side by side (as a page that lets the reader pick one shows them)
                // are two listings: the second starts on a line of its own after a blank one.
                case "code" when preDepth > 0 && e.PreviousElementSibling is { LocalName: "code" }:
                    Separate(style, link);
                    Block().Runs.Add(new TextRun("\n", style, link));
                    Walk(e, style | RunStyle.Mono, link);
                    break;
                case "code" or "tt" or "kbd" or "samp":
                    Inline(e, tag, style | RunStyle.Mono, link);
                    break;
                case "sup":
                    Inline(e, tag, style & ~RunStyle.Sub | RunStyle.Sup, link);
                    break;
                case "sub":
                    Inline(e, tag, style & ~RunStyle.Sup | RunStyle.Sub, link);
                    break;
                case "pre" or "listing" or "xmp" or "plaintext":
                    Preformatted(e, style, link);
                    break;
                // Only an anchor with an address is a link; a named one (a heading's target) is plain text.
                case "a" when e.GetAttribute("href") is { } href:
                    Inline(e, tag, style | RunStyle.Link, AddLink(href));
                    break;
                case "h1" or "h2" or "h3" or "h4" or "h5" or "h6":
                    Section(e, BlockKind.Heading, tag[1] - '0', "", style | RunStyle.Bold, link);
                    break;
                case "ul" or "ol" or "dl" when rowDepth > 0 || preDepth > 0:
                    Separate(style, link);
                    Walk(e, style, link);
                    Separate(style, link);
                    break;
                case "ul" or "ol" or "dl":
                    Flush();
                    listDepth++;
                    int number = 0;
                    foreach (var item in e.Children)
                    {
                        if (IsHidden(item) || Skipped.Contains(item.LocalName)) continue;
                        if (item.LocalName is not ("li" or "dt" or "dd"))
                        {
                            Walk(item, style, link);
                            continue;
                        }
                        // A term stands at the list's own edge, in bold; its description is indented under it, without a marker.
                        string marker = tag == "ol" ? (++number) + "." : tag == "dl" ? "" : "•";
                        var itemStyle = item.LocalName == "dt" ? style | RunStyle.Bold : style;
                        int level = Math.Min(listDepth, MaxListDepth);
                        if (item.LocalName == "dt") level--;
                        Section(item, BlockKind.ListItem, level, marker, itemStyle, link);
                    }
                    listDepth--;
                    break;
                case "li":
                    Section(e, BlockKind.ListItem, Math.Max(1, Math.Min(listDepth, MaxListDepth)), "•", style, link);
                    break;
                case "table" when rowDepth == 0 && preDepth == 0:
                    Table(e, style, link);
                    break;
                case "details":
                    Details(e, style, link);
                    break;
                case "blockquote" when rowDepth == 0 && preDepth == 0:
                    Flush();
                    quoteDepth++;
                    Section(e, BlockKind.Paragraph, 0, "", style, link);
                    quoteDepth--;
                    break;
                case "tr" when rowDepth > 0 || preDepth > 0:
                    // A row of a table inside a cell runs on in the outer row.
                    Separate(style, link);
                    rowHasCell = borderDue = false;
                    Walk(e, style, link);
                    break;
                case "tr":
                    Flush();
                    rowHasCell = borderDue = false;
                    rowDepth++;
                    Section(e, BlockKind.TableRow, 0, "", style, link);
                    rowDepth--;
                    break;
                case "td":
                    CellBorder();
                    Walk(e, style, link);
                    break;
                case "p" or "div" or "section" or "article" or "header" or "footer" or "main" or "nav" or "aside"
                    or "blockquote" or "address" or "figure" or "figcaption" or "table" or "tbody" or "thead"
                    or "tfoot" or "caption" or "center" or "summary" or "fieldset" or "legend":
                    Section(e, BlockKind.Paragraph, 0, "", style, link);
                    break;
                default:
                    Walk(e, style, link);
                    break;
            }
        }
    }

    /// <summary>What a browser does not draw: the hidden attribute, and what the page's style (its sheets, the element's own) hides.</summary>
    bool IsHidden(IElement e) => e.HasAttribute("hidden") || LookOf(e).Hidden;

    /// <summary>The element's look, kept for the one just asked about: it is asked again when its walk begins.</summary>
    HiddenStyles.Look LookOf(IElement e)
    {
        if (!ReferenceEquals(e, lookedAt))
        {
            look = styles.LookOf(e);
            lookedAt = e;
        }
        return look;
    }

    /// <summary>
    /// A disclosure: its summary (or "Details") is a block of its own that opens and closes it; its body's
    /// blocks belong to it and are laid out only while it is open. In a row or a listing a closed one shows its summary only.
    /// </summary>
    void Details(IElement e, RunStyle style, int link)
    {
        var summary = e.Children.FirstOrDefault(c => c.LocalName == "summary");
        bool open = e.HasAttribute("open");
        var outerSkip = skip;
        if (rowDepth > 0 || preDepth > 0)
        {
            if (summary is not null) Walk(summary, style, link);
            skip = summary;
            if (open) Section(e, BlockKind.Paragraph, 0, "", style, link);
            skip = outerSkip;
            return;
        }
        Flush();
        int index = model.Details.Count;
        model.Details.Add(new PageDetails(detailsBody, open));
        var (outerKind, outerLevel) = (currentKind, currentLevel);
        if (currentKind != BlockKind.ListItem) (currentKind, currentLevel) = (BlockKind.Paragraph, 0);
        summaryOf = index;
        // As paragraphs: inside a list item they go on as the item, its marker beside the summary.
        if (summary is not null) Section(summary, BlockKind.Paragraph, 0, "", style, link);
        if (model.Blocks.Count == 0 || model.Blocks[^1].Summary != index)
        {
            current = NewBlock();
            current.Runs.Add(new TextRun("Details", style, link));
            Flush();
        }
        summaryOf = -1;
        var outerBody = detailsBody;
        detailsBody = index;
        skip = summary;
        Section(e, BlockKind.Paragraph, 0, "", style, link);
        skip = outerSkip;
        detailsBody = outerBody;
        (currentKind, currentLevel) = (outerKind, outerLevel);
    }

    /// <summary>
    /// A table of the page's own: its rows and cells as a grid, each cell's blocks running on in it as words. A
    /// table inside a cell runs on in that cell.
    /// </summary>
    void Table(IElement e, RunStyle style, int link)
    {
        Flush();
        var table = new PageTable();
        foreach (var caption in e.Children.Where(c => c.LocalName == "caption" && !IsHidden(c)))
            Section(caption, BlockKind.Paragraph, 0, "", style, link);
        foreach (var row in Rows(e))
        {
            if (++visited % NodesPerCancelCheck == 0) cancel.ThrowIfCancellationRequested();
            var cells = new List<TableCell>();
            foreach (var c in row.Children)
            {
                if (c.LocalName is not ("td" or "th") || IsHidden(c)) continue;
                bool header = c.LocalName == "th";
                var made = new TableCell
                {
                    ColSpan = Span(c.GetAttribute("colspan"), PageTable.MaxSpan),
                    RowSpan = Span(c.GetAttribute("rowspan"), PageTable.MaxSpan),
                    Header = header,
                };
                var outerCell = cell;
                cell = made;
                current = new PageBlock(BlockKind.TableRow);
                rowDepth++;
                rowHasCell = borderDue = false;
                gap = false;
                Walk(c, header ? style | RunStyle.Bold : style, link);
                rowDepth--;
                var block = current;
                current = null;
                cell = outerCell;
                Trim(block);
                made.Runs.AddRange(block.Runs);
                cells.Add(made);
            }
            table.Rows.Add(cells);
        }
        if (table.Rows.Exists(r => r.Count > 0))
            model.Blocks.Add(new PageBlock(BlockKind.Table, currentKind == BlockKind.ListItem ? currentLevel : 0)
                { Table = table, Quote = quoteDepth, Details = detailsBody });
    }

    /// <summary>A table's rows in order, those of its head, bodies and foot included, none of a table inside it.</summary>
    IEnumerable<IElement> Rows(IElement table)
    {
        foreach (var c in table.Children)
        {
            if (IsHidden(c)) continue;
            if (c.LocalName == "tr") yield return c;
            else if (c.LocalName is "thead" or "tbody" or "tfoot")
                foreach (var r in c.Children)
                    if (r.LocalName == "tr" && !IsHidden(r)) yield return r;
        }
    }

    static int Span(string? value, int max) =>
        int.TryParse(value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) && n > 1
            ? Math.Min(n, max)
            : 1;

    void Inline(IElement e, string tag, RunStyle style, int link)
    {
        // A table header cell is a cell too.
        if (tag == "th") CellBorder();
        Walk(e, style, link);
    }

    /// <summary>
    /// A block element: what came before ends, its content forms blocks of this kind, and then it ends too. Inside
    /// a table row or preformatted text it runs on in place instead; a plain block inside a list item goes on as
    /// that item, so the item keeps its marker and indent.
    /// </summary>
    void Section(IElement e, BlockKind kind, int level, string marker, RunStyle style, int link)
    {
        if (rowDepth > 0 && kind != BlockKind.TableRow || preDepth > 0)
        {
            Separate(style, link);
            // A list item in a cell still shows its marker at the start of its line.
            if (kind == BlockKind.ListItem && cell is not null && preDepth == 0 && marker.Length > 0 && !invisible) Append(marker + " ", style, link);
            Walk(e, kind == BlockKind.Heading ? style | RunStyle.Bold : style, link);
            Separate(style, link);
            return;
        }
        bool newItem = kind == BlockKind.ListItem;
        if (kind == BlockKind.Paragraph && currentKind == BlockKind.ListItem) (kind, level) = (BlockKind.ListItem, currentLevel);
        Flush();
        var (outerKind, outerLevel, outerMarker) = (currentKind, currentLevel, itemMarker);
        currentKind = kind;
        currentLevel = level;
        if (newItem) itemMarker = marker;
        current = NewBlock();
        Walk(e, style, link);
        Flush();
        (currentKind, currentLevel) = (outerKind, outerLevel);
        if (newItem) itemMarker = outerMarker;
    }

    /// <summary>Preformatted text: its own block (indented with the list item it sits in), every space and line kept.</summary>
    void Preformatted(IElement e, RunStyle style, int link)
    {
        if (rowDepth > 0 || preDepth > 0)
        {
            Walk(e, style | RunStyle.Mono, link);
            return;
        }
        Flush();
        var (outerKind, outerLevel) = (currentKind, currentLevel);
        currentLevel = currentKind == BlockKind.ListItem ? currentLevel : 0;
        currentKind = BlockKind.Preformatted;
        current = NewBlock();
        preDepth++;
        preColumn = 0;
        Walk(e, style | RunStyle.Mono | RunStyle.Preformatted, link);
        preDepth--;
        Flush();
        (currentKind, currentLevel) = (outerKind, outerLevel);
    }

    /// <summary>
    /// Keeps what a block inside a row held apart from its neighbours by a space, and inside a grid cell or a
    /// listing by a line break, as a browser stacks a cell's blocks.
    /// </summary>
    void Separate(RunStyle style, int link)
    {
        if (preDepth == 0 && cell is null)
        {
            gap = true;
            return;
        }
        if (current is not { Runs.Count: > 0 } block || block.Runs[^1].Text == "\n") return;
        block.Runs.Add(new TextRun("\n", style, link));
        preColumn = 0;
    }

    /// <summary>A cell after the first in its row begins after a thin border, drawn once the cell proves to hold words.</summary>
    void CellBorder()
    {
        borderDue = rowHasCell;
        rowHasCell = true;
        gap = false;
    }

    /// <summary>Puts down a border that a cell's first words are due to follow.</summary>
    void DueBorder(PageBlock block)
    {
        if (!borderDue) return;
        borderDue = false;
        if (block.Runs.Count > 0 && block.Runs[^1].Text is var t && t.EndsWith(' ') && t.Trim().Length > 0)
            block.Runs[^1] = block.Runs[^1] with { Text = t.TrimEnd() };
        if (block.Runs.Count > 0) block.Runs.Add(new TextRun("  |  ", RunStyle.Muted));
    }

    void Image(IElement e, RunStyle style, int link)
    {
        if (invisible) return;
        string alt = Collapse(e.GetAttribute("alt") ?? "").Trim();
        string src = e.GetAttribute("src") ?? "";
        int number = Uri.TryCreate(page, src, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? Number(uri, uri)
            : -1;
        Picture(number, alt, style, link);
    }

    /// <summary>
    /// An inline SVG figure: a picture drawn from its own markup, its words (its label, its title, else the text
    /// it holds) standing in while it cannot be drawn; past <see cref="MaxInlineFigures"/> its words alone.
    /// </summary>
    void Figure(IElement svg, RunStyle style, int link)
    {
        if (invisible) return;
        string alt = FigureWords(svg);
        int number = parsed.Numbers.TryGetValue(svg, out int known) ? known : -1;
        if (number < 0 && parsed.Figures.Count < MaxInlineFigures)
        {
            number = Number(svg, FigureAddress);
            parsed.Figures[number] = svg.OuterHtml;
        }
        Picture(number, alt, style, link);
    }

    /// <summary>What an inline figure's place in the picture list is called: it has no address of its own.</summary>
    public static readonly Uri FigureAddress = new("about:figure");

    const int MaxFigureWords = 200;

    string FigureWords(IElement svg)
    {
        string words = Collapse(svg.GetAttribute("aria-label") ?? "").Trim();
        if (words.Length == 0 && svg.Children.FirstOrDefault(c => c.LocalName == "title") is { } title) words = Collapse(title.TextContent).Trim();
        if (words.Length == 0)
            words = Collapse(string.Join(" ", svg.QuerySelectorAll("text").Take(MaxFigureWords).Select(t => t.TextContent))).Trim();
        if (words.Length > MaxFigureWords) words = words[..MaxFigureWords].TrimEnd() + "…";
        return words.Length > 0 ? words : japanese ? "（ず）" : "(figure)";
    }

    /// <summary>A picture's number: the same address, or the same inline element, is the same picture.</summary>
    int Number(object key, Uri address)
    {
        if (parsed.Numbers.TryGetValue(key, out int n)) return n;
        n = parsed.Images.Count;
        parsed.Images.Add(address);
        parsed.Numbers[key] = n;
        return n;
    }

    /// <summary>A picture (by number, or -1 for none that can be drawn) with the words that stand in for it.</summary>
    void Picture(int number, string alt, RunStyle style, int link)
    {
        // A picture in a grid cell is drawn in the cell, its words standing in while it is missing.
        if (cell is not null && preDepth == 0 && number >= 0)
        {
            cell.Images.Add((number, alt));
            return;
        }
        // A picture in a table row or a listing would split it; where it has words, they stand in for it.
        if ((rowDepth > 0 || preDepth > 0) && alt.Length > 0)
        {
            if (preDepth > 0) AppendPreformatted(alt, style | RunStyle.Italic, link);
            else Append(alt, style | RunStyle.Italic | RunStyle.Muted, link);
        }
        else if (number >= 0)
        {
            // Words before the picture in its block: while it is missing, its own words go on in their sentence.
            bool inSentence = current is { Runs.Count: > 0 };
            Flush();
            model.Blocks.Add(new PageBlock(BlockKind.Image, currentKind == BlockKind.ListItem ? currentLevel : 0)
                { Image = number, Alt = alt, Continues = inSentence, Quote = quoteDepth, Details = detailsBody, Style = style, Link = link });
            // What follows the picture inside the same block goes on in a block of the same kind.
            current = NewBlock();
            current.Continues = true;
        }
        else if (alt.Length > 0) Append(alt, style | RunStyle.Italic, link);
    }

    int AddLink(string href)
    {
        href = href.Trim();
        model.Links.Add(Uri.TryCreate(page, href, out var uri) ? uri.AbsoluteUri : href);
        return model.Links.Count - 1;
    }

    PageBlock Block() => current ??= NewBlock();

    PageBlock NewBlock() => new(currentKind, currentLevel)
    {
        Marker = currentKind == BlockKind.ListItem ? itemMarker : "",
        Quote = quoteDepth,
        Details = detailsBody,
        Summary = summaryOf,
    };

    /// <summary>Text of a listing as written: line breaks become breaks, tabs go to the next stop of eight columns.</summary>
    void AppendPreformatted(string raw, RunStyle style, int link)
    {
        var block = Block();
        DueBorder(block);
        var line = new System.Text.StringBuilder();
        void EndLine()
        {
            if (line.Length == 0) return;
            string text = line.ToString();
            line.Clear();
            if (block.Runs.Count > 0 && block.Runs[^1] is var last && last.Style == style && last.Link == link && last.Text != "\n")
                block.Runs[^1] = last with { Text = last.Text + text };
            else block.Runs.Add(new TextRun(text, style, link));
        }
        for (int i = 0; i < raw.Length; i++)
        {
            char c = raw[i];
            if (c == '\r' && i + 1 < raw.Length && raw[i + 1] == '\n') continue;
            if (c is '\n' or '\r')
            {
                EndLine();
                block.Runs.Add(new TextRun("\n", style, link));
                preColumn = 0;
            }
            else if (c == '\t')
            {
                int spaces = TabStop - preColumn % TabStop;
                line.Append(' ', spaces);
                preColumn += spaces;
            }
            else
            {
                line.Append(c);
                if (!char.IsLowSurrogate(c)) preColumn++;
            }
        }
        EndLine();
    }

    void Append(string raw, RunStyle style, int link)
    {
        string text = Collapse(raw);
        if (text.Length == 0) return;
        var block = Block();
        bool atLineStart = block.Runs.Count == 0 || EndsWithBreakOrSpace(block.Runs[^1].Text);
        if (atLineStart && text[0] == ' ') text = text[1..];
        if (text.Length == 0) return;
        if (borderDue)
        {
            // Spaces alone (no-break ones too, as in a cell kept open with &nbsp;) do not make a cell hold words.
            if (text.AsSpan().Trim(" \u00A0").IsEmpty) return;
            if (text[0] == ' ') text = text[1..];
            DueBorder(block);
            atLineStart = true;
        }
        if (gap && !atLineStart && text[0] != ' ') text = " " + text;
        gap = false;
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
        Trim(block);
        if (block.Runs.Count == 0) return;
        model.Blocks.Add(block);
        if (block.Marker.Length > 0) itemMarker = "";
    }

    /// <summary>Drops the spaces and breaks a block ends with.</summary>
    static void Trim(PageBlock block)
    {
        while (block.Runs.Count > 0 && block.Runs[^1].Text is var t && (t == "\n" || t.TrimEnd().Length == 0))
            block.Runs.RemoveAt(block.Runs.Count - 1);
        if (block.Runs.Count > 0) block.Runs[^1] = block.Runs[^1] with { Text = block.Runs[^1].Text.TrimEnd() };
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
