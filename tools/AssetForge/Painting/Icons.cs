/*
 * Draws the game's pictograms around (0, 0), with y growing downwards. Clock, CardPair and
 * DrawMiniCard paint in their own colours straight onto a canvas, usually one that At has moved
 * and scaled. The other methods return a single SKPath without colour, which the caller paints and
 * disposes. Those shapes are made by overlapping simple parts, merging them with Union and cutting
 * holes with Difference, so an outline drawn later follows the silhouette and not the inner seams.
 */
using SkiaSharp;

namespace AssetForge.Painting;

/// <summary>
/// Simple, chunky pictograms drawn as filled shapes in a 100-unit box centred on (0, 0),
/// so they can be placed at any size with a canvas transform.
/// </summary>
public static class Icons
{
    /// <summary>Places a 100-unit icon centred on (cx, cy) at <paramref name="size"/> pixels.</summary>
    public static void At(SKCanvas c, float cx, float cy, float size, Action<SKCanvas> draw)
    {
        c.Save();
        // Moving before scaling keeps cx and cy in the caller's units. At size 50 the scale is
        // 0.5, so the icon's point (40, 0) lands at (cx + 20, cy).
        c.Translate(cx, cy);
        c.Scale(size / 100f);
        draw(c);
        c.Restore();
    }

    /// <summary>A round alarm-clock face with two hands and bells.</summary>
    public static void Clock(SKCanvas c)
    {
        var rim = new SKColor(0xFF, 0x8A, 0x7A);
        var rimEdge = new SKColor(0xD8, 0x5E, 0x52);
        // The bells come first so that the face covers their lower ends: the centres are 50 apart
        // and the radii add up to 55.
        foreach (int side in new[] { -1, 1 })
        {
            using var bell = Paths.Circle(side * 30, -36, 13);
            // Stroked before it is filled, so the fill hides the inner half and 2.5 units of edge
            // remain. The face below does the reverse and shows all 5.
            Painter.Stroke(c, bell, rimEdge, 5);
            Painter.Fill(c, bell, rim);
        }
        using var face = Paths.Circle(0, 4, 42);
        Painter.Shadow(c, face, 0, 3, 3, Palette.Shadow);
        Painter.Fill(c, face, rim);
        Painter.Stroke(c, face, rimEdge, 5);
        using var dial = Paths.Circle(0, 4, 31);
        Painter.Fill(c, dial, SKColors.White);
        using var tick = Painter.FillPaint(new SKColor(0xE0, 0xC8, 0xC0));
        // Steps of three hours give only the four quarter marks.
        for (int i = 0; i < 12; i += 3)
        {
            // Sine for x and minus cosine for y count clockwise from the top: hour 0 falls on (0,
            // -20) and hour 3 on (24, 4).
            float a = i * MathF.PI / 6;
            c.DrawCircle(MathF.Sin(a) * 24, 4 - MathF.Cos(a) * 24, 3.2f, tick);
        }
        using var b = new SKPathBuilder();
        b.MoveTo(0, 4); b.LineTo(0, -16);
        // The second MoveTo starts a separate contour, so both hands leave the centre and one
        // stroke paints them together.
        b.MoveTo(0, 4); b.LineTo(14, 12);
        using var hands = b.Detach();
        Painter.Stroke(c, hands, Palette.Ink, 6.5f);
        // Drawn last to cover the joint of the hands.
        using var hub = Paths.Circle(0, 4, 5);
        Painter.Fill(c, hub, rim);
    }

    /// <summary>Two little overlapping cards, the back one tilted: "a pair".</summary>
    public static void CardPair(SKCanvas c)
    {
        // The coloured card is painted first and so lies behind the white one.
        DrawMiniCard(c, -12, 2, -14, new SKColor(0xFF, 0xA8, 0x86), new SKColor(0xE8, 0x70, 0x55), heart: false);
        DrawMiniCard(c, 12, 2, 12, SKColors.White, new SKColor(0x6C, 0xC0, 0x90), heart: true);
    }

