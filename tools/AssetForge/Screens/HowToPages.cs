/*
 * Paints the how-to titles and the three picture pages, each in the variants that Lettering
 * supplies. Generate writes the titles first, then frames a fresh surface for each page and
 * language and lets Page0, Page1 or Page2 fill it. The pages place everything by hand in a
 * 1200×1400 space and share helpers for cards, marks, arrows, badges and captions. Helpers that
 * move the canvas save and restore it, so page coordinates hold again after each call. Later calls
 * paint over earlier ones, so marks and arrows come after the cards.
 */
using AssetForge.Birds;
using AssetForge.Font;
using AssetForge.Painting;
using AssetForge.Svg;
using SkiaSharp;

namespace AssetForge.Screens;

/// <summary>
/// Three how-to pages for a four-year-old: pictures first, a few big words under them. Each title and page has an
/// English twin in <c>Ui/en/</c> with the same pictures.
/// </summary>
public sealed class HowToPages : IAssetGroup
{
    const int W = 1200;
    const int H = 1400;

    public string Name => "howto";

    public int Generate(ForgeContext context)
    {
        var f = context.Fonts;
        SKColor[][] titleColors =
        [
            [new(0xFF, 0x9E, 0x3A), new(0x5C, 0xB6, 0xF2), new(0xFF, 0x8C, 0xA8), new(0x5C, 0xC6, 0x94), new(0xB0, 0x90, 0xF0)],
        ];
        int written = 0;
        // File numbers start at 0 but the words count from 1, so howto_title_0 reads "1/3". The 3
        // is written out in the loop and both texts, and has to agree with the number of pages
        // below.
        for (int i = 0; i < 3; i++)
            foreach (var (folder, text) in Lettering.Variants(new($"あそびかた {i + 1}/3", $"How to play {i + 1}/3")))
            {
                using var s = new Surface(1000, 200);
                Heading.Title(s.Canvas, f.Heavy, text!, titleColors[0]);
                context.Sink.Png($"{folder}/howto_title_{i}.png", s);
                written++;
            }
        // The position in this array gives the page its file number, and so pairs it with the
        // title of the same number.
        Action<SKCanvas, ForgeContext, bool>[] pages = [Page0, Page1, Page2];
        for (int i = 0; i < pages.Length; i++)
            foreach (var (folder, english) in Lettering.Languages)
            {
                using var s = new Surface(W, H);
                Frame(s.Canvas);
                pages[i](s.Canvas, context, english);
                context.Sink.Png($"{folder}/howto_page_{i}.png", s);
                written++;
            }
        return written;
    }

    /// <summary>The pages' sentences, in the order they are drawn: two on each page but the first.</summary>
    static readonly Words[] Sentences =
    [
        new("カードを 2まい めくってね", "Turn over 2 cards!"),
        new("おなじ えなら そろったよ！", "Same pictures? A match!"),
        new("ちがったら もどるよ", "Not the same? They turn back."),
        new("はやく ぜんぶ そろえよう！", "Match them all, fast!"),
        new("ふたりなら こうたいで", "Two players take turns."),
    ];

    static void Frame(SKCanvas c)
    {
        Painter.Panel(c, new SKRect(18, 14, W - 18, H - 22), 72, new SKColor(0xFF, 0xFD, 0xF6), new SKColor(0xFF, 0xF4, 0xE2),
            new SKColor(0xF4, 0xC8, 0x96), 12, 12, gloss: false);
    }

    static void Caption(SKCanvas c, FontFamily font, string text, float cy, SKColor color)
    {
        // Allows 1040 px, which leaves at least 80 px on each side before the outline; 84 is the
        // size asked for.
        float size = Painter.FitSize(font, text, 84, W - 160);
        using var p = Painter.CenteredText(font, text, size, new SKPoint(W / 2f, cy));
        Painter.OutlinedPath(c, p, color, (SKColors.White, 16));
    }

