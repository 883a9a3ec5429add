using PipiPopo.Desktop.WebView;

namespace PipiPopo.Desktop.Tests.WebView;

/// <summary>Small pages of our own, one for each thing a real page must keep, checked on the read and laid-out page.</summary>
public sealed class PageFidelityTests
{
    static readonly Uri Page = new("http://127.0.0.1/doc/");
    const float Pad = PageLayout.Padding;

    static LaidPage Lay(string html, float width) =>
        PageLayout.Layout(HtmlReader.Read(html, Page), width, 1f, new FixedMeasure(), _ => null);

    static string Describe(PageBlock b) => $"{b.Kind} {b.Level} {b.Marker}|{b.PlainText}";

    public static TheoryData<string, string[]> Blocks => new()
    {
        // A paragraph inside an item goes on as the item: the first keeps the marker, the next hangs under it.
        { "<ul><li><p>one</p><p>more</p></li><li>two</li></ul>", ["ListItem 1 •|one", "ListItem 1 |more", "ListItem 1 •|two"] },
        { "<ol><li><div><p>a</p></div></li><li><p>b</p></li></ol>", ["ListItem 1 1.|a", "ListItem 1 2.|b"] },
        // Text after a nested list is still the outer item's, without a second marker.
        { "<ul><li><p>x</p><ul><li><p>y</p></li></ul><p>z</p></li></ul>", ["ListItem 1 •|x", "ListItem 2 •|y", "ListItem 1 |z"] },
        // Blocks inside cells stay in their cell, each on a line of its own; a table inside a cell runs on in that cell.
        { "<table><tr><td><p>a</p><p>b</p></td><td><div>c</div></td></tr><tr><td><h3>d</h3></td></tr></table>",
            ["Table 0 |a\nb | c\nd"] },
        // An index with several blocks in a cell: a letter, then its names line by line, inline words kept together.
        { "<table><tr><td><p><b>A</b><br><a href=#abs>abs()</a><br><a href=#all>all()</a></p><p><b>B</b><br><code>bin()</code></p></td>"
            + "<td><div class=line>one <i>two</i></div><div class=line>three</div></td></tr></table>",
            ["Table 0 |A\nabs()\nall()\nB\nbin() | one two\nthree"] },
        { "<table><tr><td><table><tr><td>in</td><td>ner</td></tr></table></td><td>out</td></tr></table>",
            ["Table 0 |in  |  ner | out"] },
        { "<table><tr><td><ul><li>p</li><li>q</li></ul></td><td>r</td></tr></table>", ["Table 0 |• p\n• q | r"] },
        // Empty cells keep their places in the grid; head, bodies and foot are rows in order, a caption comes first.
        { "<table><tr><td>a</td><th> </th><td></td><td>&nbsp;</td><td>b</td></tr></table>", ["Table 0 |a |  |  |  | b"] },
        { "<table><caption>Cap</caption><tfoot><tr><td>f</td></tr></tfoot><thead><tr><th>h</th></tr></thead><tr><td>r</td></tr></table>",
            ["Paragraph 0 |Cap", "Table 0 |f\nh\nr"] },
        // A listing keeps its spaces and lines, tabs go to stops of eight; one in a list item keeps its indent.
        { "<pre>a  b\n\tc\r\n  <b>d</b>\n</pre><p>after</p>", ["Preformatted 0 |a  b\n        c\n  d", "Paragraph 0 |after"] },
        { "<ul><li>see<pre>x = 1\n  y</pre></li></ul>", ["ListItem 1 •|see", "Preformatted 1 |x = 1\n  y"] },
        // A block inside a listing is a line of it.
        { "<pre>one<div>two</div>three</pre>", ["Preformatted 0 |one\ntwo\nthree"] },
    };

    [Theory]
    [MemberData(nameof(Blocks))]
    public void Lists_tables_and_listings_keep_their_shape_whatever_blocks_they_hold(string html, string[] blocks) =>
        Assert.Equal(blocks, HtmlReader.Read(html, Page).Blocks.Select(Describe));

