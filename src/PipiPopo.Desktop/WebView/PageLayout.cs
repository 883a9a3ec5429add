namespace PipiPopo.Desktop.WebView;

/// <summary>
/// Lays a page's blocks out for a width: text wraps at spaces in English and between characters in Japanese
/// (keeping closing marks off the start of a line), lists and quotes indent, headings shrink by level, pictures fit
/// the width, tables become grids. Preformatted text keeps its lines: all listings of a page share one size, the
/// largest at which the widest fits, down to <see cref="MinCodeShare"/> of the body's size, and a line still too
/// long scrolls sideways in its block, as a table wider than the panel does. Sizes are reference pixels of the 640-wide layout; <c>scale</c> turns them into device pixels.
/// </summary>
public static class PageLayout
{
    public const float Padding = 30f;
    public const float BodyLine = 40f;
    public const float TitleLine = 60f;
    /// <summary>A preformatted line at full size: its face is a little smaller than the body's, as in a browser.</summary>
    public const float PreLine = 30f;
    /// <summary>
    /// A listing shrinks so that its lines fit, but its face never below this share of the body's face; a line
    /// still too long then scrolls sideways.
    /// </summary>
    public const float MinCodeShare = 0.7f;
    /// <summary>Line heights of headings h1 to h6: each smaller than the one above, the last two below the body's.</summary>
    public static readonly float[] HeadingLine = [0, 60f, 52f, 46f, 42f, 36f, 32f];
    /// <summary>Superscripts and subscripts are drawn at this share of their line, raised or lowered.</summary>
    public const float ScriptShare = 0.7f;
    const float SupShift = -0.06f;
    const float SubShift = 0.32f;
    const float BlockGap = 14f;
    const float HeadingGap = 22f;
    const float ListIndent = 34f;
    public const float QuoteIndent = 30f;
    const float QuoteBar = 4f;
    const float MarkerGap = 10f;
    const float RowGap = 6f;
    public const float CellPadX = 8f;
    /// <summary>Room under a sideways-scrolling part for its scroll bar, so the bar never covers its last line.</summary>
    public const float SideBarRoom = 8f;
    const float CellPadY = 4f;
    /// <summary>A listing's line is laid in pieces of at most this many characters, each drawn only when in sight.</summary>
    public const int PieceLength = 256;
    /// <summary>The marks before a closed and an open disclosure's summary.</summary>
    public const string ClosedMark = "▶", OpenMark = "▼";

    // Characters that may not begin a line, and those that may not end one.
    const string NoLineStart = "、。，．,.・：:；;？?！!ー―～）)]｝」』】〕〉》ゝゞぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ%％";
    const string NoLineEnd = "（([｛「『【〔〈《";
    const char SoftHyphen = '\u00AD';

