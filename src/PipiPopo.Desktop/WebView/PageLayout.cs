namespace PipiPopo.Desktop.WebView;

/// <summary>
/// Lays a page's blocks out for a width: text wraps at spaces in English and between characters in Japanese
/// (keeping closing marks off the start of a line), lists indent, pictures fit the width. Preformatted text keeps
/// its lines: it shrinks until its longest line fits, down to half size, and only then wraps between characters.
/// Sizes are reference pixels of the 640-wide layout; <c>scale</c> turns them into device pixels.
/// </summary>
public static class PageLayout
{
    public const float Padding = 30f;
    public const float BodyLine = 40f;
    public const float TitleLine = 60f;
    /// <summary>A preformatted line at full size: its face is a little smaller than the body's, as in a browser.</summary>
    public const float PreLine = 30f;
    /// <summary>The smallest share of full size a listing shrinks to so that its lines fit.</summary>
    public const float MinPreShare = 0.5f;
    static readonly float[] HeadingLine = [0, 54f, 48f, 44f];
    const float BlockGap = 14f;
    const float HeadingGap = 22f;
    const float ListIndent = 34f;
    const float MarkerGap = 10f;
    const float RowGap = 6f;

    // Characters that may not begin a line, and those that may not end one.
    const string NoLineStart = "、。，．,.・：:；;？?！!ー―～）)]｝」』】〕〉》ゝゞぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ%％";
    const string NoLineEnd = "（([｛「『【〔〈《";

