/*
 * Checks GlyphAtlas, which parses a JSON glyph table and lays out text by handing each visible
 * glyph's rectangle to a callback. The small atlas below has easy numbers, so expected positions
 * can be worked out by hand. Lay collects the callbacks into a list for the tests to inspect.
 */
using PipiPopo.Platform.Engine;
using PipiPopo.Desktop.Rendering;

namespace PipiPopo.Desktop.Tests;

public sealed class GlyphAtlasTests
{
    // Line height 20, ascent 15; code points as numbers and as text, as either may come.
    static readonly GlyphAtlas Atlas = GlyphAtlas.Parse("""
        { "size": 16, "lineHeight": 20, "ascent": 15, "glyphs": [
          { "c": 65, "x": 1, "y": 1, "w": 10, "h": 12, "ox": 1, "oy": -12, "adv": 10 },
          { "c": "B", "x": 12, "y": 1, "w": 18, "h": 12, "ox": 0, "oy": -12, "adv": 20 },
          { "c": 63, "x": 31, "y": 1, "w": 6, "h": 12, "ox": 1, "oy": -12, "adv": 8 },
          { "c": 32, "x": 0, "y": 0, "w": 0, "h": 0, "ox": 0, "oy": 0, "adv": 5 },
          { "c": 128512, "x": 40, "y": 1, "w": 16, "h": 16, "ox": 0, "oy": -14, "adv": 16 } ] }
        """);

    /// <summary>
    /// The list travels through Layout by reference as the callback's state, so the lambda captures
    /// nothing. AtlasX tells which glyph was drawn, since each visible one has its own x.
    /// </summary>
    static List<(int AtlasX, float Left, float Top, float W, float H)> Lay(string text, float x, float y, float height, TextAlign align)
    {
        var placed = new List<(int, float, float, float, float)>();
        Atlas.Layout(text, x, y, height, align, ref placed,
            (ref List<(int, float, float, float, float)> list, in Glyph g, float l, float t, float w, float h) => list.Add((g.X, l, t, w, h)));
        return placed;
    }

    [Theory]
    [InlineData(TextAlign.Left, 100f)]
    [InlineData(TextAlign.Center, 70f)]
    [InlineData(TextAlign.Right, 40f)]
    public void A_line_is_aligned_around_x_at_the_label_height(TextAlign align, float pen)
    {
        // Height 40 is twice the atlas line: "AB" advances 60.
        var g = Lay("AB", 100, 200, 40, align);
        Assert.Equal(2, g.Count);
        // At scale 2 the line's top is 200 - 20 = 180 and its baseline 180 + 30 = 210, so the
        // glyph, 24 above it, starts at 186. Its left offset of 1 becomes 2.
        Assert.Equal((1, pen + 2, 200 - 20 + 30 - 24, 20f, 24f), g[0]);
        Assert.Equal(pen + 20, g[1].Left);
    }

    [Fact]
    public void Lines_stack_centred_as_a_block_on_y()
    {
        var g = Lay("A\nBB", 0, 100, 20, TextAlign.Center);
        Assert.Equal(3, g.Count);
        // Two lines of 20 centred on 100: baselines at 80 + 15 and 100 + 15.
        Assert.Equal(95 - 12, g[0].Top);
        Assert.Equal(115 - 12, g[1].Top);
        // Each line is centred by its own width: "A" is 10 wide and starts at -5 plus its offset
        // of 1, "BB" is 40 wide and starts at -20.
        Assert.Equal(-5 + 1, g[0].Left);
        Assert.Equal(-20, g[1].Left);
    }

    [Fact]
    public void A_missing_glyph_is_drawn_as_a_question_mark_and_spaces_only_advance()
    {
        var g = Lay("Z A", 0, 0, 20, TextAlign.Left);
        Assert.Equal([31, 1], g.Select(p => p.AtlasX));
        // The question mark advances 8 and the space 5, then the offset of A adds 1, which makes
        // 14.
        Assert.Equal(8 + 5 + 1, g[1].Left);
    }

    [Fact]
    public void Characters_beyond_the_basic_plane_are_looked_up_whole()
    {
        var g = Lay("😀", 0, 0, 20, TextAlign.Left);
        Assert.Equal(40, Assert.Single(g).AtlasX);
        Assert.Equal(16, Atlas.LineWidth("😀", 0, out int end));
        // The end index counts UTF-16 units, and this one character takes two.
        Assert.Equal(2, end);
    }
}