    public static LaidPage Layout(PageModel page, float width, float scale, ITextMeasure measure,
        Func<int, (int Width, int Height)?> imageSize, Func<int, bool>? open = null)
    {
        open ??= d => page.Details[d].Open;
        var laid = new LaidPage { Width = width };
        float pad = Padding * scale;
        float right = width - pad;
        float y = pad;
        var blocks = Shown(page, open, imageSize);
        float codeLine = CodeLine(blocks, pad, right, scale, measure);
        bool hasH1 = blocks.Exists(b => b.Kind == BlockKind.Heading && b.Level == 1);
        if (page.Title.Length > 0 && !hasH1)
        {
            var title = new PageBlock(BlockKind.Title);
            title.Runs.Add(new TextRun(page.Title, RunStyle.Bold));
            y = Text(laid, title, pad, right, y, TitleLine * scale, measure) + HeadingGap * scale;
        }
        for (int i = 0; i < blocks.Count; i++)
        {
            var b = blocks[i];
            if (b.Summary >= 0) b = Summary(b, open(b.Summary));
            float left = pad + b.Quote * QuoteIndent * scale;
            float top = y;
            switch (b.Kind)
            {
                case BlockKind.Heading:
                    if (i > 0) y += (HeadingGap - BlockGap) * scale;
                    top = y;
                    y = Text(laid, b, left, right, y, HeadingLine[Math.Clamp(b.Level, 1, 6)] * scale, measure) + BlockGap * scale;
                    break;
                case BlockKind.ListItem:
                {
                    float indent = left + (b.Level - 1) * ListIndent * scale;
                    float line = BodyLine * scale;
                    float textLeft = indent + ListIndent * scale;
                    if (b.Marker.Length > 0)
                    {
                        float mw = Measure(b.Marker, RunStyle.None, line, measure);
                        laid.Runs.Add(new LaidRun(textLeft - MarkerGap * scale - mw, y, mw, line, b.Marker, RunStyle.None, -1));
                    }
                    bool nextIsItem = i + 1 < blocks.Count && blocks[i + 1].Kind == BlockKind.ListItem;
                    y = Text(laid, b, textLeft, right, y, line, measure) + (nextIsItem ? RowGap : BlockGap) * scale;
                    break;
                }
                case BlockKind.TableRow:
                    y = Text(laid, b, left, right, y, BodyLine * scale, measure) + RowGap * scale;
                    laid.Rules.Add(new LaidRule(left, y - RowGap * scale / 2, right - left));
                    if (i + 1 >= blocks.Count || blocks[i + 1].Kind != BlockKind.TableRow) y += BlockGap * scale;
                    break;
                case BlockKind.Table:
                    y = Table(laid, b.Table!, left + b.Level * ListIndent * scale, right, y, scale, measure, imageSize) + BlockGap * scale;
                    break;
                case BlockKind.Preformatted:
                    y = Preformatted(laid, b, left + b.Level * ListIndent * scale, right, y, codeLine, measure) + BlockGap * scale;
                    break;
                case BlockKind.Rule:
                    laid.Rules.Add(new LaidRule(left, y + BlockGap * scale / 2, right - left));
                    y += BlockGap * 2 * scale;
                    break;
                case BlockKind.Image:
                    if (Size(imageSize, b.Image) is { } size)
                    {
                        float l = left + b.Level * ListIndent * scale;
                        // One picture pixel is one reference pixel, never wider than the text column.
                        float w = Math.Min(size.Width * scale, right - l);
                        float h = w * size.Height / size.Width;
                        laid.Images.Add(new LaidImage(l + (right - l - w) / 2, y, w, h, b.Image));
                        y += h + BlockGap * scale;
                    }
                    break;
                default:
                    y = Text(laid, b, left, right, y, BodyLine * scale, measure) + BlockGap * scale;
                    break;
            }
            // A quote's bar runs beside it, unbroken down to the next block of the same quote.
            for (int q = 1; q <= b.Quote; q++)
            {
                bool goesOn = i + 1 < blocks.Count && blocks[i + 1].Quote >= q;
                float bottom = goesOn ? y : y - BlockGap * scale;
                laid.Rules.Add(new LaidRule(pad + (q - 1) * QuoteIndent * scale + QuoteBar * scale, top, 0, bottom - top));
            }
        }
        laid.Height = y - BlockGap * scale + pad;
        return laid;
    }

    static (int Width, int Height)? Size(Func<int, (int Width, int Height)?> imageSize, int image) =>
        imageSize(image) is { Width: > 0, Height: > 0 } size ? size : null;