    /// <summary>
    /// Draws a 48 by 66 card turned about its own centre (x, y), with a heart or, when heart is
    /// false, three pale dots. The canvas state is restored at the end.
    /// </summary>
    public static void DrawMiniCard(SKCanvas c, float x, float y, float angle, SKColor fill, SKColor edge, bool heart)
    {
        c.Save();
        c.Translate(x, y);
        c.RotateDegrees(angle);
        using var card = Paths.RoundRect(new SKRect(-24, -33, 24, 33), 8);
        // Drawn inside the rotated frame, so the shadow's offset turns with the card.
        Painter.Shadow(c, card, 0, 3, 3, Palette.Shadow);
        Painter.Fill(c, card, fill);
        Painter.Stroke(c, card, edge, 4.5f);
        if (heart)
        {
            using var h = Shapes.Heart(0, 1, 26);
            Painter.Fill(c, h, new SKColor(0xFF, 0x7E, 0x9A));
        }
        else
        {
            using var dot = Painter.FillPaint(SKColors.White.WithAlpha(150));
            c.DrawCircle(-10, -16, 4, dot);
            c.DrawCircle(10, 0, 4, dot);
            c.DrawCircle(-10, 16, 4, dot);
        }
        c.Restore();
    }

    // The button pictograms below are white shapes; the button paints its own colours around them.

    public static SKPath House()
    {
        using var roof = Paths.Rounded(Paths.Polygon(new SKPoint(0, -42), new SKPoint(46, 0), new SKPoint(-46, 0)), 7);
        // The body starts at -8, above the roof's base at 0, so the two overlap and merge into one
        // outline.
        using var body = Paths.RoundRect(new SKRect(-32, -8, 32, 40), 7);
        using var whole = Paths.Union(roof, body);
        // The door reaches 41, one unit below the wall's end at 40, so that no thin strip is left
        // across the doorway.
        using var door = Paths.RoundRect(new SKRect(-10, 12, 10, 41), 6);
        return Paths.Difference(whole, door);
    }

    /// <summary>A fat rounded arrow pointing left (mirror it for right).</summary>
    public static SKPath ArrowLeft()
    {
        using var head = Paths.Rounded(Paths.Polygon(new SKPoint(-42, 0), new SKPoint(2, -38), new SKPoint(2, 38)), 8);
        // Starts 12 units inside the head, which hides the shaft's rounded end in the union.
        using var shaft = Paths.RoundRect(new SKRect(-10, -16, 40, 16), 10);
        return Paths.Union(head, shaft);
    }

    /// <summary>
    /// Mirrors about x = 0, the middle of the box, so the arrow needs no shift afterwards.
    /// </summary>
    public static SKPath ArrowRight() => Paths.Transform(ArrowLeft(), SKMatrix.CreateScale(-1, 1));

    public static SKPath Speaker()
    {
        using var box = Paths.RoundRect(new SKRect(-40, -14, -18, 14), 5);
        using var cone = Paths.Rounded(Paths.Polygon(new SKPoint(-24, -14), new SKPoint(4, -34), new SKPoint(4, 34), new SKPoint(-24, 14)), 6);
        using var b = new SKPathBuilder();
        // Zero degrees points right, so -50 with a sweep of 100 gives an arc symmetric about the
        // horizontal axis.
        b.AddArc(new SKRect(-12, -22, 32, 22), -50, 100);
        using var w1 = b.Detach();
        using var b2 = new SKPathBuilder();
        b2.AddArc(new SKRect(-14, -40, 46, 40), -50, 100);
        using var w2 = b2.Detach();
        // The arcs are bare lines and are widened into areas here, since Union joins areas. At
        // mid-height the inner wave ends at 32 + 4.5 = 36.5 and the outer begins at 46 - 4.5 =
        // 41.5, leaving a gap of 5.
        using var wave1 = Paths.Stroked(w1, 9);
        using var wave2 = Paths.Stroked(w2, 9);
        return Paths.Union(box, cone, wave1, wave2);
    }

