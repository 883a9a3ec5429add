/*
 * Paints the card back, two colour versions of the empty card and the two answer marks, and saves
 * them as PNGs without any language variants. The cards share the size, rectangle and corner
 * radius in CardFaces, so they line up with the card faces; the marks are drawn in a 512 px
 * square. Each picture is built from the bottom layer up, so the order of the paint calls decides
 * what stays visible. DrawBack is also called by the how-to pages, which draw the same back under
 * a scaled canvas.
 */
using AssetForge.Painting;
using AssetForge.Svg;
using SkiaSharp;

namespace AssetForge.Screens;

/// <summary>The card back, the album's empty cards and the found / miss marks.</summary>
public sealed class CardUiArt : IAssetGroup
{
    static readonly SKColor BackTop = new(0xFF, 0xA8, 0x86);
    static readonly SKColor BackBottom = new(0xFF, 0x8E, 0x70);
    static readonly SKColor BackEdge = new(0xE8, 0x70, 0x55);

    public string Name => "card ui";

    public int Generate(ForgeContext context)
    {
        using (var s = new Surface(CardFaces.Width, CardFaces.Height))
        {
            DrawBack(s.Canvas);
            context.Sink.Png("Ui/card_back.png", s);
        }
        var looks = new[] { (Palette.SkyPale, Palette.Sky, Palette.SkyDeep), (Palette.PinkPale, Palette.Pink, Palette.PinkDeep) };
        // The index becomes the file name, so the sky colours give card_default_0 and the pink
        // ones card_default_1; reordering the array swaps the files.
        for (int i = 0; i < looks.Length; i++)
        {
            using var s = new Surface(CardFaces.Width, CardFaces.Height);
            DrawEmpty(s.Canvas, context, looks[i].Item1, looks[i].Item2, looks[i].Item3);
            context.Sink.Png($"Ui/card_default_{i}.png", s);
        }
        using (var s = new Surface(512, 512))
        {
            DrawFound(s.Canvas);
            context.Sink.Png("Ui/mark_found.png", s);
        }
        using (var s = new Surface(512, 512))
        {
            DrawMiss(s.Canvas);
            context.Sink.Png("Ui/mark_miss.png", s);
        }
        // Counted by hand: one back, two empty cards and two marks. It has to change together with
        // the files written above.
        return 5;
    }

    /// <summary>The back: coral with soft dots and a little bird in a white medallion.</summary>
    public static void DrawBack(SKCanvas c)
    {
        var rect = CardFaces.CardRect;
        using var card = Paths.RoundRect(rect, CardFaces.Radius);
        Painter.FillVertical(c, card, BackTop, BackBottom);

        // The dot grid starts outside the card's top left corner, so the clip trims it to the
        // rounded shape. The Restore after the loops lifts the clip again before the layers above
        // are painted.
        c.Save();
        c.ClipPath(card, antialias: true);
        using (var dot = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(70) })
        {
            for (int row = 0; row < 12; row++)
            for (int col = 0; col < 8; col++)
            {
                // Odd rows shift by half a 36 px column, which staggers the dots: row 0 starts at
                // x -2, 34, 70 and row 1 at 16, 52, 88.
                float x = col * 36 + (row % 2 == 0 ? 0 : 18) - 2;
                float y = row * 30 - 4;
                c.DrawCircle(x, y, row % 2 == 0 ? 7 : 5, dot);
            }
        }
        c.Restore();

        // The inner line's corners use a radius 12 smaller than the card's, so the curve stays
        // roughly parallel to the edge.
        var inner = new SKRect(16, 16, rect.Right - 14, rect.Bottom - 14);
        using (var innerPath = Paths.RoundRect(inner, CardFaces.Radius - 12))
            Painter.Stroke(c, innerPath, SKColors.White.WithAlpha(215), 5);

        using (var medal = Paths.Circle(CardFaces.Width / 2f, CardFaces.Height / 2f, 58))
        {
            Painter.Shadow(c, medal, 0, 4, 5, new SKColor(0xB0, 0x40, 0x30, 0x50));
            Painter.Fill(c, medal, SKColors.White);
            using var ring = Paths.Circle(CardFaces.Width / 2f, CardFaces.Height / 2f, 48);
            Painter.Stroke(c, ring, BackTop.WithAlpha(120), 4);
        }
        using (var bird = BirdSilhouette(CardFaces.Width / 2f, CardFaces.Height / 2f + 4, 62))
            Painter.Fill(c, bird, BackBottom);
        using (var eye = Paths.Circle(CardFaces.Width / 2f + 7, CardFaces.Height / 2f - 6, 4.5f))
            Painter.Fill(c, eye, SKColors.White);

