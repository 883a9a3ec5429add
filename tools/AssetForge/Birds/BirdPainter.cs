/*
 * Paints a bird in fixed 256-unit coordinates and leaves placing and sizing to canvas transforms.
 * Draw sets up scale, mirroring and the faded look; DrawUnit then paints from back to front, so
 * the body hides the roots of raised wings and crest, while folded wings, bow and face lie on top
 * of it. The helpers share the body constants and the canvas state, so each must restore any
 * transform or clip it sets. Poses are only told apart as Wait or not Wait.
 */
using AssetForge.Painting;
using SkiaSharp;

namespace AssetForge.Birds;

/// <summary>
/// Draws a mascot bird with vector shapes in a 256-unit box: round body, big eyes, small beak,
/// little wings and feet, plus the bird's crest or bow.
/// </summary>
public static class BirdPainter
{
    /// <summary>
    /// The body ellipse spans x 44 to 212 and y 66 to 226. Face, wings and bow are placed relative
    /// to it, but the heights of crest, feet and ground shadow are literals and do not follow a
    /// change here.
    /// </summary>
    const float Cx = 128;
    const float BodyCy = 146;
    const float BodyRx = 84;
    const float BodyRy = 80;

    /// <summary>Draws the bird so its 256-unit box lands on <paramref name="box"/>.</summary>
    public static void Draw(SKCanvas canvas, BirdLook look, BirdPose pose, SKRect box, bool sparkles = true, bool mirror = false)
    {
        canvas.Save();
        canvas.Translate(box.Left, box.Top);
        // Width and height scale separately, so a box that is not square stretches the bird.
        canvas.Scale(box.Width / 256f, box.Height / 256f);
        // Leave room around the body for raised wings and sparkles inside the box.
        canvas.Scale(0.9f, 0.9f, 128, 150);
        if (mirror)
        {
            // Together these two steps map x to 256 - x, which flips the bird inside its own box:
            // a bow centred at 162 moves to 94. Light and sparkles flip too.
            canvas.Translate(256, 0);
            canvas.Scale(-1, 1);
        }
        // Wait overrides the caller: it mutes the colours and suppresses sparkles even when they
        // were asked for.
        DrawUnit(canvas, pose == BirdPose.Wait ? look.Faded() : look, pose, sparkles && pose != BirdPose.Wait);
        canvas.Restore();
    }

    static void DrawUnit(SKCanvas c, BirdLook look, BirdPose pose, bool sparkles)
    {
        // Any pose other than Wait, including one added later, gets the hop, raised wings, open
        // eyes and open beak.
        bool wingsUp = pose != BirdPose.Wait;
        float bob = wingsUp ? -6 : 0; // a happy bird hops a little
        c.Save();
        c.Translate(0, bob);

        using var body = Paths.Oval(new SKRect(Cx - BodyRx, BodyCy - BodyRy, Cx + BodyRx, BodyCy + BodyRy));

        // Ground shadow (does not hop with the bird).
        c.Save();
        // Cancels the hop for the shadow alone, which is also painted fainter while the bird is in
        // the air.
        c.Translate(0, -bob);
        using (var ground = Paths.Oval(new SKRect(Cx - 62, 226, Cx + 62, 246)))
            Painter.Blurred(c, ground, Palette.Shadow.WithAlpha(wingsUp ? (byte)50 : (byte)60), 5);
        c.Restore();

        DrawFeet(c, look, wingsUp);
        if (wingsUp) DrawWings(c, look, up: true);
        if (look.Detail == BirdDetail.Crest) DrawCrest(c, look);

        // Body: soft radial light from the upper left, thick outline in a deeper shade.
        Painter.Stroke(c, body, look.Edge, 9);
        // Filling after stroking covers the part of the outline inside the shape and leaves a
        // clean rim. The outlined parts below keep the same order.
        Painter.FillRadial(c, body, new SKPoint(Cx - 30, BodyCy - 45), 140, look.BodyLight, look.Body);

        // Belly patch.
        using (var belly = Paths.Oval(new SKRect(Cx - 50, BodyCy + 2, Cx + 50, BodyCy + 74)))
        {
            // The clip holds the patch inside the body should either oval be resized, and the
            // Save/Restore pair confines it to this one fill.
            c.Save();
            c.ClipPath(body, antialias: true);
            Painter.Fill(c, belly, look.Belly.WithAlpha(235));
            c.Restore();
        }

        // A gloss on the head.
        using (var gloss = Paths.Oval(new SKRect(Cx - 52, BodyCy - 70, Cx - 12, BodyCy - 46)))
            Painter.Fill(c, gloss, SKColors.White.WithAlpha(110));

        // Folded wings rest on the sides, so they come after the body, unlike the raised ones.
        if (!wingsUp) DrawWings(c, look, up: false);
        if (look.Detail == BirdDetail.Bow) DrawBow(c, look);
        DrawFace(c, look, pose);
        // Ends the hop as well, so the sparkles are placed in the unshifted box.
        c.Restore();

        if (sparkles) DrawSparkles(c);
    }

