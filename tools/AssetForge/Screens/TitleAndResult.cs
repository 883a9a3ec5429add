/*
 * Paints the logo, the result headings and boards, the record ribbon and the share banner, all
 * once for each language. Generate passes a drawing lambda for every file to Write, which owns the
 * surface and saves it. The boards take their rows from BarLayout, because the app puts digits
 * into those areas later and the painted labels and units have to stay off them. Logo and Caption
 * are shared: the loading cover draws the same logo, and the banner repeats the caption.
 */
using AssetForge.Birds;
using AssetForge.Font;
using AssetForge.Painting;
using SkiaSharp;

namespace AssetForge.Screens;

/// <summary>
/// The logo, the result headings and boards, the new-record badge and the share banner, each with an English twin
/// in <c>Ui/en/</c>.
/// </summary>
public sealed class TitleAndResult : IAssetGroup
{
    public string Name => "title and result";

    /// <summary>The logo's caption under the brand mark, which stays "ピピポポ" in every language.</summary>
    public static readonly Words Caption = new("えあわせ", "Match up");

    public int Generate(ForgeContext context)
    {
        var f = context.Fonts;
        int written = 0;
        foreach (var (folder, english) in Lettering.Languages)
        {
            Write(context, $"{folder}/logo.png", 1100, 480, c => Logo(c, f, english));
            Write(context, $"{folder}/result_title_solo.png", 1000, 200, c => Heading.Title(c, f.Heavy, english ? "Clear!" : "クリア！", Heading.Rainbow));
            Write(context, $"{folder}/result_title_duo.png", 1000, 200, c => Heading.Title(c, f.Heavy, english ? "Results" : "けっか",
                [new(0xFF, 0xC0, 0x3A), new(0x6C, 0xB8, 0xF2), new(0xFF, 0x8C, 0xA8)]));
            Write(context, $"{folder}/result_board_solo.png", 1100, 520, c => BoardSolo(c, f, english));
            Write(context, $"{folder}/result_board_duo.png", 1100, 520, c => BoardDuo(c, f, english));
            Write(context, $"{folder}/new_record.png", 420, 200, c => NewRecord(c, f, english ? "New record!" : "しんきろく！"));
            Write(context, $"{folder}/share_badge.png", 900, 130, c => ShareBadge(c, f, english));
            // Counted by hand, one for each Write call above, so it has to change when a file is
            // added or removed.
            written += 7;
        }
        return written;
    }

    static void Write(ForgeContext context, string file, int w, int h, Action<SKCanvas> draw)
    {
        using var s = new Surface(w, h);
        draw(s.Canvas);
        context.Sink.Png(file, s);
    }

    /// <summary>
    /// Draws in a fixed 1100×480 space with no background of its own, so a caller can place it
    /// anywhere by transforming the canvas first, as the loading cover does.
    /// </summary>
    internal static void Logo(SKCanvas c, Fonts f, bool english)
    {
        BirdPainter.Draw(c, BirdLook.Pipi, BirdPose.Happy, new SKRect(-6, 130, 234, 370));
        BirdPainter.Draw(c, BirdLook.Popo, BirdPose.Happy, new SKRect(866, 130, 1106, 370), mirror: true);
        // The letters get at most 610 px around x 550, so 245 to 855, between the birds' areas
        // that end at 234 and start at 866. The four colours match the four letters one to one.
        Heading.Letters(c, f.Heavy, "ピピポポ", 210, new SKPoint(550, 200), 610,
            [new(0xFF, 0xC8, 0x2E), new(0xFF, 0x9E, 0x3A), new(0x5C, 0xB6, 0xF2), new(0x7A, 0x9C, 0xF4)],
            bounce: 12, tilt: 6, tracking: -6);

        // Subtitle on a pink pill.
        var pill = new SKRect(385, 372, 715, 458);
        Painter.Panel(c, pill, 43, new SKColor(0xFF, 0xB6, 0xCC), new SKColor(0xF6, 0x86, 0xA8), SKColors.White, 7, 6);
        // Fitted inside the pill, clear of the stars beside it, whatever the language.
        string caption = Caption.In(english);
        // The tracking of 4 goes to both the fitting and the drawing, so the width measured is the
        // width painted. At most 280 px in a pill 330 wide leaves 25 on each side.
        using var sub = Painter.CenteredText(f.Heavy, caption, Painter.FitSize(f.Heavy, caption, 58, 280, 4), new SKPoint(pill.MidX, pill.MidY), 4);
        Painter.OutlinedPath(c, sub, SKColors.White, (new SKColor(0xD8, 0x5A, 0x82), 10));
        foreach (float x in new[] { 350f, 750f })
        {
            using var star = Shapes.Sparkle(x, 415, 20);
            Painter.Stroke(c, star, SKColors.White, 6);
            Painter.Fill(c, star, new SKColor(0xFF, 0xD0, 0x4A));
        }
    }