    /// <summary>
    /// The blocks to lay out: those of closed disclosures left out, and a missing picture's words put back into
    /// the sentence it stood in.
    /// </summary>
    static List<PageBlock> Shown(PageModel page, Func<int, bool> open, Func<int, (int Width, int Height)?> imageSize)
    {
        var shown = new List<PageBlock>(page.Blocks.Count);
        // The block a missing picture's words went into, which what followed the picture goes on in.
        PageBlock? joined = null;
        foreach (var b in page.Blocks)
        {
            if (!Open(page, b, open)) continue;
            if (b.Kind == BlockKind.Image && Size(imageSize, b.Image) is null)
            {
                if (b.Alt.Length == 0) continue;
                var alt = new TextRun(b.Alt, b.Style | RunStyle.Italic | RunStyle.Muted, b.Link);
                if (b.Continues && shown.Count > 0 && IsText(shown[^1]))
                {
                    joined = Copy(shown[^1]);
                    Join(joined, alt);
                    shown[^1] = joined;
                }
                else
                {
                    joined = new PageBlock(BlockKind.Paragraph) { Quote = b.Quote, Details = b.Details };
                    joined.Runs.Add(alt);
                    shown.Add(joined);
                }
                continue;
            }
            if (b.Continues && joined is not null && ReferenceEquals(shown[^1], joined) && IsText(b))
            {
                foreach (var r in b.Runs) Join(joined, r);
                joined = null;
                continue;
            }
            joined = null;
            shown.Add(b);
        }
        return shown;
    }

    static bool Open(PageModel page, PageBlock b, Func<int, bool> open)
    {
        for (int d = b.Details; d >= 0 && d < page.Details.Count; d = page.Details[d].Parent)
            if (!open(d)) return false;
        return true;
    }

    static bool IsText(PageBlock b) => b.Kind is BlockKind.Paragraph or BlockKind.ListItem or BlockKind.Heading;

    static PageBlock Copy(PageBlock b)
    {
        var copy = new PageBlock(b.Kind, b.Level) { Marker = b.Marker, Quote = b.Quote, Details = b.Details, Summary = b.Summary };
        copy.Runs.AddRange(b.Runs);
        return copy;
    }

    /// <summary>Adds a run to a sentence, a space apart unless it is punctuation that closes what came before.</summary>
    static void Join(PageBlock b, TextRun run)
    {
        if (run.Text.Length == 0) return;
        bool closes = ".,;:!?)]}。、」）".Contains(run.Text[0]);
        bool spaced = b.Runs.Count == 0 || b.Runs[^1].Text is var t && (t.EndsWith(' ') || t == "\n");
        if (!closes && !spaced && run.Text[0] != ' ') b.Runs.Add(new TextRun(" ", RunStyle.None));
        b.Runs.Add(run);
    }

    /// <summary>A disclosure's summary: its mark first, and all its words a tap target that opens and closes it.</summary>
    static PageBlock Summary(PageBlock b, bool isOpen)
    {
        var copy = new PageBlock(b.Kind, b.Level) { Marker = b.Marker, Quote = b.Quote, Details = b.Details };
        int toggle = LinkBox.Toggle(b.Summary);
        copy.Runs.Add(new TextRun((isOpen ? OpenMark : ClosedMark) + " ", RunStyle.None, toggle));
        foreach (var r in b.Runs) copy.Runs.Add(r.Link < 0 ? r with { Link = toggle } : r);
        return copy;
    }

    // Glue: a closing mark in another style than what it closes, or after a space; it may not start a line, so it
    // hangs past the edge. Hyphen: a soft hyphen follows, so a line that breaks after this token shows one.
    // Joined: the same word goes on in another style ("apt-get(8)" with its name in code), so no break before it.
    readonly record struct Token(string Text, RunStyle Style, int Link, float Width, bool Space, bool Break, bool Glue = false,
        bool Hyphen = false, bool Joined = false);

    /// <summary>How wide the word that starts at a token is, with the pieces of it in other styles.</summary>
    static float WordWidth(List<Token> tokens, int at)
    {
        float w = tokens[at].Width;
        for (int k = at + 1; k < tokens.Count && tokens[k].Joined; k++) w += tokens[k].Width;
        return w;
    }

    static bool IsScript(RunStyle style) => (style & (RunStyle.Sup | RunStyle.Sub)) != 0;