    static void DrawFeet(SKCanvas c, BirdLook look, bool hop)
    {
        var foot = new SKColor(0xFF, 0xA0, 0x4A);
        var edge = new SKColor(0xE0, 0x78, 0x2A);
        // A look carries no foot colour, so a faded bird is recognised by a body colour that
        // matches neither mascot. Another look with its own body colour would get these muted feet
        // too.
        if (look.Body != BirdLook.Pipi.Body && look.Body != BirdLook.Popo.Body)
        {
            foot = Palette.Mix(foot, new SKColor(0xC8, 0xB8, 0xAA), 0.35f);
            edge = Palette.Mix(edge, new SKColor(0xA8, 0x98, 0x8A), 0.35f);
        }
        // The extra 4 units offset most of the 6-unit hop: the feet rise only from 222 to 220 and
        // seem to dangle.
        float y = hop ? 226 : 222;
        foreach (float x in new[] { Cx - 30, Cx + 30 })
        {
            using var f = Paths.RoundRect(new SKRect(x - 17, y - 10, x + 17, y + 6), 8);
            Painter.Stroke(c, f, edge, 6);
            Painter.Fill(c, f, foot);
        }
    }

    static void DrawWings(SKCanvas c, BirdLook look, bool up)
    {
        var wingColor = Palette.Mix(look.Body, look.Edge, 0.28f);
        foreach (int side in new[] { -1, 1 })
        {
            c.Save();
            if (up)
            {
                // Raised wings, pivoting at the shoulders, drawn behind the body.
                c.Translate(Cx + side * 64, BodyCy - 14);
                // The origin is now the shoulder and the oval reaches from 66 above it to 6 below,
                // so the wing swings outward from its lower end.
                c.RotateDegrees(side * 38);
                using var w = Paths.Oval(new SKRect(-21, -66, 21, 6));
                Painter.Stroke(c, w, look.Edge, 8);
                Painter.FillVertical(c, w, look.BodyLight, wingColor);
                DrawFeatherLines(c, look, up: true);
            }
            else
            {
                // Folded wings resting on the sides.
                c.Translate(Cx + side * 72, BodyCy + 14);
                // The opposite sign from the raised wing: tops lean in towards the body, lower
                // tips point out.
                c.RotateDegrees(side * -14);
                using var w = Paths.Oval(new SKRect(-19, -34, 19, 34));
                Painter.Stroke(c, w, look.Edge, 7);
                Painter.FillVertical(c, w, wingColor, Palette.Mix(wingColor, look.Edge, 0.2f));
            }
            c.Restore();
        }
    }