    static void Board(SKCanvas c)
    {
        Painter.Panel(c, new SKRect(16, 14, 1084, 500), 64, new SKColor(0xFF, 0xFD, 0xF6), new SKColor(0xFF, 0xF3, 0xDE),
            new SKColor(0xF4, 0xC8, 0x96), 10, 10);
        using var dot = Painter.FillPaint(new SKColor(0xF2, 0xD2, 0xAC));
        // The dotted line at y 250 is halfway between the two digit rows, which end at 182 and
        // begin at 318.
        for (float x = 90; x <= 1010; x += 36) c.DrawCircle(x, 250, 5, dot);
    }

    static void Label(SKCanvas c, Fonts f, string text, SKRect tag, SKColor light, SKColor deep)
    {
        // Half the height as radius gives fully round ends, and the 40 px taken off the width
        // below keep the words out of them.
        Painter.Panel(c, tag, tag.Height / 2, light, deep, SKColors.White, 6, 5);
        float size = Painter.FitSize(f.Heavy, text, 60, tag.Width - 40);
        using var p = Painter.CenteredText(f.Heavy, text, size, new SKPoint(tag.MidX, tag.MidY));
        Painter.OutlinedPath(c, p, SKColors.White, (Palette.Darken(deep, 0.15f), 11));
    }

    /// <summary>A unit after the digits, at most <paramref name="maxWidth"/> wide so it keeps off their plain area.</summary>
    static void Unit(SKCanvas c, Fonts f, string text, float cx, float cy, SKColor color, float maxWidth)
    {
        // A centre and a largest width together fix the space a unit can take, so move both when
        // the digit areas in BarLayout move.
        using var p = Painter.CenteredText(f.Heavy, text, Painter.FitSize(f.Heavy, text, 62, maxWidth), new SKPoint(cx, cy));
        Painter.OutlinedPath(c, p, color, (SKColors.White, 12));
    }

    static void BoardSolo(SKCanvas c, Fonts f, bool english)
    {
        Board(c);
        var time = BarLayout.ResultTime;
        var best = BarLayout.ResultBest;
        // The tags follow their row's middle (126 and 374) and end at x 380, 40 px before the
        // digits begin at 420.
        Label(c, f, english ? "Time" : "じかん", new SKRect(60, time.MidY - 50, 380, time.MidY + 50), new SKColor(0xFF, 0xB4, 0xC8), new SKColor(0xF2, 0x78, 0x9C));
        Label(c, f, english ? "Best" : "さいこう", new SKRect(60, best.MidY - 50, 380, best.MidY + 50), new SKColor(0xFF, 0xD8, 0x70), new SKColor(0xF2, 0xA8, 0x2A));
        string seconds = english ? "sec" : "びょう";
        // The digits end at 420 + 320 = 740. A unit of at most 260 px around 905 starts no further
        // left than 775.
        Unit(c, f, seconds, 905, time.MidY, new SKColor(0xF0, 0x6A, 0x8E), 260);
        Unit(c, f, seconds, 905, best.MidY, new SKColor(0xE8, 0x98, 0x1E), 260);
    }

    static void BoardDuo(SKCanvas c, Fonts f, bool english)
    {
        Board(c);
        var rows = new[] { (BarLayout.ResultPipi, BirdLook.Pipi, Palette.PipiText), (BarLayout.ResultPopo, BirdLook.Popo, Palette.PopoText) };
        foreach (var (area, look, color) in rows)
        {
            // A soft plate under the bird so it sits, not floats.
            using var plate = Paths.Oval(new SKRect(250, area.MidY - 70, 410, area.MidY + 70));
            Painter.Fill(c, plate, Palette.Mix(look.Body, SKColors.White, 0.7f));
            BirdPainter.Draw(c, look, BirdPose.Happy, new SKRect(260, area.MidY - 76, 400, area.MidY + 64), sparkles: false,
                mirror: look == BirdLook.Popo);
            // Two digits end at 470 + 160 = 630, and 200 px around 740 start at 640, which leaves
            // less room than on the solo board.
            Unit(c, f, english ? "cards" : "まい", 740, area.MidY, color, 200);
        }
    }

