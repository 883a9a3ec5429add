using PipiPopo.Desktop.WebView;

namespace PipiPopo.Desktop.Tests.WebView;

/// <summary>Small pages of our own for what a browser's reader view keeps: hidden parts, grids, lists, quotes, headings, scripts, breaks.</summary>
public sealed class ReaderViewTests
{
    static readonly Uri Page = new("http://127.0.0.1/doc/");
    const float Pad = PageLayout.Padding;
    const float Line = PageLayout.BodyLine;

    static LaidPage Lay(string html, float width = 640, Func<int, (int, int)?>? images = null, Func<int, bool>? open = null) =>
        PageLayout.Layout(HtmlReader.Read(html, Page), width, 1f, new FixedMeasure(), images ?? (_ => null), open);

    static List<string> Lines(LaidPage page) =>
        page.Runs.GroupBy(r => r.Y).OrderBy(g => g.Key).Select(g => string.Concat(g.OrderBy(r => r.X).Select(r => r.Text))).ToList();

    static LaidRun Run(LaidPage page, string text) => page.Runs.Single(r => r.Text == text);

    public static TheoryData<string, string[]> Hidden => new()
    {
        { "<p>a</p><p hidden>no</p><div hidden><p>no</p></div><p>b</p>", ["a", "b"] },
        { "<p>a<span style='color:red; display : none'>no</span></p><ul><li style='DISPLAY:NONE !important'>no</li><li>b</li></ul>", ["a", "•b"] },
        // A style that only names display:none inside another property's value hides nothing.
        { "<p style=\"font-family: 'display:none x'\">shown</p>", ["shown"] },
        { "<template><p>no</p></template><p>a</p>", ["a"] },
        // Text before the head (a server's stray header line) pushes the title into the body; it stays the title.
        { "Content-type: text/html\n<html><head><title>Man page</title></head><body><h1>BASH</h1></body></html>", ["Content-type: text/html", "BASH"] },
        // A closed disclosure shows its summary (marked), an open one its body too; without a summary it says so.
        { "<details><summary>More</summary><p>body</p></details><p>after</p>", ["▶ More", "after"] },
        { "<details open><summary>More</summary><p>body</p></details>", ["▼ More", "body"] },
        { "<details><p>body</p></details>", ["▶ Details"] },
        // In a list item the summary keeps the item's marker, and a hidden item is no item.
        { "<ul><li><details><summary>S</summary>x</details></li><li hidden>no</li><li>b</li></ul>", ["•▶ S", "•b"] },
        { "<details open><summary>A</summary><details><summary>B</summary>inner</details></details>", ["▼ A", "▶ B"] },
        // Two variants of one listing read as two, not run together.
        { "<pre><code class='mjs'>import a;</code><code class='cjs'>require(a);</code></pre>", ["import a;", "require(a);"] },
        // Nothing runs, so what a page shows without scripts is shown.
        { "<noscript><p>no scripts</p></noscript>", ["no scripts"] },
        { "<table><tr hidden><td>no</td></tr><tr><td>a</td><td style='display:none'>no</td><td>b</td></tr></table>", ["ab"] },
    };

    [Theory]
    [MemberData(nameof(Hidden))]
    public void What_a_browser_hides_stays_hidden(string html, string[] lines) =>
        Assert.Equal(lines, Lines(Lay(html)).Where(l => l.Length > 0));

    public static TheoryData<string, string[]> Styled => new()
    {
        { ".picker { color: red; display: none } #side { display:none }", ["shown", "a", "b"] },
        // A query that holds for a screen as wide as the panel applies; one for wide screens or print does not.
        { "@media only screen and (max-width: 1024px) { #side { display: none } } @media not screen, (max-width: 600px) { li { display: none } }",
            ["shown", "a", "b"] },
        { "@media only screen and (min-width: 1025px) { #side { display: none } } @media print { .picker { display: none } }",
            ["menu", "shown", "a", "b"] },
        // The more specific rule wins, then the later one; a pseudo-class rule is passed over.
        { ".picker { display: none } div.picker { display: block } li.item .picker:hover { display: none }", ["menu", "shown", "a", "b"] },
        { "ul li.item { display: none } li { display: list-item }", ["menu", "shown"] },
        { "#side > .picker { display: none } body > .picker { display: none } /* .x { display: none } */", ["shown", "a", "b"] },
        { "@import url(x.css); @font-face { font-family: x } section li { display: none }", ["menu", "shown"] },
    };