    public static SKPath Album()
    {
        // An open book with a small heart on the left page.
        using var b = new SKPathBuilder();
        // Runs from the top of the spine round the left page to the bottom, then back up the right
        // page with mirrored points; a change on one side needs its twin on the other.
        b.MoveTo(0, -24);
        b.CubicTo(-14, -34, -34, -34, -46, -28);
        b.LineTo(-46, 30);
        b.CubicTo(-34, 24, -14, 24, 0, 34);
        b.CubicTo(14, 24, 34, 24, 46, 30);
        b.LineTo(46, -28);
        b.CubicTo(34, -34, 14, -34, 0, -24);
        b.Close();
        using var raw = b.Detach();
        using var book = Paths.Rounded(raw, 6);
        using var spine = Paths.RoundRect(new SKRect(-2.5f, -22, 2.5f, 30), 2.5f);
        using var heart = Shapes.Heart(-22, 0, 22);
        using var star = Shapes.Star(22, 0, 13, 6, 5, 0, 0.25f);
        // Spine, heart and star become holes, so whatever is painted underneath shows through
        // them.
        using var cut = Paths.Union(spine, heart, star);
        return Paths.Difference(book, cut);
    }

    public static SKPath Crown()
    {
        using var b = new SKPathBuilder();
        b.MoveTo(-44, 26);
        b.LineTo(-46, -20);
        b.LineTo(-22, 2);
        b.LineTo(0, -34);
        b.LineTo(22, 2);
        b.LineTo(46, -20);
        b.LineTo(44, 26);
        b.Close();
        using var raw = b.Detach();
        using var body = Paths.Rounded(raw, 7);
        // Overlaps the body's lower edge by 6 units (20 to 26), so the two merge without a seam.
        using var band = Paths.RoundRect(new SKRect(-44, 20, 44, 36), 7);
        // The three balls sit on the points of the crown, which Rounded has blunted.
        using var j1 = Paths.Circle(-46, -22, 8);
        using var j2 = Paths.Circle(0, -36, 8);
        using var j3 = Paths.Circle(46, -22, 8);
        return Paths.Union(body, band, j1, j2, j3);
    }

    public static SKPath Grid()
    {
        var parts = new List<SKPath>();
        // Tiles of 36 at a pitch of 44 run from -40 to -4 and from 4 to 40, which leaves a gap of
        // 8 and keeps the grid centred.
        for (int r = 0; r < 2; r++)
        for (int q = 0; q < 2; q++)
            parts.Add(Paths.RoundRect(SKRect.Create(-40 + q * 44, -40 + r * 44, 36, 36), 10));
        var all = Paths.Combine([.. parts]);
        foreach (var p in parts) p.Dispose();
        return all;
    }

    public static SKPath Share()
    {
        // An arrow rising out of an open tray.
        using var head = Paths.Rounded(Paths.Polygon(new SKPoint(0, -46), new SKPoint(28, -16), new SKPoint(-28, -16)), 6);
        using var shaft = Paths.RoundRect(new SKRect(-9, -22, 9, 14), 7);
        using var b = new SKPathBuilder();
        // The line is left open at the top, between -22 and 22, to make room for the shaft, which
        // is 18 wide.
        b.MoveTo(-22, -2);
        b.LineTo(-36, -2);
        b.LineTo(-36, 38);
        b.LineTo(36, 38);
        b.LineTo(36, -2);
        b.LineTo(22, -2);
        using var trayLine = b.Detach();
        using var tray = Paths.Stroked(trayLine, 12);
        return Paths.Union(head, shaft, tray);
    }

    /// <summary>
    /// Centred by the glyph's ink box. The family must contain "?", or TextPath.Build throws
    /// InvalidOperationException.
    /// </summary>
    public static SKPath Question(Font.FontFamily heavy) => Painter.CenteredText(heavy, "?", 110, new SKPoint(0, 0));
}