    /// <summary>Wraps one block's runs between two edges from <paramref name="top"/>; returns the bottom of its last line.</summary>
    static float Text(LaidPage laid, PageBlock block, float left, float right, float top, float line, ITextMeasure measure)
    {
        var tokens = Tokens(block, line, measure);
        float x = left, y = top, pendingSpace = 0;
        bool lineEmpty = true, hyphenDue = false;
        var (runText, runStyle, runLink, runX) = (new System.Text.StringBuilder(), RunStyle.None, -1, left);

        void EndRun()
        {
            if (runText.Length == 0) return;
            float w = x - runX;
            var (runY, runLine) = (y, line);
            if (IsScript(runStyle)) (runY, runLine) = (y + ((runStyle & RunStyle.Sup) != 0 ? SupShift : SubShift) * line, line * ScriptShare);
            laid.Runs.Add(new LaidRun(runX, runY, w, runLine, runText.ToString(), runStyle, runLink));
            if (runLink != -1) laid.Links.Add(new LinkBox(runX, y, w, line, runLink));
            runText.Clear();
        }

        void NewLine()
        {
            EndRun();
            y += line;
            x = left;
            pendingSpace = 0;
            lineEmpty = true;
            hyphenDue = false;
        }

        // A line that ends where a soft hyphen was shows the hyphen there.
        void BreakLine()
        {
            if (hyphenDue && pendingSpace == 0 && runText.Length > 0)
            {
                runText.Append('-');
                x += measure.Advance('-', runStyle) * (IsScript(runStyle) ? line * ScriptShare : line);
            }
            NewLine();
        }

        void Place(string text, RunStyle style, int link, float w)
        {
            if (runText.Length > 0 && (style != runStyle || link != runLink || pendingSpace > 0))
            {
                // A space inside one style stays in the run; between styles it only moves the pen.
                if (style == runStyle && link == runLink) { runText.Append(' '); x += pendingSpace; pendingSpace = 0; }
                else EndRun();
            }
            x += pendingSpace;
            pendingSpace = 0;
            if (runText.Length == 0) { runX = x; runStyle = style; runLink = link; }
            runText.Append(text);
            x += w;
            lineEmpty = false;
        }

        for (int at = 0; at < tokens.Count; at++)
        {
            var t = tokens[at];
            if (t.Break) { NewLine(); continue; }
            if (t.Space)
            {
                if (!lineEmpty) pendingSpace = t.Width;
                hyphenDue = false;
                continue;
            }
            // A piece before a soft hyphen stays on the line only if the hyphen would fit after it too; a word in
            // several styles moves to the next line whole.
            float need = t.Joined ? t.Width : WordWidth(tokens, at);
            if (t.Hyphen) need += measure.Advance('-', t.Style) * (IsScript(t.Style) ? line * ScriptShare : line);
            if (!lineEmpty && !t.Glue && !t.Joined && x + pendingSpace + need > right) BreakLine();
            if (t.Width <= right - x || t.Glue)
            {
                Place(t.Text, t.Style, t.Link, t.Width);
                hyphenDue = t.Hyphen;
                continue;
            }
            // A word longer than the line (an address) breaks between characters.
            for (int i = 0; i < t.Text.Length;)
            {
                int start = i;
                int cp = char.ConvertToUtf32(t.Text, i);
                i += char.IsSurrogatePair(t.Text, start) ? 2 : 1;
                float w = measure.Advance(cp, t.Style) * (IsScript(t.Style) ? line * ScriptShare : line);
                if (!lineEmpty && x + w > right) NewLine();
                Place(t.Text[start..i], t.Style, t.Link, w);
            }
            hyphenDue = t.Hyphen;
        }
        EndRun();
        return y + line;
    }