    /// <summary>
    /// Draws a card centred on (cx, cy). The draw action works in the card's own pixels, from 0 to
    /// CardFaces.Width and Height, and knows nothing of the place, tilt or scale. A squash below 1
    /// narrows only the width, which makes the card look half turned.
    /// </summary>
    static void Card(SKCanvas c, float cx, float cy, float scale, float angle, Action<SKCanvas> draw, float squash = 1)
    {
        c.Save();
        // Canvas calls act on the drawing in reverse: the card is first shifted so that its middle
        // is the origin, then scaled, turned and moved. Without the last Translate it would turn
        // about its top left corner.
        c.Translate(cx, cy);
        c.RotateDegrees(angle);
        c.Scale(scale * squash, scale);
        c.Translate(-CardFaces.Width / 2f, -CardFaces.Height / 2f);
        // Drawn under the same transform, so the shadow shrinks, tilts and narrows with its card.
        using (var shadow = Paths.RoundRect(CardFaces.CardRect, CardFaces.Radius))
            Painter.Shadow(c, shadow, 0, 8, 8, Palette.Shadow);
        draw(c);
        c.Restore();
    }

    static Action<SKCanvas> Face(ForgeContext ctx, string word)
    {
        // The search runs when Face is called, and First throws if the catalogue has no such word.
        // The picture itself is fetched and drawn later, when Card runs the returned action.
        var entry = CardCatalogue.Entries.First(e => e.Word == word);
        return c => CardFaces.DrawFace(c, ctx.Emoji.Picture(entry.Emoji), entry.Topic);
    }

    static void Mark(SKCanvas c, bool found, float cx, float cy, float size)
    {
        c.Save();
        c.Translate(cx - size / 2, cy - size / 2);
        // The marks are drawn in a 512-unit square that is scaled to size. Their middle is at y
        // 250, not 256, so at size 330 the mark sits about 4 px above cy.
        c.Scale(size / 512f);
        if (found) DrawFoundMark(c); else DrawMissMark(c);
        c.Restore();
    }

    static void DrawFoundMark(SKCanvas c)
    {
        // Same centre, radius, band width and colours as the ring CardUiArt saves, without its
        // shadow and highlight. A change to one does not reach the other.
        using var circle = Paths.Circle(256, 250, 178);
        using var ring = Paths.Stroked(circle, 66);
        Painter.Stroke(c, ring, SKColors.White, 24);
        Painter.FillVertical(c, ring, new SKColor(0xFF, 0x9A, 0x6A), new SKColor(0xFF, 0x5E, 0x62));
    }

    static void DrawMissMark(SKCanvas c)
    {
        using var b = new SKPathBuilder();
        // These are the corner points CardUiArt computes for its cross (256 ± 150 and 250 ± 150),
        // so the two shapes match only while both are kept in step.
        b.MoveTo(106, 100); b.LineTo(406, 400);
        b.MoveTo(406, 100); b.LineTo(106, 400);
        using var lines = b.Detach();
        using var cross = Paths.Stroked(lines, 78);
        Painter.Stroke(c, cross, SKColors.White, 24);
        Painter.FillVertical(c, cross, new SKColor(0x8C, 0xC4, 0xFF), new SKColor(0x5A, 0x92, 0xE8));
    }