    public static LaidPage Layout(PageModel page, float width, float scale, ITextMeasure measure,
        Func<int, (int Width, int Height)?> imageSize)
    {
        var laid = new LaidPage { Width = width };
        float pad = Padding * scale;
        float left = pad, right = width - pad;
        float y = pad;
        bool hasH1 = page.Blocks.Exists(b => b.Kind == BlockKind.Heading && b.Level == 1);
        if (page.Title.Length > 0 && !hasH1)
        {
            var title = new PageBlock(BlockKind.Title);
            title.Runs.Add(new TextRun(page.Title, RunStyle.Bold));
            y = Text(laid, title, left, right, y, TitleLine * scale, measure) + HeadingGap * scale;
        }
        for (int i = 0; i < page.Blocks.Count; i++)
        {
            var b = page.Blocks[i];
            switch (b.Kind)
            {
                case BlockKind.Heading:
                    if (i > 0) y += (HeadingGap - BlockGap) * scale;
                    y = Text(laid, b, left, right, y, HeadingLine[Math.Clamp(b.Level, 1, 3)] * scale, measure) + BlockGap * scale;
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
                    bool nextIsItem = i + 1 < page.Blocks.Count && page.Blocks[i + 1].Kind == BlockKind.ListItem;
                    y = Text(laid, b, textLeft, right, y, line, measure) + (nextIsItem ? RowGap : BlockGap) * scale;
                    break;
                }
                case BlockKind.TableRow:
                    y = Text(laid, b, left, right, y, BodyLine * scale, measure) + RowGap * scale;
                    laid.Rules.Add(new LaidRule(left, y - RowGap * scale / 2, right - left));
                    if (i + 1 >= page.Blocks.Count || page.Blocks[i + 1].Kind != BlockKind.TableRow) y += BlockGap * scale;
                    break;
                case BlockKind.Preformatted:
                    y = Preformatted(laid, b, left + b.Level * ListIndent * scale, right, y, PreLine * scale, measure) + BlockGap * scale;
                    break;
                case BlockKind.Rule:
                    laid.Rules.Add(new LaidRule(left, y + BlockGap * scale / 2, right - left));
                    y += BlockGap * 2 * scale;
                    break;
                case BlockKind.Image:
                    if (imageSize(b.Image) is { } size && size.Width > 0 && size.Height > 0)
                    {
                        // One picture pixel is one reference pixel, never wider than the text column.
                        float w = Math.Min(size.Width * scale, right - left);
                        float h = w * size.Height / size.Width;
                        laid.Images.Add(new LaidImage(left + (right - left - w) / 2, y, w, h, b.Image));
                        y += h + BlockGap * scale;
                    }
                    else if (b.Alt.Length > 0)
                    {
                        var alt = new PageBlock(BlockKind.Paragraph);
                        alt.Runs.Add(new TextRun(b.Alt, RunStyle.Italic | RunStyle.Muted));
                        y = Text(laid, alt, left, right, y, BodyLine * scale, measure) + BlockGap * scale;
                    }
                    break;
                default:
                    y = Text(laid, b, left, right, y, BodyLine * scale, measure) + BlockGap * scale;
                    break;
            }
        }
        laid.Height = y - BlockGap * scale + pad;
        return laid;
    }

    // Glue: a closing mark in another style than what it closes; it may not start a line, so it hangs past the edge.
    readonly record struct Token(string Text, RunStyle Style, int Link, float Width, bool Space, bool Break, bool Glue = false);

    /// <summary>Wraps one block's runs between two edges from <paramref name="top"/>; returns the bottom of its last line.</summary>
    static float Text(LaidPage laid, PageBlock block, float left, float right, float top, float line, ITextMeasure measure)
    {
        var tokens = Tokens(block, line, measure);
        float x = left, y = top, pendingSpace = 0;
        bool lineEmpty = true;
        var (runText, runStyle, runLink, runX) = (new System.Text.StringBuilder(), RunStyle.None, -1, left);

        void EndRun()
        {
            if (runText.Length == 0) return;
            float w = x - runX;
            laid.Runs.Add(new LaidRun(runX, y, w, line, runText.ToString(), runStyle, runLink));
            if (runLink >= 0) laid.Links.Add(new LinkBox(runX, y, w, line, runLink));
            runText.Clear();
        }

        void NewLine()
        {
            EndRun();
            y += line;
            x = left;
            pendingSpace = 0;
            lineEmpty = true;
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

        foreach (var t in tokens)
        {
            if (t.Break) { NewLine(); continue; }
            if (t.Space)
            {
                if (!lineEmpty) pendingSpace = t.Width;
                continue;
            }
            if (!lineEmpty && !t.Glue && x + pendingSpace + t.Width > right) NewLine();
            if (t.Width <= right - x || t.Glue)
            {
                Place(t.Text, t.Style, t.Link, t.Width);
                continue;
            }
            // A word longer than the line (an address) breaks between characters.
            for (int i = 0; i < t.Text.Length;)
            {
                int start = i;
                int cp = char.ConvertToUtf32(t.Text, i);
                i += char.IsSurrogatePair(t.Text, start) ? 2 : 1;
                float w = measure.Advance(cp, t.Style) * line;
                if (!lineEmpty && x + w > right) NewLine();
                Place(t.Text[start..i], t.Style, t.Link, w);
            }
        }
        EndRun();
        return y + line;
    }

    static List<Token> Tokens(PageBlock block, float line, ITextMeasure measure)
    {
        var tokens = new List<Token>();
        var word = new System.Text.StringBuilder();
        float wordWidth = 0;
        foreach (var run in block.Runs)
        {
            if (run.Text == "\n")
            {
                EndWord(run);
                tokens.Add(new Token("", run.Style, run.Link, 0, false, true));
                continue;
            }
            string s = run.Text;
            for (int i = 0; i < s.Length;)
            {
                int start = i;
                int cp = char.ConvertToUtf32(s, i);
                i += char.IsSurrogatePair(s, start) ? 2 : 1;
                float w = measure.Advance(cp, run.Style) * line;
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
                    // A closing mark stays with what it closes; an opening one waits for what it opens.
                    if (NoLineStart.Contains(ch, StringComparison.Ordinal) && tokens.Count > 0 && tokens[^1] is { Space: false, Break: false } prev
                        && prev.Style == run.Style && prev.Link == run.Link)
                        tokens[^1] = prev with { Text = prev.Text + ch, Width = prev.Width + w };
                    else if (NoLineEnd.Contains(ch, StringComparison.Ordinal)) { word.Append(ch); wordWidth += w; }
                    else if (NoLineStart.Contains(ch, StringComparison.Ordinal) && tokens.Count > 0 && tokens[^1] is { Space: false, Break: false })
                        tokens.Add(new Token(ch, run.Style, run.Link, w, false, false, Glue: true));
                    else tokens.Add(new Token(ch, run.Style, run.Link, w, false, false));
                    continue;
                }
                if (NoLineStart.Contains(ch, StringComparison.Ordinal) && word.Length == 0 && tokens.Count > 0
                    && tokens[^1] is { Space: false, Break: false } p2 && p2.Style == run.Style && p2.Link == run.Link)
                {
                    tokens[^1] = p2 with { Text = p2.Text + ch, Width = p2.Width + w };
                    continue;
                }
                word.Append(ch);
                wordWidth += w;
            }
            EndWord(run);
        }
        return tokens;

        void EndWord(TextRun run)
        {
            if (word.Length == 0) return;
            tokens.Add(new Token(word.ToString(), run.Style, run.Link, wordWidth, false, false));
            word.Clear();
            wordWidth = 0;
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
    /// Lays a listing out line by line as written, spaces and all; returns the bottom of its last line. The
    /// whole block shrinks by one share so that its columns stay aligned.
    /// </summary>
    static float Preformatted(LaidPage laid, PageBlock block, float left, float right, float top, float line, ITextMeasure measure)
    {
        float widest = 0, width = 0;
        foreach (var run in block.Runs)
        {
            if (run.Text == "\n") { width = 0; continue; }
            width += Measure(run.Text, run.Style, line, measure);
            widest = Math.Max(widest, width);
        }
        if (widest > right - left) line *= Math.Max(MinPreShare, (right - left) / widest);
        float x = left, y = top;
        foreach (var run in block.Runs)
        {
            if (run.Text == "\n")
            {
                x = left;
                y += line;
                continue;
            }
            // What is still too wide at the smallest size breaks between characters.
            int start = 0;
            float runX = x;
            for (int i = 0; i < run.Text.Length;)
            {
                int at = i;
                float w = measure.Advance(GlyphAt(run.Text, ref i), run.Style) * line;
                if (x + w > right + 0.01f && x > left)
                {
                    Place(laid, run, start, at, runX, x - runX, y, line);
                    (start, x, runX) = (at, left, left);
                    y += line;
                }
                x += w;
            }
            Place(laid, run, start, run.Text.Length, runX, x - runX, y, line);
        }
        return y + line;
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