    /// <summary>
    /// Coordinates are those of the raised wing, so this must run before the caller restores the
    /// canvas.
    /// </summary>
    static void DrawFeatherLines(SKCanvas c, BirdLook look, bool up)
    {
        if (!up) return;
        using var b = new SKPathBuilder();
        b.MoveTo(-7, -44); b.LineTo(-7, -30);
        b.MoveTo(7, -44); b.LineTo(7, -30);
        using var lines = b.Detach();
        Painter.Stroke(c, lines, look.Edge.WithAlpha(140), 4);
    }

    static void DrawCrest(SKCanvas c, BirdLook look)
    {
        // Three round feather tufts standing up from the top of the head.
        var edge = Palette.Darken(look.DetailColor, 0.2f);
        (float X, float Y, float Angle, float Len)[] tufts = [(-16, 70, -28, 34), (2, 64, -4, 42), (20, 70, 22, 32)];
        // Each tuft turns about its base and reaches len units up from it. The bases lie near the
        // body's top edge at y 66, where the body painted later covers them.
        foreach (var (x, y, angle, len) in tufts)
        {
            c.Save();
            c.Translate(Cx + x, y);
            c.RotateDegrees(angle);
            using var t = Paths.Oval(new SKRect(-11, -len, 11, 8));
            Painter.Stroke(c, t, edge, 7);
            Painter.FillVertical(c, t, Palette.Lighten(look.DetailColor, 0.25f), look.DetailColor);
            c.Restore();
        }
    }

    /// <summary>
    /// The centre, (162, 74), falls almost on the head's outline, so the bow straddles the edge and
    /// has to be drawn after the body.
    /// </summary>
    static void DrawBow(SKCanvas c, BirdLook look)
    {
        // A ribbon bow sitting on the head, a little to the right.
        float bx = Cx + 34, by = BodyCy - 72;
        var edge = Palette.Darken(look.DetailColor, 0.25f);
        c.Save();
        c.Translate(bx, by);
        c.RotateDegrees(16);
        foreach (int side in new[] { -1, 1 })
        {
            using var b = new SKPathBuilder();
            // Each loop starts and ends at the knot; side mirrors only the x values.
            b.MoveTo(0, 0);
            b.CubicTo(side * 10, -26, side * 40, -24, side * 38, -2);
            b.CubicTo(side * 40, 20, side * 12, 24, 0, 0);
            b.Close();
            using var loop = b.Detach();
            Painter.Stroke(c, loop, edge, 6);
            Painter.FillVertical(c, loop, Palette.Lighten(look.DetailColor, 0.3f), look.DetailColor);
        }
        // Drawn last to cover the point where both loops meet.
        using var knot = Paths.Circle(0, 0, 10);
        Painter.Stroke(c, knot, edge, 6);
        Painter.Fill(c, knot, Palette.Lighten(look.DetailColor, 0.15f));
        c.Restore();
    }

