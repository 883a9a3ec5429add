using PipiPopo.Desktop.WebView;

namespace PipiPopo.Desktop.Tests.WebView;

public sealed class HtmlLayoutTests
{
    static readonly Uri Page = new("http://127.0.0.1/appli/privacy/kidsjp/");
    // Body lines are 40 px at scale 1: a narrow character is 20 px, a wide one 40 px; the padding is 30 px a side.
    const float Line = PageLayout.BodyLine;
    const float Pad = PageLayout.Padding;

    static LaidPage Lay(string html, float width, Func<int, (int, int)?>? images = null) =>
        PageLayout.Layout(HtmlReader.Read(html, Page), width, 1f, new FixedMeasure(), images ?? (_ => null));

    static List<string> Lines(LaidPage page) =>
        page.Runs.GroupBy(r => r.Y).OrderBy(g => g.Key).Select(g => string.Concat(g.OrderBy(r => r.X).Select(r => r.Text))).ToList();

    [Fact]
    public void The_reader_keeps_the_blocks_of_a_page_and_runs_nothing()
    {
        var model = HtmlReader.Read("""
            <html><head><title> Our   page </title><script>document.write('x')</script><style>p{}</style></head>
            <body><h1>Heading</h1><p>one
               two<br>three <b>bold</b> <i>slanted</i></p>
            <ul><li>first<ul><li>inner</li></ul></li></ul><ol><li>a</li><li>b</li></ol>
            <table><tr><th>key</th><td>value</td></tr></table><img src="pic.png" alt="pic"><hr>
            <noscript>shown without scripts</noscript><script>alert(1)</script><form><input value="no"></form></body></html>
            """, Page);
        Assert.Equal("Our page", model.Title);
        var blocks = model.Blocks.Select(b => (b.Kind, b.Level, b.Marker, b.PlainText)).ToList();
        Assert.Equal(
        [
            (BlockKind.Heading, 1, "", "Heading"),
            (BlockKind.Paragraph, 0, "", "one two\nthree bold slanted"),
            (BlockKind.ListItem, 1, "•", "first"),
            (BlockKind.ListItem, 2, "•", "inner"),
            (BlockKind.ListItem, 1, "1.", "a"),
            (BlockKind.ListItem, 1, "2.", "b"),
            (BlockKind.Table, 0, "", "key | value"),
            (BlockKind.Image, 0, "", ""),
            (BlockKind.Rule, 0, "", ""),
            (BlockKind.Paragraph, 0, "", "shown without scripts"),
        ], blocks);
        var runs = model.Blocks[1].Runs;
        Assert.Contains(runs, r => r.Text == "bold" && r.Style == RunStyle.Bold);
        Assert.Contains(runs, r => r.Text == "slanted" && r.Style == RunStyle.Italic);
        Assert.Equal([new Uri("http://127.0.0.1/appli/privacy/kidsjp/pic.png")], model.Images);
    }

    [Fact]
    public void A_deeply_nested_page_is_read_to_its_end()
    {
        // Called on a small stack: the walk must not need the caller's. The deepest page the probe lets through
        // is shown to its end.
        const int Depth = HtmlReader.MaxNesting;
        string html = "<p>top</p>" + string.Concat(Enumerable.Repeat("<div>", Depth)) + "deep" + string.Concat(Enumerable.Repeat("</div>", Depth));
        PageModel? model = null;
        var reader = new Thread(() => model = HtmlReader.Read(html, Page), maxStackSize: 256 * 1024);
        reader.Start();
        reader.Join();
        Assert.Equal(["top", "deep"], model!.Blocks.Select(b => b.PlainText));
        // Tables nested in cells, four elements deep for each the probe counts: the text at the bottom still shows.
        string cells = string.Concat(Enumerable.Repeat("<table><tr><td>", HtmlReader.MaxNesting)) + "deepest";
        Assert.Contains(HtmlReader.Read("<p>top</p>" + cells, Page).Blocks, b => b.PlainText.Contains("deepest"));
    }

