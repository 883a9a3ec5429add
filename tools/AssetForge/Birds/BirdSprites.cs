/*
 * Paints four single-bird images and one picture of both birds together. Generate draws each image
 * on its own surface and passes it to the context's sink, while DrawPair lays out the joint
 * picture from back to front: birds, heart, then sparkles. Popo is mirrored throughout, which
 * makes the two face each other.
 */
using AssetForge.Painting;
using SkiaSharp;

namespace AssetForge.Birds;

/// <summary>The four player birds (wait / turn for each) and the pair together for the result.</summary>
public sealed class BirdSprites : IAssetGroup
{
    public string Name => "birds";

    public int Generate(ForgeContext context)
    {
        foreach (var look in new[] { BirdLook.Pipi, BirdLook.Popo })
        {
            foreach (var (pose, word) in new[] { (BirdPose.Wait, "wait"), (BirdPose.Turn, "turn") })
            {
                using var s = new Surface(256, 256);
                BirdPainter.Draw(s.Canvas, look, pose, new SKRect(0, 0, 256, 256), mirror: look == BirdLook.Popo);
                context.Sink.Png($"Ui/bird_{look.Name}_{word}.png", s);
            }
        }

        using var pair = new Surface(640, 320);
        DrawPair(pair.Canvas);
        context.Sink.Png("Ui/pipo.png", pair);
        // Two looks times two poses, plus the pair, gives 5. The number is written by hand, so
        // change it together with the loops.
        return 5;
    }

    static void DrawPair(SKCanvas c)
    {
        // A heart between two happy birds facing each other.
        BirdPainter.Draw(c, BirdLook.Pipi, BirdPose.Happy, new SKRect(6, 0, 326, 320), sparkles: false);
        // The boxes 6–326 and 314–634 overlap by 12 px and are symmetric about x = 320, the
        // heart's own centre.
        BirdPainter.Draw(c, BirdLook.Popo, BirdPose.Happy, new SKRect(314, 0, 634, 320), sparkles: false, mirror: true);
        using var heart = Shapes.Heart(320, 64, 70);
        Painter.Shadow(c, heart, 0, 5, 5, Palette.Shadow);
        // The fill that follows hides the inner half of this 10 px stroke, leaving a white border
        // about 5 px wide.
        Painter.Stroke(c, heart, SKColors.White, 10);
        Painter.FillVertical(c, heart, new SKColor(0xFF, 0xB3, 0xC8), Palette.PinkDeep);
        (float X, float Y, float R, SKColor Color)[] twinkles =
        [
            (40, 40, 20, new SKColor(0xFF, 0xD8, 0x4A)), (600, 44, 18, new SKColor(0xFF, 0xA8, 0xC8)),
            (250, 30, 11, new SKColor(0x9A, 0xDC, 0xFF)), (394, 26, 12, new SKColor(0xFF, 0xC0, 0x70)),
        ];
        foreach (var (x, y, r, color) in twinkles)
        {
            using var s = Shapes.Sparkle(x, y, r);
            Painter.Stroke(c, s, SKColors.White, 5);
            Painter.Fill(c, s, color);
        }
    }
}
