/*
 * Paints five full-size background scenes and writes each as a PNG. Generate pairs each file name
 * with a drawing method and gives it a fresh surface. A scene works from back to front: Vertical
 * covers the whole canvas with a gradient, then come the scenery and decorations, and CenterGlow
 * goes on last to lighten the middle. Scattered items take their places from an Rng with a fixed
 * seed, so the order and number of random draws decide the picture.
 */
using AssetForge.Painting;
using SkiaSharp;

namespace AssetForge.Screens;

/// <summary>
/// The board, title and result backgrounds. The scenery keeps to the band between 16% and 84% of the
/// height so nothing important is lost when a wide screen crops the top and bottom.
/// </summary>
public sealed class Backgrounds : IAssetGroup
{
    public const int Width = 768;
    /// <summary>
    /// Scene positions are mostly plain pixel numbers, so changing this stretches the sky gradient
    /// and moves the base of the hills, but not their tops.
    /// </summary>
    public const int Height = 1700;

    public string Name => "backgrounds";

    public int Generate(ForgeContext context)
    {
        (string File, Action<SKCanvas> Draw)[] all =
        [
            ("Ui/bg_0.png", Meadow),
            ("Ui/bg_1.png", Sky),
            ("Ui/bg_2.png", Beach),
            ("Ui/bg_title.png", Title),
            ("Ui/bg_result.png", Result),
        ];
        foreach (var (file, draw) in all)
        {
            using var s = new Surface(Width, Height);
            draw(s.Canvas);
            context.Sink.Png(file, s);
        }
        return all.Length;
    }