    [Theory]
    [MemberData(nameof(Styled))]
    public void What_the_page_s_own_style_sheet_hides_stays_hidden(string css, string[] lines)
    {
        string html = $"<style>{css}</style><div id=side><div class=picker>menu</div></div><p>shown</p><section><ul><li class=item>a</li><li class=item>b</li></ul></section>";
        var model = HtmlReader.Read(html, Page);
        Assert.Equal(lines, Lines(PageLayout.Layout(model, 640, 1f, new FixedMeasure(), _ => null)).Select(l => l.TrimStart('•')));
    }

    public static TheoryData<string, string, string[]> Unseen => new()
    {
        // The marks after headings that show only under the pointer; a visible child of an invisible box shows.
        { "a.headerlink { visibility: hidden } h2:hover > a.headerlink { visibility: visible }",
            "<h2>Title<a class=headerlink href='#t'>¶</a></h2><div style='visibility:hidden'>no<span style='visibility: visible'>yes</span></div>",
            ["Title", "yes"] },
        // A slide-in menu parked left of the page in a query that holds; the same box on the page shows.
        { "@media (max-width: 1023px) { .menu-wrapper { position: fixed; top: 0; left: -310px; width: 300px } }",
            "<div class=menu-wrapper>menu</div><p>text</p>", ["text"] },
        { ".menu-wrapper { position: fixed; left: -100px; width: 300px }", "<div class=menu-wrapper>menu</div><p>text</p>", ["menu", "text"] },
        { ".skip { position: absolute; left: -9999px } .drawer { position: fixed; transform: translateX(-100%) }",
            "<a class=skip href='#main'>Skip</a><nav class=drawer>nav</nav><p>text</p>", ["text"] },
        // The visually-hidden boxes of screen readers.
        { ".sr-only { position: absolute; width: 1px; height: 1px; padding: 0; margin: -1px; overflow: hidden; clip: rect(0, 0, 0, 0); border: 0 }"
            + " .visually-hidden:not(:focus) { position: absolute !important; clip: rect(1px 1px 1px 1px); }"
            + " .cp { position: absolute; clip-path: inset(50%) }",
            "<p>a<span class=sr-only>(opens a new window)</span></p><p class=visually-hidden>v</p><p class=cp>c</p><p>b</p>", ["a", "b"] },
        // Selectors of every kind a browser matches; a rule for what is drawn beside an element hides nothing.
        { "li:first-child, [data-hide], p:not(.keep), ul > li + li ~ li { display: none } p::before, p.keep:after { display: none }",
            "<ul><li>1</li><li>2</li><li>3</li></ul><p class=keep>kept</p><p>gone</p><div data-hide>x</div>", ["2", "kept"] },
        // The style attribute stands above the sheet, but not above an important rule.
        { ".a { display: none } .b { display: none !important }", "<p class=a style='display:block'>a</p><p class=b style='display:block'>b</p>", ["a"] },
    };

    [Theory]
    [MemberData(nameof(Unseen))]
    public void What_the_page_s_style_makes_invisible_or_puts_off_the_page_is_not_shown(string css, string body, string[] lines)
    {
        var model = HtmlReader.Read($"<style>{css}</style>{body}", Page);
        Assert.Equal(lines, Lines(PageLayout.Layout(model, 640, 1f, new FixedMeasure(), _ => null)).Select(l => l.TrimStart('•')));
    }

    [Fact]
    public void An_inline_figure_is_a_picture_of_its_own_or_its_words_in_its_place()
    {
        var model = HtmlReader.Read("<p>before</p><svg viewBox='0 0 528.9 101.5'><title>select-stmt</title><path d='M0 0h10'/></svg>"
            + "<svg width=40 height=20><text>SELECT</text><text>DISTINCT</text></svg><svg></svg><p>after</p>", Page);
        Assert.Equal(3, model.Figures.Count);
        Assert.All(model.Images, a => Assert.Equal(HtmlReader.FigureAddress, a));
        Assert.Equal(["select-stmt", "SELECT DISTINCT", "(figure)"], model.Blocks.Where(b => b.Kind == BlockKind.Image).Select(b => b.Alt));
        // Drawn at a browser's size: the view box when it gives no size of its own.
        long budget = PageFetcher.MaxPagePixels;
        Assert.Equal((529, 102), SvgPicture.Size(model.Figures[0]));
        var drawn = SvgPicture.Draw(model.Figures[1], ref budget);
        Assert.Equal((40, 20), (drawn!.Width, drawn.Height));
        Assert.Equal((300, 150), SvgPicture.Size(model.Figures[2]));
        // A figure that cannot be drawn shows its words, never nothing.
        Assert.Null(SvgPicture.Draw("<svg width=10 height=10><foreignObject><p>&nbsp;<br></foreignObject></svg>", ref budget));
        var laid = PageLayout.Layout(model, 640, 1f, new FixedMeasure(), _ => null);
        Assert.Equal(["before", "select-stmt", "SELECT DISTINCT", "(figure)", "after"], Lines(laid));
    }

