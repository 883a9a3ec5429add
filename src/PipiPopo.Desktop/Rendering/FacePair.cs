namespace PipiPopo.Desktop.Rendering;

/// <summary>
/// The web view's two faces: the rounded one of the game and a monospace one. A run takes each glyph from its
/// preferred face, else from the other, so a character only one of them has (box drawing, Cyrillic, kanji in a
/// listing) is still drawn; what neither has comes from the system's fonts through the rounded face (its
/// <see cref="GlyphAtlas.Extra"/>), else is a box, or the rounded face's "?" without them. Sizes follow the run's line
/// face: the monospace one for preformatted lines, the rounded one for everything else, so both faces share one
/// em and one baseline within a line.
/// </summary>
internal sealed class FacePair(GlyphAtlas main, GlyphAtlas? mono)
{
    public GlyphAtlas Main { get; } = main;
    public GlyphAtlas? Mono { get; } = mono;

    public GlyphAtlas LineFace(bool monoLine) => monoLine && Mono is not null ? Mono : Main;

    /// <summary>The face that draws a code point in a run, and whether that is the monospace one.</summary>
    public (GlyphAtlas Face, bool IsMono) Pick(int codePoint, bool preferMono)
    {
        if (Mono is null) return (Main, false);
        bool inMono = Mono.Has(codePoint);
        return (preferMono ? inMono : inMono && !Main.Has(codePoint)) ? (Mono, true) : (Main, false);
    }

    /// <summary>Whether any face draws the code point: either of the two, or an installed font.</summary>
    public bool HasGlyph(int codePoint) =>
        Main.Has(codePoint) || Mono?.Has(codePoint) == true || Main.Extra?.Has(codePoint) == true;

    /// <summary>The em as a share of the line height: a glyph of any face is drawn at line height × this ÷ its face's size.</summary>
    public float EmShare(bool monoLine)
    {
        var line = LineFace(monoLine);
        return line.Size / line.LineHeight;
    }

    /// <summary>How far the pen moves for a code point, as a share of the line height.</summary>
    public float Advance(int codePoint, bool preferMono, bool monoLine)
    {
        var (face, _) = Pick(codePoint, preferMono);
        return face.Lookup(codePoint).Advance / face.Size * EmShare(monoLine);
    }
}