        var edge = rect;
        // A 4 px stroke reaches 2 px to each side of its path. Pulling the path in by 2 puts the
        // stroke's outer side on the card's edge instead of past it. SKRect is a struct, so rect
        // itself keeps its size.
        edge.Inflate(-2, -2);
        using var edgePath = Paths.RoundRect(edge, CardFaces.Radius - 2);
        Painter.Stroke(c, edgePath, BackEdge, 4);
    }

    /// <summary>A small round bird shape (body, head tuft, beak, tail) facing right.</summary>
    public static SKPath BirdSilhouette(float cx, float cy, float size)
    {
        // Offsets are in hundredths of size, which is a scale and not the exact width: the shape
        // runs from -58 to 52 units, so size 62 gives about 68 px from tail to beak.
        float u = size / 100f;
        using var body = Paths.Oval(new SKRect(cx - 40 * u, cy - 34 * u, cx + 36 * u, cy + 36 * u));
        using var tuft = Paths.Oval(new SKRect(cx - 6 * u, cy - 50 * u, cx + 10 * u, cy - 26 * u));
        using var beak = Paths.Rounded(Paths.Polygon(new SKPoint(cx + 30 * u, cy - 14 * u), new SKPoint(cx + 52 * u, cy - 4 * u),
            new SKPoint(cx + 30 * u, cy + 6 * u)), 3 * u);
        using var tail = Paths.Rounded(Paths.Polygon(new SKPoint(cx - 34 * u, cy + 6 * u), new SKPoint(cx - 58 * u, cy - 10 * u),
            new SKPoint(cx - 52 * u, cy + 22 * u)), 5 * u);
        // One merged outline lets a caller fill the bird without overlaps showing. The caller owns
        // the returned path and disposes it; the four parts are disposed here.
        return Paths.Union(body, tuft, beak, tail);
    }

    static void DrawEmpty(SKCanvas c, ForgeContext context, SKColor pale, SKColor mid, SKColor deep)
    {
        var rect = CardFaces.CardRect;
        using var card = Paths.RoundRect(rect, CardFaces.Radius);
        Painter.FillVertical(c, card, Palette.Lighten(pale, 0.3f), pale);

        // A dashed inner line says "a card goes here" without looking broken.
        var inner = new SKRect(16, 16, rect.Right - 14, rect.Bottom - 14);
        // Dashes of 16 px with gaps of 12. The effect is set on the paint and both live until the
        // path is drawn.
        using (var innerPath = Paths.RoundRect(inner, CardFaces.Radius - 12))
        using (var dash = SKPathEffect.CreateDash([16, 12], 0))
        using (var paint = Painter.StrokePaint(mid.WithAlpha(200), 5))
        {
            paint.PathEffect = dash;
            c.DrawPath(innerPath, paint);
        }

        using var q = Painter.CenteredText(context.Fonts.Heavy, "?", 150, new SKPoint(CardFaces.Width / 2f, CardFaces.Height / 2f));
        // The shadow is the same glyph moved 6 px down, and it goes first so that the outlined
        // question mark covers most of it.
        using (var shadow = Paths.Translate(q, 0, 6))
            Painter.Fill(c, shadow, mid.WithAlpha(120));
        Painter.OutlinedPath(c, q, SKColors.White, (mid, 12));

        var edge = rect;
        edge.Inflate(-2, -2);
        using var edgePath = Paths.RoundRect(edge, CardFaces.Radius - 2);
        Painter.Stroke(c, edgePath, Palette.Mix(mid, deep, 0.3f), 4);
    }

    static void DrawFound(SKCanvas c)
    {
        float cx = 256, cy = 250, r = 178, w = 66;
        using var circle = Paths.Circle(cx, cy, r);
        // Turns the circle line into a closed band from radius 145 to 211 (178 ± 33), so the band
        // can have its own outline and a gradient.
        using var ring = Paths.Stroked(circle, w);
        Painter.Shadow(c, ring, 0, 12, 10, new SKColor(0x90, 0x30, 0x20, 0x60), 10);
        // The 24 px stroke straddles the band's edges. The fill that follows covers the inner half
        // and leaves a 12 px white rim; in the other order the white would eat into the colour.
        Painter.Stroke(c, ring, SKColors.White, 24);
        Painter.FillVertical(c, ring, new SKColor(0xFF, 0x9A, 0x6A), new SKColor(0xFF, 0x5E, 0x62));
        // A soft highlight along the top of the ring.
        using var arc = new SKPathBuilder();
        // Angles run clockwise from the right, so 200 plus 90 goes from just above the left side,
        // over the top (270), to 290.
        arc.AddArc(new SKRect(cx - r, cy - r, cx + r, cy + r), 200, 90);
        using var arcPath = arc.Detach();
        Painter.Stroke(c, arcPath, SKColors.White.WithAlpha(120), 14);
    }

    static void DrawMiss(SKCanvas c)
    {
        float cx = 256, cy = 250, half = 150, w = 78;
        using var b = new SKPathBuilder();
        // Two separate strokes, each with its own MoveTo; Stroked then makes them one band shape
        // that is outlined and filled like the ring.
        b.MoveTo(cx - half, cy - half); b.LineTo(cx + half, cy + half);
        b.MoveTo(cx + half, cy - half); b.LineTo(cx - half, cy + half);
        using var lines = b.Detach();
        using var cross = Paths.Stroked(lines, w);
        Painter.Shadow(c, cross, 0, 12, 10, new SKColor(0x20, 0x40, 0x90, 0x55), 10);
        Painter.Stroke(c, cross, SKColors.White, 24);
        Painter.FillVertical(c, cross, new SKColor(0x8C, 0xC4, 0xFF), new SKColor(0x5A, 0x92, 0xE8));
        using var hb = new SKPathBuilder();
        // The line runs from (120, 102) to (166, 148), parallel to the falling bar but 12 px above
        // its centre line, so the light sits towards the arm's upper side.
        hb.MoveTo(cx - half + 14, cy - half + 2); hb.LineTo(cx - half + 60, cy - half + 48);
        using var hl = hb.Detach();
        Painter.Stroke(c, hl, SKColors.White.WithAlpha(130), 14);
    }
}