    [Fact]
    public void Every_listing_of_a_page_has_one_size_the_largest_that_fits_the_widest()
    {
        // The column is 580 px; a listing character is half its line wide.
        string Listing(int chars) => "<pre>" + new string('x', chars) + "</pre>";
        float Size(string html) => Lay(html).Runs.Where(r => (r.Style & RunStyle.Preformatted) != 0).Select(r => r.LineHeight).Distinct().Single();
        // 38 characters fit at full size, 40 need 580 / 600 of it; the narrower listing takes the same size.
        Assert.Equal(PageLayout.PreLine, Size(Listing(10) + Listing(38)));
        Assert.Equal(PageLayout.PreLine * 580 / 600, Size(Listing(10) + Listing(40) + "<p>text</p>" + Listing(20)), 0.01f);
        // Never below the least share of the body's face: a wider listing then scrolls sideways on its own.
        var page = Lay(Listing(10) + Listing(400));
        float least = PageLayout.MinCodeShare * PageLayout.BodyLine;
        Assert.All(page.Runs, r => Assert.Equal(least, r.LineHeight, 0.01f));
        Assert.Equal([-1, 0], page.Runs.Select(r => r.Region).Distinct());
        // A long line lies in pieces end to end, so the part in sight can be drawn alone.
        var pieces = page.Runs.Where(r => r.Region == 0).ToList();
        Assert.Equal(new string('x', 400), string.Concat(pieces.Select(r => r.Text)));
        Assert.All(pieces, r => Assert.True(r.Text.Length <= PageLayout.PieceLength));
        for (int i = 1; i < pieces.Count; i++) Assert.Equal(pieces[i - 1].X + pieces[i - 1].Width, pieces[i].X, 0.01f);
    }

    [Fact]
    public void A_sheet_of_endless_nesting_or_broken_braces_is_read_without_harm()
    {
        // On a small stack, so that reading nested blocks without a limit would overflow it.
        string deep = string.Concat(Enumerable.Repeat("@media screen {", 200_000)) + ".x { display: none }";
        string html = $"<style>{deep}</style><style>}}}}}}{{{{ .y {{ display: none</style><style>.z {{ display: none }}</style>"
            + "<p class=x>x</p><p class=y>y</p><p class=z>z</p>";
        PageModel? model = null;
        var reader = new Thread(() => model = HtmlReader.Read(html, Page), maxStackSize: 256 * 1024);
        reader.Start();
        reader.Join();
        Assert.Equal(["x", "y"], model!.Blocks.Select(b => b.PlainText));
    }

    [Fact]
    public void A_summary_is_a_tap_target_that_opens_its_disclosure()
    {
        var closed = Lay("<details><summary>More <a href='/x'>link</a></summary><p>body</p></details>");
        var more = closed.Runs.Single(r => r.Text.Contains("More"));
        Assert.Equal(LinkBox.Toggle(0), closed.LinkAt(more.X + 1, more.Y + 1));
        // A link inside the summary stays a link.
        var link = Run(closed, "link");
        Assert.Equal(0, closed.LinkAt(link.X + 1, link.Y + 1));
        var opened = Lay("<details><summary>More</summary><p>body</p></details>", open: d => d == 0);
        Assert.Equal(["▼ More", "body"], Lines(opened));
    }