    /// <summary>
    /// Each stop pairs a position from 0 (top) to 1 (bottom) with a colour. List them in ascending
    /// order, as Skia expects.
    /// </summary>
    static void Vertical(SKCanvas c, params (float At, SKColor Color)[] stops)
    {
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, Height),
            stops.Select(s => s.Color).ToArray(), stops.Select(s => s.At).ToArray(), SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader };
        c.DrawRect(0, 0, Width, Height, paint);
    }

    /// <summary>The lighter middle where the cards sit.</summary>
    static void CenterGlow(SKCanvas c, byte alpha = 150, float cy = Height * 0.5f)
    {
        // The glow fades in three steps: alpha 150 at the centre, 82 at 55% of the radius and 0 at
        // the rim, so no edge shows.
        using var shader = SKShader.CreateRadialGradient(new SKPoint(Width / 2f, cy), Width * 0.78f,
            [SKColors.White.WithAlpha(alpha), SKColors.White.WithAlpha((byte)(alpha * 0.55f)), SKColors.White.WithAlpha(0)],
            [0, 0.55f, 1], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader };
        c.Save();
        // Scaling about the glow's own centre turns the circle into a tall ellipse, about 599 by
        // 929 in half-axes, without shifting it. The shader stretches with the canvas, and Restore
        // keeps the scale away from later drawing.
        c.Scale(1, 1.55f, Width / 2f, cy);
        c.DrawCircle(Width / 2f, cy, Width * 0.78f, paint);
        c.Restore();
    }

    static void Cloud(SKCanvas c, float x, float y, float w, byte alpha = 235)
    {
        using var cloud = Shapes.Cloud(x, y, w);
        // Offset and blur grow with the cloud: a width of 230 gives 6.9 for both.
        Painter.Shadow(c, cloud, 0, w * 0.03f, w * 0.03f, new SKColor(0x80, 0xA8, 0xD0, 0x30));
        Painter.FillVertical(c, cloud, SKColors.White.WithAlpha(alpha), new SKColor(0xF2, 0xF8, 0xFF, alpha));
    }

    /// <summary>A rolling hill whose top runs through <paramref name="top"/> with gentle waves.</summary>
    static SKPath Hill(float top, float amplitude, float waves, float phase)
    {
        using var b = new SKPathBuilder();
        // Starts 10 pixels outside the canvas so that the sides and base of the hill stay out of
        // sight.
        b.MoveTo(-10, Height + 10);
        // The crest is made of short straight pieces. The last sample falls at x = 774, still
        // beyond the visible 768, before the line drops to the corner.
        for (int x = -10; x <= Width + 10; x += 8)
        {
            // waves counts full sine periods across the width and phase is in radians. A top of
            // 1240 with amplitude 26 stays between 1214 and 1266. Without the float cast, x /
            // Width would be an integer division and flatten the curve.
            float y = top + amplitude * MathF.Sin((x / (float)Width) * MathF.PI * 2 * waves + phase);
            b.LineTo(x, y);
        }
        b.LineTo(Width + 10, Height + 10);
        b.Close();
        return b.Detach();
    }

    static void Flowers(SKCanvas c, Rng rng, float top, float bottom, int count)
    {
        SKColor[] petals = [new(0xFF, 0xFF, 0xFF), new(0xFF, 0xC8, 0xD8), new(0xFF, 0xE6, 0x8A), new(0xD8, 0xC8, 0xFF)];
        for (int i = 0; i < count; i++)
        {
            // Draws x, y and radius in this order, then the colour. Adding, removing or swapping a
            // draw changes this flower and the ones after it.
            float x = rng.Range(20, Width - 20), y = rng.Range(top, bottom), r = rng.Range(7, 12);
            var petal = petals[rng.Next(petals.Length)];
            using var paint = Painter.FillPaint(petal.WithAlpha(230));
            for (int k = 0; k < 5; k++)
            {
                float a = k * MathF.PI * 2 / 5;
                // Neighbouring petals overlap, as their centres are about 0.88 r apart and each is
                // 1.1 r wide.
                c.DrawCircle(x + MathF.Cos(a) * r * 0.75f, y + MathF.Sin(a) * r * 0.75f, r * 0.55f, paint);
            }
            using var mid = Painter.FillPaint(new SKColor(0xFF, 0xC2, 0x4A));
            // Goes on last to close the gap at the centre, where the petals stop 0.2 r short.
            c.DrawCircle(x, y, r * 0.42f, mid);
        }
    }

    static void Sparkles(SKCanvas c, Rng rng, int count, float top, float bottom, SKColor color)
    {
        for (int i = 0; i < count; i++)
        {
            float x = rng.Range(20, Width - 20), y = rng.Range(top, bottom);
            // The third draw per sparkle, after x and y, so a different count leaves the earlier
            // sparkles in place.
            using var s = Shapes.Sparkle(x, y, rng.Range(7, 15));
            Painter.Fill(c, s, color);
        }
    }

    static void Meadow(SKCanvas c)
    {
        Vertical(c, (0, new SKColor(0xA6, 0xDA, 0xF7)), (0.45f, new SKColor(0xE4, 0xF5, 0xFD)), (1, new SKColor(0xF3, 0xFB, 0xF0)));
        Sun(c, 620, 360, 70);
        Cloud(c, 170, 330, 230);
        Cloud(c, 560, 520, 170, 215);
        Cloud(c, 330, 200, 150, 200);

        // The far hill must come first, because each hill is filled down to the canvas base and
        // the near one covers its lower part.
        using (var far = Hill(1240, 26, 1.2f, 0.6f)) Painter.FillVertical(c, far, new SKColor(0xCF, 0xEE, 0xB8), new SKColor(0xBE, 0xE6, 0xA4));
        using (var near = Hill(1330, 34, 0.9f, 2.2f)) Painter.FillVertical(c, near, new SKColor(0xB2, 0xE2, 0x96), new SKColor(0x98, 0xD4, 0x7E));
        // The near hill's top dips no lower than 1330 + 34 = 1364, so flowers from 1380 down stand
        // on grass.
        Flowers(c, new Rng(11), 1380, 1480, 18);
        CenterGlow(c, 150, 820);
    }

    static void Sky(SKCanvas c)
    {
        Vertical(c, (0, new SKColor(0xB4, 0xDE, 0xFA)), (0.5f, new SKColor(0xE6, 0xF2, 0xFF)), (1, new SKColor(0xF6, 0xE8, 0xFA)));
        var rng = new Rng(23);
        // Drawn before the clouds, so a sparkle that falls behind one is covered.
        Sparkles(c, rng, 14, 280, 1420, SKColors.White.WithAlpha(200));
        Cloud(c, 140, 300, 200);
        Cloud(c, 600, 420, 240);
        Cloud(c, 660, 1030, 190, 220);
        Cloud(c, 110, 1160, 230, 225);
        Cloud(c, 420, 1390, 300);
        Cloud(c, 380, 640, 120, 170);
        CenterGlow(c, 130, 830);
    }

    static void Beach(SKCanvas c)
    {
        Vertical(c, (0, new SKColor(0xA8, 0xDE, 0xF6)), (0.55f, new SKColor(0xE8, 0xF8, 0xFD)), (1, new SKColor(0xFF, 0xF4, 0xDE)));
        Sun(c, 140, 380, 64);
        Cloud(c, 560, 330, 210);
        Cloud(c, 300, 500, 140, 200);

        // Sea, wave and sand each fill down to the base, so only this order leaves a strip of each
        // visible. The pale wave shows between about 1268 and 1300.
        using (var sea = Hill(1200, 10, 3, 0)) Painter.FillVertical(c, sea, new SKColor(0x9E, 0xDC, 0xF0), new SKColor(0x7C, 0xCC, 0xE8));
        using (var wave = Hill(1268, 9, 4, 1.4f)) Painter.Fill(c, wave, new SKColor(0xC8, 0xEE, 0xF8));
        using (var sand = Hill(1300, 12, 1.3f, 0.4f)) Painter.FillVertical(c, sand, new SKColor(0xFF, 0xEC, 0xC4), new SKColor(0xFA, 0xDC, 0xA8));
        // A couple of starfish and shells on the sand.
        using (var star = Shapes.Star(120, 1400, 28, 13, 5, 0.2f, 0.3f)) Painter.Fill(c, star, new SKColor(0xFF, 0xB4, 0x9A));
        using (var star2 = Shapes.Star(650, 1450, 22, 10, 5, -0.3f, 0.3f)) Painter.Fill(c, star2, new SKColor(0xFF, 0xC8, 0x8C));
        using (var shell = Paths.Oval(new SKRect(470, 1372, 510, 1400))) Painter.Fill(c, shell, new SKColor(0xFF, 0xD8, 0xE0));
        CenterGlow(c, 150, 800);
    }

    /// <summary>
    /// Paints in absolute coordinates for a canvas of Width by Height, so a caller with another
    /// size has to scale its canvas first.
    /// </summary>
    internal static void Title(SKCanvas c)
    {
        Vertical(c, (0, new SKColor(0xFF, 0xDC, 0xE8)), (0.4f, new SKColor(0xFF, 0xF4, 0xE6)), (1, new SKColor(0xE8, 0xF6, 0xE0)));
        // Painted early so that the clouds and hills cover the rays behind them.
        SunRays(c, Width / 2f, 560, new SKColor(0xFF, 0xFF, 0xFF, 0x55));
        var rng = new Rng(5);
        // Ends at 1150, above the far hill's highest point of 1230, so the confetti stays in the
        // sky.
        Confetti(c, rng, 40, 280, 1150);
        Cloud(c, 130, 340, 200);
        Cloud(c, 640, 300, 170, 220);
        using (var far = Hill(1260, 30, 1.1f, 1.0f)) Painter.FillVertical(c, far, new SKColor(0xD2, 0xF0, 0xBE), new SKColor(0xC0, 0xE8, 0xA8));
        using (var near = Hill(1340, 30, 0.8f, 3.0f)) Painter.FillVertical(c, near, new SKColor(0xB6, 0xE4, 0x9C), new SKColor(0x9C, 0xD6, 0x84));
        Flowers(c, new Rng(17), 1390, 1470, 16);
        CenterGlow(c, 90, 860);
    }

    static void Result(SKCanvas c)
    {
        Vertical(c, (0, new SKColor(0xFF, 0xE2, 0xC8)), (0.45f, new SKColor(0xFF, 0xF6, 0xEA)), (1, new SKColor(0xFF, 0xE6, 0xF0)));
        SunRays(c, Width / 2f, 700, new SKColor(0xFF, 0xFF, 0xFF, 0x66));
        var rng = new Rng(9);
        // The stars below go on with the same generator, so changing the 56 also moves them.
        Confetti(c, rng, 56, 270, 1430);
        for (int i = 0; i < 10; i++)
        {
            float x = rng.Range(40, Width - 40), y = rng.Range(290, 1410);
            using var star = Shapes.Star(x, y, rng.Range(14, 24), 0, 5, rng.Range(-0.4f, 0.4f), 0.3f);
            using var s2 = Shapes.Star(x, y, rng.Range(14, 24), rng.Range(6, 9), 5, rng.Range(-0.4f, 0.4f), 0.3f);
            Painter.Fill(c, s2, new SKColor(0xFF, 0xD8, 0x70, 0xB0));
        }
        CenterGlow(c, 120, 850);
    }

    static void Sun(SKCanvas c, float x, float y, float r)
    {
        // The blurred halo lies under the disc and scales with it: r = 70 gives a halo of 112
        // blurred by 28.
        using var glow = Paths.Circle(x, y, r * 1.6f);
        Painter.Blurred(c, glow, new SKColor(0xFF, 0xF4, 0xC0, 0x90), r * 0.4f);
        using var sun = Paths.Circle(x, y, r);
        Painter.FillVertical(c, sun, new SKColor(0xFF, 0xF0, 0xA0), new SKColor(0xFF, 0xD8, 0x70));
    }

    static void SunRays(SKCanvas c, float cx, float cy, SKColor color)
    {
        using var paint = Painter.FillPaint(color);
        for (int i = 0; i < 16; i++)
        {
            // Each of the 16 slots is 22.5 degrees wide and its ray fills the first half. Ray 1
            // runs from 22.5 to 33.75 degrees, and the gap after it shows the sky.
            float a0 = i * MathF.PI * 2 / 16, a1 = a0 + MathF.PI / 16;
            // Farther than any canvas corner from the centres used here (about 1200 at most), so
            // the outer ends of the rays stay out of view.
            float far = 2000;
            using var ray = Paths.Polygon(new SKPoint(cx, cy),
                new SKPoint(cx + MathF.Cos(a0) * far, cy + MathF.Sin(a0) * far),
                new SKPoint(cx + MathF.Cos(a1) * far, cy + MathF.Sin(a1) * far));
            c.DrawPath(ray, paint);
        }
    }

    static void Confetti(SKCanvas c, Rng rng, int count, float top, float bottom)
    {
        SKColor[] colors = [Palette.Pink, Palette.Sky, Palette.Lemon, Palette.Mint, Palette.Lavender, Palette.Peach];
        for (int i = 0; i < count; i++)
        {
            float x = rng.Range(10, Width - 10), y = rng.Range(top, bottom);
            var color = colors[rng.Next(colors.Length)].WithAlpha(200);
            // An even choice between a dot and a strip. Both branches draw one more number, so
            // each piece uses five and the choice does not shift the next piece.
            if (rng.Next(2) == 0)
            {
                using var p = Paths.Circle(x, y, rng.Range(5, 9));
                Painter.Fill(c, p, color);
            }
            else
            {
                c.Save();
                // Turns the strip about its own centre. Half a turn covers every tilt, since the
                // strip looks the same upside down.
                c.RotateDegrees(rng.Range(0, 180), x, y);
                // The radius of 4 is half the height of 8, which makes the ends full half circles.
                using var p = Paths.RoundRect(SKRect.Create(x - 9, y - 4, 18, 8), 4);
                Painter.Fill(c, p, color);
                c.Restore();
            }
        }
    }
}
