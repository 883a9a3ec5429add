/*
 * Draws the bars and the turn boards and hands each to the context's sink as a PNG. Generate makes
 * one surface per picture, passes its canvas to a Draw method, saves the result and disposes the
 * surface. The solo bar takes its icon places from BarLayout, so painted icons and the app's
 * digits keep to one set of numbers, while the duo bar places its icons from its own two halves.
 * The bars carry no words and are written once; the turn boards are written for each bird and text
 * variant.
 */
using AssetForge.Birds;
using AssetForge.Font;
using AssetForge.Painting;
using SkiaSharp;

namespace AssetForge.Screens;

/// <summary>The bottom bars (solo and duo) and the two turn boards.</summary>
public sealed class Bars : IAssetGroup
{
    public string Name => "bars";

    public int Generate(ForgeContext context)
    {
        using (var s = new Surface(1280, 200))
        {
            DrawSolo(s.Canvas);
            context.Sink.Png("Ui/bar_solo.png", s);
        }
        using (var s = new Surface(1280, 200))
        {
            DrawDuo(s.Canvas);
            context.Sink.Png("Ui/bar_duo.png", s);
        }
        int written = 2;
        foreach (var (look, words, file) in new[]
                 {
                     (BirdLook.Pipi, new Words("ピピのばん", "Pipi's turn"), "pipi"),
                     (BirdLook.Popo, new Words("ポポのばん", "Popo's turn"), "popo"),
                 })
            foreach (var (folder, text) in Lettering.Variants(words))
            {
                using var s = new Surface(560, 150);
                DrawTurnBoard(s.Canvas, context.Fonts, look, text!);
                context.Sink.Png($"{folder}/board_turn_{file}.png", s);
                written++;
            }
        return written;
    }

    static void DrawSolo(SKCanvas c)
    {
        Painter.Panel(c, new SKRect(10, 12, 1270, 186), 78, Palette.Cream, Palette.CreamDeep, new SKColor(0xF2, 0xC2, 0x8E), 8, 7);
        var clock = BarLayout.SoloClock;
        Icons.At(c, clock.MidX, clock.MidY + 2, 100, Icons.Clock);
        var pair = BarLayout.SoloPairIcon;
        Icons.At(c, pair.MidX, pair.MidY, 104, Icons.CardPair);
        // A small dotted divider keeps the two counters apart without a hard line.
        using var dot = Painter.FillPaint(new SKColor(0xF2, 0xC8, 0x9A));
        // The centres fall at x 760, 794 and 828, between the end of the time digits (176 + 4 × 80
        // = 496) and the pair icon's area at 1000.
        for (int i = 0; i < 3; i++) c.DrawCircle(760 + i * 34, 100, 6, dot);
    }

    static void DrawDuo(SKCanvas c)
    {
        var halves = new[]
        {
            (new SKRect(10, 12, 634, 186), BirdLook.Pipi),
            (new SKRect(646, 12, 1270, 186), BirdLook.Popo),
        };
        // Each icon is centred 112 px in from its half's right edge, at x 522 and 1158, past the
        // digit areas that end at 396 and 1036.
        foreach (var (rect, look) in halves)
        {
            var top = Palette.Mix(look.BodyLight, SKColors.White, 0.55f);
            var bottom = Palette.Mix(look.Body, SKColors.White, 0.62f);
            Painter.Panel(c, rect, 78, top, bottom, Palette.Mix(look.Edge, SKColors.White, 0.25f), 8, 7);
            // The pair icon after the digits says what the number counts.
            Icons.At(c, rect.Right - 112, 100, 96, Icons.CardPair);
        }
    }

    static void DrawTurnBoard(SKCanvas c, Fonts fonts, BirdLook look, string text)
    {
        // A look other than Pipi takes Popo's text colour, so a third bird would need its own case
        // here.
        var deep = look == BirdLook.Pipi ? Palette.PipiText : Palette.PopoText;
        var rect = new SKRect(14, 12, 546, 136);
        var top = Palette.Mix(look.BodyLight, SKColors.White, 0.6f);
        Painter.Panel(c, rect, 60, top, Palette.Mix(look.Body, SKColors.White, 0.55f), look.Edge, 7, 6);
        // At most 400 px centred on 280 spans 80 to 480. That keeps the letters, before their
        // outline, off the stars, which reach 65 on the left and start at 495 on the right.
        float size = Painter.FitSize(fonts.Heavy, text, 78, 400);
        using var path = Painter.CenteredText(fonts.Heavy, text, size, new SKPoint(280, 74));
        Painter.OutlinedPath(c, path, deep, (SKColors.White, 14));
        foreach (float x in new[] { 48f, 512f })
        {
            using var star = Shapes.Star(x, 74, 17, 8, 5, 0, 0.25f);
            Painter.Fill(c, star, SKColors.White);
            using var inner = Shapes.Star(x, 74, 11, 5, 5, 0, 0.25f);
            Painter.Fill(c, inner, Palette.Mix(look.Body, look.Edge, 0.3f));
        }
    }
}