    static void NewRecord(SKCanvas c, Fonts f, string words)
    {
        var ribbon = new SKColor(0xFF, 0x7E, 0x9C);
        var ribbonDeep = new SKColor(0xE0, 0x50, 0x74);
        // Folded tails behind the band.
        foreach (int side in new[] { -1, 1 })
        {
            float x0 = side < 0 ? 14 : 406;
            float x1 = side < 0 ? 84 : 336;
            // The notch point moves 22 px back towards the band, to x 36 on the left and 384 on
            // the right, which gives the ribbon its forked ends. The inner ends at 84 and 336 lie
            // under the band, which covers 54 to 366, so they must be painted before it.
            using var tail = Paths.Rounded(Paths.Polygon(new SKPoint(x1, 88), new SKPoint(x0, 96), new SKPoint(x0 + side * -22, 128),
                new SKPoint(x0, 160), new SKPoint(x1, 164)), 6);
            Painter.Shadow(c, tail, 0, 4, 4, Palette.Shadow);
            Painter.Fill(c, tail, ribbonDeep);
            Painter.Stroke(c, tail, SKColors.White, 5);
        }
        using var band = new SKPathBuilder();
        band.MoveTo(54, 72);
        // A control point 22 px above the ends lifts the middle by 11, to y 61. The lower edge has
        // the same curve, so the band stays 84 px high all along.
        band.QuadTo(210, 50, 366, 72);
        band.LineTo(366, 156);
        band.QuadTo(210, 134, 54, 156);
        band.Close();
        using var bandRaw = band.Detach();
        using var bandPath = Paths.Rounded(bandRaw, 14);
        Painter.Shadow(c, bandPath, 0, 6, 5, Palette.Shadow);
        Painter.FillVertical(c, bandPath, new SKColor(0xFF, 0xA4, 0xBC), ribbon);
        Painter.Stroke(c, bandPath, SKColors.White, 7);

        // The band is 312 px wide, so words of at most 290 keep 11 px from each end before the
        // outline.
        float size = Painter.FitSize(f.Heavy, words, 60, 290);
        using var text = Painter.CenteredText(f.Heavy, words, size, new SKPoint(210, 108));
        Painter.OutlinedPath(c, text, SKColors.White, (ribbonDeep, 10));

        (float X, float Y, float R)[] stars = [(130, 36, 22), (210, 24, 28), (290, 36, 22)];
        foreach (var (x, y, r) in stars)
        {
            using var star = Shapes.Star(x, y, r, r * 0.48f, 5, 0, 0.25f);
            Painter.Shadow(c, star, 0, 3, 2, Palette.Shadow);
            Painter.Stroke(c, star, SKColors.White, 7);
            Painter.FillVertical(c, star, new SKColor(0xFF, 0xEA, 0x80), new SKColor(0xFF, 0xB2, 0x2A));
        }
    }

    static void ShareBadge(SKCanvas c, Fonts f, bool english)
    {
        var rect = new SKRect(10, 8, 890, 116);
        Painter.Panel(c, rect, 54, new SKColor(0xFF, 0xFB, 0xF0), new SKColor(0xFF, 0xEE, 0xD4), new SKColor(0xF6, 0xB8, 0x7E), 7, 5);
        BirdPainter.Draw(c, BirdLook.Pipi, BirdPose.Happy, new SKRect(34, 6, 144, 116), sparkles: false);
        BirdPainter.Draw(c, BirdLook.Popo, BirdPose.Happy, new SKRect(756, 6, 866, 116), sparkles: false, mirror: true);
        // The brand mark's four letters in their colours, then the caption in pink, one colour a letter.
        string caption = Caption.In(english);
        SKColor[] brand = [new(0xFF, 0xC0, 0x2E), new(0xFF, 0x9E, 0x3A), new(0x5C, 0xB6, 0xF2), new(0x7A, 0x9C, 0xF4)];
        // Letters gives spaces no colour, so they are left out of the count as well. "Match up"
        // has 7 visible letters, which makes 4 + 7 = 11 colours; with fewer entries the cycle
        // would start again and give caption letters the brand colours.
        var colors = brand.Concat(Enumerable.Repeat(new SKColor(0xFF, 0x8C, 0xA8), caption.Count(ch => ch != ' '))).ToArray();
        // The line gets 170 to 730, clear of the birds' areas that end at 144 and start at 756.
        // Bounce, tilt and outline are lower than the defaults for this small size.
        Heading.Letters(c, f.Heavy, "ピピポポ " + caption, 70, new SKPoint(450, 62), 560, colors, bounce: 2, tilt: 2, outline: 0.7f);
    }
}