    [Fact]
    public void Listing_runs_and_inline_code_use_the_monospace_face()
    {
        var model = HtmlReader.Read("<p>run <code>ls -l</code> now</p><pre>$ <a href='/x'>ls</a></pre>", Page);
        Assert.Contains(model.Blocks[0].Runs, r => r.Text == "ls -l" && r.Style == RunStyle.Mono);
        Assert.All(model.Blocks[1].Runs, r => Assert.True(r.Style.HasFlag(RunStyle.Mono | RunStyle.Preformatted), r.Text));
        Assert.Contains(model.Blocks[1].Runs, r => r.Text == "ls" && r.Link == 0);
    }

    [Fact]
    public void A_named_anchor_left_open_as_in_a_self_closed_xhtml_tag_links_nothing()
    {
        var model = HtmlReader.Read("<h2><a id='s1'/>Title</h2><p>text <a href='/x'>link</a> more</p>", Page);
        Assert.Equal([RunStyle.Bold], model.Blocks[0].Runs.Select(r => r.Style));
        Assert.Equal(["text ", "link", " more"], model.Blocks[1].Runs.Select(r => r.Text));
        Assert.Equal([-1, 0, -1], model.Blocks[1].Runs.Select(r => r.Link));
        Assert.Equal(RunStyle.None, model.Blocks[1].Runs[2].Style);
    }

    [Fact]
    public void A_listing_is_laid_out_line_by_line_with_its_spaces()
    {
        var page = Lay("<pre>ab\n  cd\n\nef</pre>", 640);
        var runs = page.Runs.OrderBy(r => r.Y).ToList();
        Assert.Equal(["ab", "  cd", "ef"], runs.Select(r => r.Text));
        Assert.All(runs, r => Assert.Equal(Pad, r.X));
        float line = PageLayout.PreLine;
        Assert.Equal([0f, line, 3 * line], runs.Select(r => r.Y - runs[0].Y));
        // Two spaces of the listing are two character widths: half a line each with this measure.
        Assert.Equal(4 * line / 2, runs[1].Width, 0.01f);
    }

    const float Least = PageLayout.MinCodeShare * PageLayout.BodyLine / PageLayout.PreLine;

    [Theory]
    // Half a line a character (15 px at full size) and 580 px of column: 38 characters fit as they are, 40 fit
    // once shrunk, and 50 do not fit even at the smallest size (70 % of the body's 40 px, so 28 px lines): they
    // stay one line, which scrolls sideways.
    [InlineData(30, 1f, false)]
    [InlineData(40, 580f / (40 * PageLayout.PreLine / 2), false)]
    [InlineData(50, Least, true)]
    [InlineData(400, Least, true)]
    public void A_wide_listing_shrinks_to_fit_and_only_then_scrolls_sideways_unbroken(int columns, float share, bool scrolls)
    {
        var page = Lay($"<pre>{new string('x', columns)}\nshort</pre>", 640);
        Assert.All(page.Runs, r => Assert.Equal(PageLayout.PreLine * share, r.LineHeight, 0.01f));
        Assert.Equal([new string('x', columns), "short"], page.Runs.GroupBy(r => r.Y).Select(g => string.Concat(g.Select(r => r.Text))));
        Assert.Equal(2, page.Runs.Select(r => r.Y).Distinct().Count());
        Assert.Equal(scrolls, page.Regions.Count == 1);
        if (!scrolls) Assert.All(page.Runs, r => Assert.True(r.X + r.Width <= 640 - Pad + 0.01f, $"{r.Text.Length} characters end at {r.X + r.Width}"));
        else
        {
            var region = page.Regions[0];
            Assert.Equal((Pad, 640 - 2 * Pad), (region.X, region.Width));
            Assert.Equal(columns * PageLayout.PreLine * share / 2, region.ContentWidth, 0.1f);
            Assert.All(page.Runs, r => Assert.Equal(0, r.Region));
        }
    }

    [Fact]
    public void An_item_made_of_paragraphs_keeps_one_marker_beside_its_first_line_and_its_indent()
    {
        var page = Lay("<ul><li><p>one</p><p>more</p></li></ul>", 600);
        var marker = Assert.Single(page.Runs, r => r.Text == "•");
        var one = page.Runs.Single(r => r.Text == "one");
        var more = page.Runs.Single(r => r.Text == "more");
        Assert.Equal(marker.Y, one.Y);
        Assert.Equal(one.X, more.X);
        Assert.True(more.X > marker.X + marker.Width);
    }
}