    static List<Token> Tokens(PageBlock block, float line, ITextMeasure measure)
    {
        var tokens = new List<Token>();
        var word = new System.Text.StringBuilder();
        float wordWidth = 0;
        // The last run ended inside a word, and the word being read goes on from it.
        bool carried = false, wordJoins = false;
        foreach (var run in block.Runs)
        {
            if (run.Text == "\n")
            {
                EndWord(run);
                carried = false;
                tokens.Add(new Token("", run.Style, run.Link, 0, false, true));
                continue;
            }
            string s = run.Text;
            float size = IsScript(run.Style) ? line * ScriptShare : line;
            for (int i = 0; i < s.Length;)
            {
                int start = i;
                int cp = char.ConvertToUtf32(s, i);
                i += char.IsSurrogatePair(s, start) ? 2 : 1;
                // A soft hyphen and a zero-width space are places to break, drawn as nothing; a word joiner and a
                // byte-order mark inside text are nothing at all.
                if (cp == SoftHyphen)
                {
                    EndWord(run);
                    if (tokens.Count > 0 && tokens[^1] is { Space: false, Break: false } before) tokens[^1] = before with { Hyphen = true };
                    continue;
                }
                if (cp == 0x200B)
                {
                    EndWord(run);
                    continue;
                }
                if (cp is 0x2060 or 0xFEFF) continue;
                float w = measure.Advance(cp, run.Style) * size;
                if (cp == ' ')
                {
                    EndWord(run);
                    tokens.Add(new Token(" ", run.Style, run.Link, w, true, false));
                    continue;
                }
                string ch = s[start..i];
                if (IsWide(cp))
                {
                    if (word.Length > 0 && IsOpeners(word))
                    {
                        // An opening mark held back joins the character it opens.
                        word.Append(ch);
                        wordWidth += w;
                        EndWord(run);
                        continue;
                    }
                    EndWord(run);
                    bool noStart = NoLineStart.Contains(ch, StringComparison.Ordinal);
                    // A closing mark stays with what it closes; an opening one waits for what it opens.
                    if (noStart && tokens.Count > 0 && tokens[^1] is { Space: false, Break: false } prev
                        && prev.Style == run.Style && prev.Link == run.Link)
                        tokens[^1] = prev with { Text = prev.Text + ch, Width = prev.Width + w, Hyphen = false };
                    else if (NoLineEnd.Contains(ch, StringComparison.Ordinal)) { word.Append(ch); wordWidth += w; }
                    // After another style, or after a space, it still may not start a line.
                    else if (noStart && tokens.Count > 0 && !tokens[^1].Break)
                        tokens.Add(new Token(ch, run.Style, run.Link, w, false, false, Glue: true));
                    else tokens.Add(new Token(ch, run.Style, run.Link, w, false, false));
                    continue;
                }
                if (NoLineStart.Contains(ch, StringComparison.Ordinal) && word.Length == 0 && tokens.Count > 0
                    && tokens[^1] is { Space: false, Break: false } p2 && p2.Style == run.Style && p2.Link == run.Link)
                {
                    tokens[^1] = p2 with { Text = p2.Text + ch, Width = p2.Width + w, Hyphen = false };
                    continue;
                }
                if (word.Length == 0) wordJoins = carried && start == 0 && tokens.Count > 0 && tokens[^1] is { Space: false, Break: false };
                word.Append(ch);
                wordWidth += w;
                // A hyphen between letters is a place to break, after it, as in "unattended-upgrades".
                if (cp == '-' && word.Length > 1 && char.IsLetterOrDigit(word[^2]) && i < s.Length && char.IsLetter(s[i])) EndWord(run);
            }
            carried = word.Length > 0;
            EndWord(run);
        }
        return tokens;

        void EndWord(TextRun run)
        {
            if (word.Length == 0) return;
            tokens.Add(new Token(word.ToString(), run.Style, run.Link, wordWidth, false, false, Joined: wordJoins));
            word.Clear();
            wordWidth = 0;
            wordJoins = false;
        }
    }