    /// <summary>A curved arrow from a to b bowing by <paramref name="bow"/>.</summary>
    static void CurvedArrow(SKCanvas c, SKPoint a, SKPoint b, float bow, SKColor color)
    {
        // The control point lies bow px to the side of the middle, and the curve itself reaches
        // half of that: a bow of 70 bends it 35 px. The points a and b must differ, since len
        // divides below.
        var mid = new SKPoint((a.X + b.X) / 2, (a.Y + b.Y) / 2);
        var d = new SKPoint(b.X - a.X, b.Y - a.Y);
        float len = MathF.Sqrt(d.X * d.X + d.Y * d.Y);
        // The normal is the direction turned a quarter clockwise on screen. For an arrow to the
        // right it points down, so a negative bow arches up; for an arrow to the left the sides
        // swap.
        var n = new SKPoint(-d.Y / len, d.X / len);
        var ctrl = new SKPoint(mid.X + n.X * bow, mid.Y + n.Y * bow);
        using var pb = new SKPathBuilder();
        pb.MoveTo(a);
        pb.QuadTo(ctrl, b);
        using var line = pb.Detach();
        using var body = Paths.Stroked(line, 20);
        // Head pointing along the curve's end tangent.
        var t = new SKPoint(b.X - ctrl.X, b.Y - ctrl.Y);
        float tl = MathF.Sqrt(t.X * t.X + t.Y * t.Y);
        t = new SKPoint(t.X / tl, t.Y / tl);
        var side = new SKPoint(-t.Y, t.X);
        // The tip goes 30 px past b, and the head's base, 60 px wide, is centred on b. Leave that
        // room when choosing an end point.
        var tip = new SKPoint(b.X + t.X * 30, b.Y + t.Y * 30);
        using var headRaw = Paths.Polygon(tip, new SKPoint(b.X + side.X * 30, b.Y + side.Y * 30), new SKPoint(b.X - side.X * 30, b.Y - side.Y * 30));
        using var head = Paths.Rounded(headRaw, 6);
        // Joined to one shape so that the white outline runs round the whole arrow with no seam
        // between shaft and head.
        using var arrow = Paths.Union(body, head);
        Painter.Stroke(c, arrow, SKColors.White, 12);
        Painter.Fill(c, arrow, color);
    }

    static void Badge(SKCanvas c, FontFamily font, string text, float x, float y)
    {
        using var disc = Paths.Circle(x, y, 52);
        Painter.Shadow(c, disc, 0, 5, 4, Palette.Shadow);
        Painter.Stroke(c, disc, SKColors.White, 12);
        Painter.FillVertical(c, disc, new SKColor(0xFF, 0xB8, 0x7C), new SKColor(0xFF, 0x8A, 0x5A));
        // The size is fixed at 76 and not fitted to the disc, which suits the single digits passed
        // in.
        using var digit = Painter.CenteredText(font, text, 76, new SKPoint(x, y));
        Painter.OutlinedPath(c, digit, SKColors.White, (new SKColor(0xD8, 0x66, 0x3E), 10));
    }

    static void Page0(SKCanvas c, ForgeContext ctx, bool english)
    {
        // Two cards: the finger taps the first, the second is turning over to show its picture.
        Card(c, 370, 600, 1.4f, -4, CardUiArt.DrawBack);
        // At scale 1.4 and squash 0.6 the card is 0.84 of its normal width but 1.4 of its height.
        Card(c, 830, 600, 1.4f, 4, Face(ctx, "dog"), squash: 0.6f);
        CurvedArrow(c, new SKPoint(700, 310), new SKPoint(960, 320), -70, new SKColor(0xF6, 0xA8, 0x6A));
        Badge(c, ctx.Fonts.Heavy, "1", 500, 380);
        Badge(c, ctx.Fonts.Heavy, "2", 930, 400);
        foreach (float r in new[] { 34f, 60f })
        {
            // Two tap rings under the fingertip, the inner one stronger (alpha 240) than the outer
            // (170). They come before the hand so that it lies on top.
            using var ring = Paths.Circle(384, 722, r);
            Painter.Stroke(c, ring, SKColors.White.WithAlpha((byte)(r < 50 ? 240 : 170)), 9);
        }
        Painter.DrawPicture(c, ctx.Emoji.Picture("backhand-index-pointing-up"), SKRect.Create(302, 706, 190, 190));
        Caption(c, ctx.Fonts.Heavy, Sentences[0].In(english), 1140, new SKColor(0xF0, 0x84, 0x4A));
    }