    static void DrawFace(SKCanvas c, BirdLook look, BirdPose pose)
    {
        // Cheeks, eyes and beak are all measured from this height (128), so changing it moves the
        // whole face.
        float eyeY = BodyCy - 18;
        float eyeDx = 30;
        var ink = new SKColor(0x4A, 0x32, 0x2A);

        // Cheeks.
        foreach (int side in new[] { -1, 1 })
        {
            // Create takes a width and height rather than right and bottom; subtracting 14, half
            // the width, centres the cheek.
            using var cheek = Paths.Oval(SKRect.Create(Cx + side * 50 - 14, eyeY + 22, 28, 16));
            Painter.Blurred(c, cheek, new SKColor(0xFF, 0x8A, 0x9E, pose == BirdPose.Wait ? (byte)90 : (byte)150), 3);
        }

        foreach (int side in new[] { -1, 1 })
        {
            float ex = Cx + side * eyeDx;
            if (pose == BirdPose.Wait)
            {
                // Calm, gently closed eyes: soft downward arcs, a content little face.
                using var b = new SKPathBuilder();
                // Angles run clockwise from the right, so 15 to 165 degrees traces the lower rim
                // of the oval.
                b.AddArc(new SKRect(ex - 14, eyeY - 12, ex + 14, eyeY + 10), 15, 150);
                using var arc = b.Detach();
                Painter.Stroke(c, arc, ink, 6.5f);
            }
            else
            {
                using var eye = Paths.Oval(new SKRect(ex - 15, eyeY - 19, ex + 15, eyeY + 19));
                Painter.Fill(c, eye, ink);
                // The highlights use the same offsets in both eyes, not mirrored by side, so the
                // light appears to come from one direction.
                using var big = Paths.Circle(ex + 5, eyeY - 8, 6.5f);
                Painter.Fill(c, big, SKColors.White);
                using var small = Paths.Circle(ex - 5, eyeY + 8, 3.2f);
                Painter.Fill(c, small, SKColors.White.WithAlpha(220));
            }
        }

        // Beak: a small rounded diamond; open in a happy smile when it is the bird's turn.
        var beak = new SKColor(0xFF, 0x9F, 0x3A);
        var beakEdge = new SKColor(0xD8, 0x70, 0x22);
        if (pose == BirdPose.Wait)
        {
            // The beak colours are not part of the look, so Faded does not reach them and they are
            // muted here.
            beak = Palette.Mix(beak, new SKColor(0xD8, 0xC0, 0xA8), 0.3f);
            beakEdge = Palette.Mix(beakEdge, new SKColor(0xB0, 0x98, 0x80), 0.3f);
        }
        float by = eyeY + 24;
        if (pose == BirdPose.Wait)
        {
            using var tri = Paths.Polygon(new SKPoint(Cx - 13, by - 6), new SKPoint(Cx + 13, by - 6), new SKPoint(Cx, by + 10));
            using var rounded = Paths.Rounded(tri, 5);
            Painter.Stroke(c, rounded, beakEdge, 5);
            Painter.Fill(c, rounded, beak);
        }
        else
        {
            // The upper half spans y 144 to 156 and the lower 157 to 167. The mouth, 150 to 164,
            // is painted first, so both halves overlap it and only the space around their gap
            // shows red.
            using var top = Paths.Polygon(new SKPoint(Cx - 15, by - 8), new SKPoint(Cx + 15, by - 8), new SKPoint(Cx, by + 4));
            using var topR = Paths.Rounded(top, 5);
            using var bottom = Paths.Polygon(new SKPoint(Cx - 10, by + 5), new SKPoint(Cx + 10, by + 5), new SKPoint(Cx, by + 15));
            using var bottomR = Paths.Rounded(bottom, 4);
            using var mouth = Paths.Oval(new SKRect(Cx - 9, by - 2, Cx + 9, by + 12));
            Painter.Fill(c, mouth, new SKColor(0xE8, 0x5A, 0x6A));
            Painter.Stroke(c, bottomR, beakEdge, 5);
            Painter.Fill(c, bottomR, beak);
            Painter.Stroke(c, topR, beakEdge, 5);
            Painter.Fill(c, topR, beak);
        }
    }

    static void DrawSparkles(SKCanvas c)
    {
        (float X, float Y, float R, SKColor Color)[] stars =
        [
            (26, 34, 17, new SKColor(0xFF, 0xD8, 0x4A)),
            (232, 30, 13, new SKColor(0xFF, 0xA8, 0xC8)),
            (240, 200, 10, new SKColor(0x9A, 0xDC, 0xFF)),
            (16, 196, 9, new SKColor(0xFF, 0xC0, 0x70)),
        ];
        // The centres lie to the left and right of the body's x range, 44 to 212, so the stars
        // frame the bird.
        foreach (var (x, y, r, color) in stars)
        {
            using var s = Shapes.Sparkle(x, y, r);
            Painter.Stroke(c, s, SKColors.White, 5);
            Painter.Fill(c, s, color);
        }
    }
}