    static bool IsOpeners(System.Text.StringBuilder word)
    {
        for (int i = 0; i < word.Length; i++)
            if (!NoLineEnd.Contains(word[i])) return false;
        return true;
    }

    static float Measure(string s, RunStyle style, float line, ITextMeasure measure)
    {
        float w = 0;
        for (int i = 0; i < s.Length; i += char.IsSurrogatePair(s, i) ? 2 : 1) w += measure.Advance(char.ConvertToUtf32(s, i), style) * line;
        return w;
    }

    /// <summary>
    /// The one line height of every listing on the page: the largest at which its widest listing fits its column,
    /// never below the one whose face is <see cref="MinCodeShare"/> of the body's face.
    /// </summary>
    static float CodeLine(List<PageBlock> blocks, float pad, float right, float scale, ITextMeasure measure)
    {
        float line = PreLine * scale;
        float least = MinCodeShare * BodyLine * scale * measure.EmShare(RunStyle.None) / measure.EmShare(RunStyle.Mono | RunStyle.Preformatted);
        float share = 1;
        foreach (var b in blocks)
        {
            if (b.Kind != BlockKind.Preformatted) continue;
            float column = right - (pad + b.Quote * QuoteIndent * scale + b.Level * ListIndent * scale);
            float widest = Widest(b, line, measure);
            if (widest > column) share = Math.Min(share, column / widest);
        }
        return Math.Min(line, Math.Max(least, line * share));
    }

    /// <summary>The widest line of a listing at a line height.</summary>
    static float Widest(PageBlock block, float line, ITextMeasure measure)
    {
        float widest = 0, width = 0;
        foreach (var run in block.Runs)
        {
            if (run.Text == "\n") { width = 0; continue; }
            width += Measure(run.Text, run.Style, line, measure);
            widest = Math.Max(widest, width);
        }
        return widest;
    }

    /// <summary>
    /// Lays a listing out line by line as written, spaces and all, at the page's one listing size; returns the
    /// bottom of its last line. A line too long is never broken: the block scrolls sideways instead.
    /// </summary>
    static float Preformatted(LaidPage laid, PageBlock block, float left, float right, float top, float line, ITextMeasure measure)
    {
        float widest = Widest(block, line, measure);
        float column = right - left;
        int region = widest > column + 0.01f ? laid.Regions.Count : -1;
        float x = left, y = top;
        foreach (var run in block.Runs)
        {
            if (run.Text == "\n")
            {
                x = left;
                y += line;
                continue;
            }
            // A long line is laid in pieces, so that drawing the part in sight never walks the whole line.
            for (int start = 0; start < run.Text.Length;)
            {
                int end = Math.Min(run.Text.Length, start + PieceLength);
                if (end < run.Text.Length && char.IsHighSurrogate(run.Text[end - 1])) end--;
                string piece = end - start == run.Text.Length ? run.Text : run.Text[start..end];
                float w = Measure(piece, run.Style, line, measure);
                laid.Runs.Add(new LaidRun(x, y, w, line, piece, run.Style, run.Link, region));
                if (run.Link >= 0) laid.Links.Add(new LinkBox(x, y, w, line, run.Link, region));
                x += w;
                start = end;
            }
        }
        if (region < 0) return y + line;
        float bottom = y + line + SideBarRoom * line / PreLine;
        laid.Regions.Add(new LaidRegion(left, top, column, bottom - top, widest));
        return bottom;
    }