    static void Page1(SKCanvas c, ForgeContext ctx, bool english)
    {
        // Same pictures: found.
        Card(c, 410, 310, 1.0f, -4, Face(ctx, "rabbit"));
        Card(c, 790, 310, 1.0f, 4, Face(ctx, "rabbit"));
        Mark(c, true, 410, 306, 330);
        Mark(c, true, 790, 306, 330);
        Caption(c, ctx.Fonts.Heavy, Sentences[1].In(english), 560, new SKColor(0xF0, 0x6A, 0x6A));

        using (var dot = Painter.FillPaint(new SKColor(0xF2, 0xD2, 0xAC)))
            for (float x = 120; x <= 1080; x += 40) c.DrawCircle(x, 660, 6, dot);

        // Different pictures: a cross, and arrows showing them turning back over.
        Card(c, 420, 930, 0.95f, -4, Face(ctx, "apple"));
        Card(c, 780, 930, 0.95f, 4, Face(ctx, "car"));
        Mark(c, false, 600, 930, 200);
        // The pair mirrors about x 600. Opposite signs of bow make both arrows bend outwards, away
        // from the cross.
        CurvedArrow(c, new SKPoint(320, 760), new SKPoint(250, 900), 60, new SKColor(0x6C, 0xA8, 0xF2));
        CurvedArrow(c, new SKPoint(880, 760), new SKPoint(950, 900), -60, new SKColor(0x6C, 0xA8, 0xF2));
        Caption(c, ctx.Fonts.Heavy, Sentences[2].In(english), 1200, new SKColor(0x4E, 0x96, 0xE0));
    }

    static void Page2(SKCanvas c, ForgeContext ctx, bool english)
    {
        // Speed: a clock with motion lines.
        Icons.At(c, 600, 300, 330, Icons.Clock);
        // The lines share their right end at x 380 and differ in length, so the middle one starts
        // furthest left, at 230.
        foreach (var (y, len) in new[] { (230f, 110f), (300f, 150f), (370f, 110f) })
        {
            using var b = new SKPathBuilder();
            b.MoveTo(380 - len, y); b.LineTo(380, y);
            using var line = b.Detach();
            Painter.Stroke(c, line, new SKColor(0xFF, 0xB8, 0x8C), 16);
        }
        foreach (var (x, y, r) in new[] { (830f, 190f, 26f), (880f, 290f, 18f), (810f, 400f, 22f) })
        {
            using var s = Shapes.Sparkle(x, y, r);
            Painter.Fill(c, s, new SKColor(0xFF, 0xD0, 0x4A));
        }
        Caption(c, ctx.Fonts.Heavy, Sentences[3].In(english), 560, new SKColor(0xF0, 0x84, 0x4A));

        using (var dot = Painter.FillPaint(new SKColor(0xF2, 0xD2, 0xAC)))
            for (float x = 120; x <= 1080; x += 40) c.DrawCircle(x, 660, 6, dot);

        // Two players: Pipi has the turn, Popo waits; arrows swap between them.
        BirdPainter.Draw(c, BirdLook.Pipi, BirdPose.Turn, new SKRect(90, 690, 470, 1070));
        BirdPainter.Draw(c, BirdLook.Popo, BirdPose.Wait, new SKRect(730, 690, 1110, 1070), mirror: true);
        // Both bows are -60, but the arrows run opposite ways, so the upper one arches up and the
        // lower one down and together they read as a loop.
        CurvedArrow(c, new SKPoint(500, 810), new SKPoint(700, 810), -60, new SKColor(0xFF, 0xB4, 0x3A));
        CurvedArrow(c, new SKPoint(700, 930), new SKPoint(500, 930), -60, new SKColor(0x6C, 0xB8, 0xF2));
        Caption(c, ctx.Fonts.Heavy, Sentences[4].In(english), 1200, new SKColor(0x4E, 0x96, 0xE0));
    }
}