    [Fact]
    public void Definition_lists_quotes_and_headings_read_as_in_a_browser()
    {
        var page = Lay("<dl><dt>--amend</dt><dd>Replace the tip.</dd></dl><blockquote><p>quoted</p><p>on</p></blockquote><p>body</p>");
        var term = Run(page, "--amend");
        var description = page.Runs.Single(r => r.Text.StartsWith("Replace"));
        Assert.Equal(Pad, term.X);
        Assert.True((term.Style & RunStyle.Bold) != 0);
        Assert.True(description.X > term.X);
        Assert.DoesNotContain(page.Runs, r => r.Text == "•");
        var quoted = Run(page, "quoted");
        Assert.Equal(Pad + PageLayout.QuoteIndent, quoted.X);
        // One unbroken bar beside the whole quote.
        var bars = page.Rules.Where(r => r.Height > 0).OrderBy(r => r.Y).ToList();
        Assert.All(bars, b => Assert.True(b.X == bars[0].X && b.X < quoted.X));
        for (int i = 1; i < bars.Count; i++) Assert.Equal(bars[i - 1].Y + bars[i - 1].Height, bars[i].Y, 0.01f);
        Assert.True(bars[0].Y <= quoted.Y && bars[^1].Y + bars[^1].Height >= Run(page, "on").Y + Line * 0.5f);
        Assert.Equal(Pad, Run(page, "body").X);

        var headings = Lay(string.Concat(Enumerable.Range(1, 6).Select(i => $"<h{i}>h{i}</h{i}>")));
        var sizes = Enumerable.Range(1, 6).Select(i => Run(headings, "h" + i).LineHeight).ToList();
        Assert.Equal(sizes.OrderDescending(), sizes);
        Assert.Equal(6, sizes.Distinct().Count());
    }

    [Fact]
    public void Superscripts_and_subscripts_are_smaller_and_raised_or_lowered()
    {
        var page = Lay("<p>E = mc<sup>2</sup> and H<sub>2</sub>O</p>");
        var mc = page.Runs.Single(r => r.Text.EndsWith("mc"));
        var sup = page.Runs.Single(r => r.Text == "2" && (r.Style & RunStyle.Sup) != 0);
        var sub = page.Runs.Single(r => r.Text == "2" && (r.Style & RunStyle.Sub) != 0);
        Assert.True(sup.LineHeight < mc.LineHeight && sub.LineHeight < mc.LineHeight);
        // Baselines: the superscript's above the line's, the subscript's below it.
        float Baseline(LaidRun r) => r.Y + r.LineHeight * 0.8f;
        Assert.True(Baseline(sup) < Baseline(mc));
        Assert.True(Baseline(sub) > Baseline(mc));
        Assert.Equal(mc.X + mc.Width, sup.X, 0.01f);
    }

    [Theory]
    // A soft hyphen is nothing until the line breaks there, and then a hyphen.
    [InlineData("<p>aaa bbb\u00ADccc</p>", 400, new[] { "aaa bbbccc" })]
    [InlineData("<p>aaa bbb\u00ADcccdd</p>", 280, new[] { "aaa bbb-", "cccdd" })]
    // A piece that fits only without its hyphen does not stay on the line.
    [InlineData("<p>aaa bbbbbbb\u00ADcc</p>", 280, new[] { "aaa", "bbbbbbbcc" })]
    // A zero-width space is a place to break, drawn as nothing.
    [InlineData("<p>abcdefgh\u200Bijklmnop</p>", 300, new[] { "abcdefgh", "ijklmnop" })]
    [InlineData("<p>abc\u200Bdef</p>", 400, new[] { "abcdef" })]
    // A line may break after a hyphen between letters, never after one that starts a word or comes before a digit.
    [InlineData("<p>aaa unattended-upgrades</p>", 360, new[] { "aaa unattended-", "upgrades" })]
    [InlineData("<p>aaa --amend</p>", 200, new[] { "aaa", "--amend" })]
    [InlineData("<p>aaaaaaaa x-1</p>", 260, new[] { "aaaaaaaa", "x-1" })]
    // A word set in several styles is one word: it moves to the next line whole.
    [InlineData("<p>aaaa bb<b>cc</b>dd</p>", 260, new[] { "aaaa", "bbccdd" })]
    // (A space between two styles moves the pen only, so these lines read without it.)
    [InlineData("<p>aaaa <code>apt-get</code>(8)</p>", 320, new[] { "aaaaapt-", "get(8)" })]
    // A closing mark never starts a line, not even after a space: it hangs at the end of the one before.
    [InlineData("<p>あいうえおかきくけこ 。さ</p>", 460, new[] { "あいうえおかきくけこ 。", "さ" })]
    [InlineData("<p>あいうえおかきくけこ 」</p>", 460, new[] { "あいうえおかきくけこ 」" })]
    public void Lines_break_where_a_browser_breaks_them(string html, float width, string[] lines) =>
        Assert.Equal(lines, Lines(Lay(html, width)));