    /// <summary>
    /// Lays a table out as a grid: columns as wide as their content asks (their longest words at least), shared
    /// out when the whole does not fit, cells spanning columns and rows; a table that cannot fit even at its
    /// narrowest scrolls sideways as a whole. Returns its bottom.
    /// </summary>
    static float Table(LaidPage laid, PageTable table, float left, float right, float top, float scale, ITextMeasure measure,
        Func<int, (int Width, int Height)?> imageSize)
    {
        float line = BodyLine * scale, padX = CellPadX * scale, padY = CellPadY * scale;
        float column = right - left;
        // Each cell into its slot: a cell skips the slots that cells above it span into.
        var placed = new List<(TableCell Cell, int Row, int Col, PageBlock Text)>();
        var taken = new HashSet<(int, int)>();
        int rows = table.Rows.Count, cols = 0;
        for (int r = 0; r < rows; r++)
        {
            int c = 0;
            foreach (var cell in table.Rows[r])
            {
                while (taken.Contains((r, c))) c++;
                int rowSpan = Math.Min(cell.RowSpan, rows - r);
                for (int dr = 0; dr < rowSpan; dr++)
                    for (int dc = 0; dc < cell.ColSpan; dc++) taken.Add((r + dr, c + dc));
                var text = new PageBlock(BlockKind.Paragraph);
                text.Runs.AddRange(cell.Runs);
                foreach (var (image, alt) in cell.Images)
                    if (Size(imageSize, image) is null && alt.Length > 0) Join(text, new TextRun(alt, RunStyle.Italic | RunStyle.Muted));
                placed.Add((cell, r, c, text));
                c += cell.ColSpan;
                cols = Math.Max(cols, c);
            }
        }
        if (cols == 0) return top;
        var min = new float[cols];
        var max = new float[cols];
        var extents = placed.Select(p => Extent(p.Text, p.Cell, line, scale, column, measure, imageSize)).ToList();
        // Single cells first, then spanning ones widen what they span evenly where they need more.
        foreach (bool spanning in new[] { false, true })
            for (int i = 0; i < placed.Count; i++)
            {
                var (cell, _, c, _) = placed[i];
                if (cell.ColSpan > 1 != spanning) continue;
                var (lo, hi) = extents[i];
                int end = Math.Min(cols, c + cell.ColSpan);
                float haveLo = 0, haveHi = 0;
                for (int k = c; k < end; k++) (haveLo, haveHi) = (haveLo + min[k], haveHi + max[k]);
                for (int k = c; k < end; k++)
                {
                    if (lo + 2 * padX > haveLo) min[k] += (lo + 2 * padX - haveLo) / (end - c);
                    if (hi + 2 * padX > haveHi) max[k] += (hi + 2 * padX - haveHi) / (end - c);
                    max[k] = Math.Max(max[k], min[k]);
                }
            }
        float sumMin = min.Sum(), sumMax = max.Sum();
        var widths = new float[cols];
        for (int k = 0; k < cols; k++)
            widths[k] = sumMax <= column ? max[k]
                : sumMin >= column ? min[k]
                : min[k] + (max[k] - min[k]) * (column - sumMin) / (sumMax - sumMin);
        var colX = new float[cols + 1];
        for (int k = 0; k < cols; k++) colX[k + 1] = colX[k] + widths[k];
        // Each cell laid out apart at its width, then rows as tall as their tallest cell.
        var cellPages = new List<(LaidPage Page, float Height)>();
        var rowH = new float[rows];
        for (int i = 0; i < placed.Count; i++)
        {
            var (cell, r, c, text) = placed[i];
            // A little slack, so that a cell as wide as its words does not break them over rounding.
            float w = colX[Math.Min(cols, c + cell.ColSpan)] - colX[c] - 2 * padX + 0.5f;
            var part = new LaidPage();
            float h = text.Runs.Count > 0 ? Text(part, text, 0, w, 0, line, measure) : 0;
            foreach (var (image, _) in cell.Images)
                if (Size(imageSize, image) is { } size)
                {
                    float iw = Math.Min(size.Width * scale, w), ih = iw * size.Height / size.Width;
                    part.Images.Add(new LaidImage(0, h, iw, ih, image));
                    h += ih;
                }
            cellPages.Add((part, h + 2 * padY));
        }
        foreach (bool spanning in new[] { false, true })
            for (int i = 0; i < placed.Count; i++)
            {
                var (cell, r, _, _) = placed[i];
                int span = Math.Min(cell.RowSpan, rows - r);
                if (span > 1 != spanning) continue;
                float have = 0;
                for (int k = r; k < r + span; k++) have += rowH[k];
                if (cellPages[i].Height > have) rowH[r + span - 1] += cellPages[i].Height - have;
            }
        var rowY = new float[rows + 1];
        for (int r = 0; r < rows; r++) rowY[r + 1] = rowY[r] + rowH[r];
        float contentWidth = colX[cols];
        int region = contentWidth > column + 0.5f ? laid.Regions.Count : -1;
        laid.Rules.Add(new LaidRule(left, top, contentWidth, 0, region));
        for (int i = 0; i < placed.Count; i++)
        {
            var (cell, r, c, _) = placed[i];
            int endCol = Math.Min(cols, c + cell.ColSpan), endRow = Math.Min(rows, r + cell.RowSpan);
            float x = left + colX[c], y = top + rowY[r];
            float ox = x + padX, oy = y + padY;
            var part = cellPages[i].Page;
            foreach (var run in part.Runs) laid.Runs.Add(run with { X = run.X + ox, Y = run.Y + oy, Region = region });
            foreach (var box in part.Links) laid.Links.Add(box with { X = box.X + ox, Y = box.Y + oy, Region = region });
            foreach (var img in part.Images) laid.Images.Add(img with { X = img.X + ox, Y = img.Y + oy, Region = region });
            // Each cell draws its bottom edge, and its right one unless it ends the row.
            laid.Rules.Add(new LaidRule(x, top + rowY[endRow], colX[endCol] - colX[c], 0, region));
            if (endCol < cols) laid.Rules.Add(new LaidRule(left + colX[endCol], y, 0, rowY[endRow] - rowY[r], region));
        }
        float height = rowY[rows];
        if (region >= 0)
        {
            height += SideBarRoom * scale;
            laid.Regions.Add(new LaidRegion(left, top, column, height, contentWidth));
        }
        return top + height;
    }

