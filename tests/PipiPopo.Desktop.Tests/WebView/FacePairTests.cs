using PipiPopo.Desktop.Rendering;
using PipiPopo.Desktop.WebView;
using PipiPopo.Hosting;

namespace PipiPopo.Desktop.Tests.WebView;

public sealed class FacePairTests
{
    // The rounded face: size 40 on lines of 50, with "A", "あ" and "?". The monospace one: size 20 on lines of
    // 25, with "A" and "─". Both put the em at 0.8 of a line.
    static readonly GlyphAtlas Main = GlyphAtlas.Parse("""
        { "size": 40, "lineHeight": 50, "ascent": 38, "glyphs": [
          { "c": 65, "x": 1, "y": 1, "w": 20, "h": 30, "ox": 1, "oy": -30, "adv": 24 },
          { "c": 12354, "x": 22, "y": 1, "w": 38, "h": 38, "ox": 1, "oy": -34, "adv": 40 },
          { "c": 63, "x": 61, "y": 1, "w": 16, "h": 30, "ox": 1, "oy": -30, "adv": 18 } ] }
        """);
    static readonly GlyphAtlas Mono = GlyphAtlas.Parse("""
        { "size": 20, "lineHeight": 25, "ascent": 19, "glyphs": [
          { "c": 65, "x": 1, "y": 1, "w": 10, "h": 14, "ox": 1, "oy": -14, "adv": 12 },
          { "c": 9472, "x": 12, "y": 1, "w": 12, "h": 2, "ox": 0, "oy": -7, "adv": 12 } ] }
        """);
    static readonly FacePair Faces = new(Main, Mono);

    [Theory]
    // Each run takes a glyph from the face it prefers, else from the other; what neither has is the rounded "?".
    [InlineData('A', false, false, 24f / 40 * 0.8f)]
    [InlineData('A', true, true, 12f / 20 * 0.8f)]
    [InlineData('─', false, true, 12f / 20 * 0.8f)]
    [InlineData('─', true, true, 12f / 20 * 0.8f)]
    [InlineData('あ', true, false, 40f / 40 * 0.8f)]
    [InlineData('ж', false, false, 18f / 40 * 0.8f)]
    public void A_glyph_comes_from_the_face_that_has_it_at_the_line_s_em(char c, bool preferMono, bool fromMono, float advance)
    {
        var (face, isMono) = Faces.Pick(c, preferMono);
        Assert.Equal(fromMono, isMono);
        Assert.Same(fromMono ? Mono : Main, face);
        Assert.Equal(advance, Faces.Advance(c, preferMono, monoLine: false), 4);
        Assert.Equal(advance, new AtlasMeasure(Faces).Advance(c, preferMono ? RunStyle.Mono : RunStyle.None), 4);
        // The page test command counts what no face draws, and gives sizes as the em of the run's line face.
        ITextMeasure measure = new AtlasMeasure(Faces);
        Assert.Equal(c != 'ж', measure.HasGlyph(c));
        Assert.Equal(0.8f, measure.EmShare(preferMono ? RunStyle.Mono | RunStyle.Preformatted : RunStyle.None), 4);
    }

    [Theory]
    [InlineData('A', true)]
    [InlineData('あ', true)]
    [InlineData('─', true)]
    [InlineData('ж', false)]  // neither face, and no system fonts asked
    public void The_measure_tells_whether_any_face_has_a_glyph(char c, bool has) =>
        Assert.Equal(has, new AtlasMeasure(Faces).HasGlyph(c));

    [Fact]
    public void The_shipped_faces_together_draw_box_drawing_and_every_character_a_listing_needs()
    {
        var assets = new PipiPopo.Platform.Files.FileAssetLoader(AssetRoot.Locate());
        var main = GlyphAtlas.Parse(File.ReadAllText(assets.FullPath(GlyphAtlas.IndexPath)));
        var mono = GlyphAtlas.Parse(File.ReadAllText(assets.FullPath(GlyphAtlas.MonoIndexPath)));
        var faces = new FacePair(main, mono);
        var needed = Enumerable.Range(0x20, 0x5F).Concat(Enumerable.Range(0x2500, 0xA0)).Concat("αβЖ∀≤⌈€".Select(c => (int)c));
        Assert.All(needed, cp => Assert.True(faces.Pick(cp, preferMono: false).Face.Has(cp), $"U+{cp:X4}"));
        Assert.All(Enumerable.Range(0x20, 0x5F), cp => Assert.True(faces.Pick(cp, preferMono: true).IsMono, $"U+{cp:X4}"));
        // A listing's characters are all one width, so its columns line up.
        Assert.Single(Enumerable.Range(0x20, 0x5F).Concat(Enumerable.Range(0x2500, 0x80)).Select(cp => mono.Lookup(cp).Advance).Distinct());
    }
}