    [Fact]
    public void A_missing_inline_picture_leaves_its_words_in_the_sentence()
    {
        var missing = Lay("<p>Press <img src='go.png' alt='Go'> to start.</p><p>next</p>");
        Assert.Equal(["PressGoto start.", "next"], Lines(missing));
        var (press, go, to) = (Run(missing, "Press"), Run(missing, "Go"), Run(missing, "to start."));
        Assert.True((go.Style & RunStyle.Italic) != 0);
        // A space apart on either side, as in the sentence.
        Assert.Equal(press.X + press.Width + Line / 2, go.X, 0.01f);
        Assert.Equal(go.X + go.Width + Line / 2, to.X, 0.01f);
        // A picture that arrived stands in its own place.
        var shown = Lay("<p>Press <img src='go.png' alt='Go'> to start.</p>", images: _ => (50, 20));
        Assert.Single(shown.Images);
        Assert.Equal(["Press", "to start."], Lines(shown));
    }

    [Fact]
    public void A_table_is_a_grid_whose_columns_line_up_across_rows()
    {
        var page = Lay("<table><tr><th>Name</th><th>Size</th></tr><tr><td>a</td><td>1234567</td></tr>"
            + "<tr><td colspan=2>both</td></tr><tr><td rowspan=2>tall</td><td>x</td></tr><tr><td>y</td></tr></table>");
        var name = Run(page, "Name");
        var size = Run(page, "Size");
        Assert.True((name.Style & RunStyle.Bold) != 0);
        Assert.DoesNotContain(page.Runs, r => r.Text.Contains('|'));
        // Columns as wide as their widest cell: "Name" is 4 half-lines, so the second column starts after it and its padding.
        Assert.Equal(Pad + PageLayout.CellPadX, name.X);
        Assert.Equal(Pad + 4 * Line / 2 + 3 * PageLayout.CellPadX, size.X, 0.01f);
        Assert.Equal(size.X, Run(page, "1234567").X);
        Assert.Equal(name.X, Run(page, "a").X);
        Assert.Equal(name.Y, size.Y);
        // A spanning cell takes its row; one spanning two rows sits beside both, the next row's cell in the second column.
        var both = page.Runs.Single(r => r.Text == "both");
        Assert.Equal(name.X, both.X);
        Assert.Equal(Run(page, "tall").Y, Run(page, "x").Y);
        Assert.Equal(size.X, Run(page, "y").X);
        Assert.True(Run(page, "y").Y > Run(page, "x").Y);
        Assert.Empty(page.Regions);
    }

    [Fact]
    public void A_table_wider_than_the_panel_scrolls_sideways_whole_and_its_pictures_are_drawn()
    {
        string row = string.Concat(Enumerable.Range(0, 12).Select(i => $"<td>cell{i:00}long</td>"));
        var page = Lay($"<table><tr>{row}</tr><tr><td><img src='p.png' alt='pic'></td><td><img src='q.png' alt='gone'></td></tr></table>",
            images: i => i == 0 ? (40, 30) : null);
        var region = Assert.Single(page.Regions);
        Assert.Equal(640 - 2 * Pad, region.Width);
        Assert.True(region.ContentWidth > region.Width);
        Assert.All(page.Runs, r => Assert.Equal(0, r.Region));
        // Every cell on one line, none broken inside a word.
        Assert.Single(page.Runs.Where(r => r.Text.StartsWith("cell")).Select(r => r.Y).Distinct());
        Assert.All(page.Runs.Where(r => r.Text.StartsWith("cell")), r => Assert.Equal(10, r.Text.Length));
        var picture = Assert.Single(page.Images);
        Assert.Equal((40f, 30f, 0), (picture.Width, picture.Height, picture.Region));
        Assert.Contains(page.Runs, r => r.Text == "gone");
    }

    [Fact]
    public void The_page_lines_give_place_size_face_and_missing_glyphs()
    {
        var page = Lay("<p>ab \u2603</p><pre>x</pre>");
        string text = PageLines.Describe(page, new NoSnowman());
        var lines = text.Split('\n');
        Assert.Equal("end", lines[^1]);
        Assert.Equal($"run {Pad} {Pad} {Line} text 1 ab \u2603", lines[0]);
        Assert.StartsWith("run 30 ", lines[1]);
        Assert.Contains($" {PageLayout.PreLine} mono 0 x", lines[1]);
    }

    sealed class NoSnowman : ITextMeasure
    {
        public float Advance(int codePoint, RunStyle style) => 0.5f;
        public bool HasGlyph(int codePoint) => codePoint != 0x2603;
    }
}