    /// <summary>The narrowest a cell can be (its longest word or picture) and the widest it asks for (all on one line).</summary>
    static (float Min, float Max) Extent(PageBlock text, TableCell cell, float line, float scale, float column, ITextMeasure measure,
        Func<int, (int Width, int Height)?> imageSize)
    {
        float lo = 0, hi = 0, width = 0;
        var tokens = Tokens(text, line, measure);
        for (int at = 0; at < tokens.Count; at++)
        {
            var t = tokens[at];
            if (t.Break) { width = 0; continue; }
            width += t.Width;
            hi = Math.Max(hi, width);
            if (!t.Space && !t.Joined) lo = Math.Max(lo, WordWidth(tokens, at));
        }
        foreach (var (image, _) in cell.Images)
            if (Size(imageSize, image) is { } size)
            {
                float w = Math.Min(size.Width * scale, column);
                (lo, hi) = (Math.Max(lo, w), Math.Max(hi, w));
            }
        return (lo, hi);
    }

    static void Place(LaidPage laid, TextRun run, int start, int end, float x, float w, float y, float line)
    {
        if (end <= start) return;
        laid.Runs.Add(new LaidRun(x, y, w, line, run.Text[start..end], run.Style, run.Link));
        if (run.Link >= 0) laid.Links.Add(new LinkBox(x, y, w, line, run.Link));
    }

    static int GlyphAt(string s, ref int i)
    {
        if (char.IsSurrogatePair(s, i)) { i += 2; return char.ConvertToUtf32(s[i - 2], s[i - 1]); }
        return s[i++];
    }

    /// <summary>Characters between which a line may break: kana, kanji, full-width forms and CJK punctuation.</summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x3000 and <= 0x30FF or >= 0x3400 and <= 0x4DBF or >= 0x4E00 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF
            or >= 0xFF00 and <= 0xFFEF;
}