    [Theory]
    // English breaks at spaces: two four-letter words and a space fill the 180 px of a 240 px page.
    [InlineData("<p>aaaa bbbb cccc dddd e</p>", 240, new[] { "aaaa bbbb", "cccc dddd", "e" })]
    // Japanese breaks between characters; a closing mark never starts a line: it takes the character it closes
    // along, or, after a change of style, hangs at the end of the line.
    [InlineData("<p>あいうえおかきくけこ。さ</p>", 460, new[] { "あいうえおかきくけ", "こ。さ" })]
    [InlineData("<p><b>あいうえおかきくけこ</b>。さ</p>", 460, new[] { "あいうえおかきくけこ。", "さ" })]
    // An opening bracket never ends a line.
    [InlineData("<p>あいうえおかきくけ「こ」</p>", 460, new[] { "あいうえおかきくけ", "「こ」" })]
    // A word longer than the line (an address) breaks between its characters.
    [InlineData("<p>abcdefghijklmnop</p>", 260, new[] { "abcdefghij", "klmnop" })]
    // A line break is kept.
    [InlineData("<p>ab<br>cd</p>", 600, new[] { "ab", "cd" })]
    public void Text_wraps_to_the_frame(string html, float width, string[] lines)
    {
        var page = Lay(html, width);
        Assert.Equal(lines, Lines(page));
        Assert.All(Lines(page), l => Assert.False(l.StartsWith('。')));
    }

    [Fact]
    public void No_line_runs_past_the_right_padding()
    {
        var page = Lay("<p>" + string.Join(" ", Enumerable.Repeat("word", 40)) + " ピピポポは かわいい ことりです。</p>", 400);
        Assert.All(page.Runs, r => Assert.True(r.X + r.Width <= 400 - Pad + 0.01f, $"{r.Text} ends at {r.X + r.Width}"));
    }

    [Fact]
    public void List_items_hang_their_text_beside_the_marker_and_indent_by_depth()
    {
        var page = Lay("<ul><li>one<ul><li>two</li></ul></li></ul>", 600);
        var marker = page.Runs.First(r => r.Text == "•");
        var one = page.Runs.First(r => r.Text == "one");
        var two = page.Runs.First(r => r.Text == "two");
        Assert.True(marker.X + marker.Width < one.X);
        Assert.Equal(marker.Y, one.Y);
        Assert.True(two.X > one.X);
        Assert.True(two.Y > one.Y);
    }

    [Fact]
    public void A_link_can_be_tapped_on_its_own_words_only()
    {
        var page = Lay("<p>go <a href=\"/next\">here</a> now</p>", 600);
        var here = page.Runs.Single(r => r.Text == "here");
        var go = page.Runs.Single(r => r.Text.StartsWith("go"));
        Assert.Equal(RunStyle.Link, here.Style);
        Assert.Equal(0, page.LinkAt(here.X + here.Width / 2, here.Y + here.LineHeight / 2));
        Assert.Equal(-1, page.LinkAt(go.X + 5, go.Y + go.LineHeight / 2));
        Assert.Equal(-1, page.LinkAt(here.X + here.Width / 2, here.Y + here.LineHeight * 1.5f));
    }

    [Fact]
    public void A_picture_fits_the_column_keeping_its_shape_and_a_missing_one_shows_its_text()
    {
        var page = Lay("<p>above</p><img src=a.png alt=ピピ><img src=b.png alt=ポポ><p>below</p>", 700,
            i => i == 0 ? (1000, 500) : null);
        var img = Assert.Single(page.Images);
        Assert.Equal(Pad, img.X);
        Assert.Equal(640, img.Width);
        Assert.Equal(320, img.Height);
        var alt = page.Runs.Single(r => r.Text == "ポポ");
        Assert.True((alt.Style & RunStyle.Italic) != 0);
        Assert.True(alt.Y >= img.Y + img.Height);
        Assert.True(page.Runs.Single(r => r.Text == "below").Y > alt.Y);
        // A small picture keeps its own size, centred.
        var small = Lay("<img src=a.png>", 700, _ => (100, 50)).Images.Single();
        Assert.Equal((100f, 50f, 300f), (small.Width, small.Height, small.X));
    }

    [Fact]
    public void The_title_heads_a_page_without_a_main_heading()
    {
        Assert.Equal("Privacy", Lines(Lay("<title>Privacy</title><p>text</p>", 600))[0]);
        Assert.DoesNotContain("Privacy", Lines(Lay("<title>Privacy</title><h1>Ours</h1>", 600)));
    }
}
