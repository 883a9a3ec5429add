/*
 * Produces the round menu buttons, the overlay that marks sound as off, and the wide mode buttons.
 * Generate works from two tables: each row is drawn once for every folder and text that
 * Lettering.Variants yields, and each image goes to the sink. Round buttons are painted by
 * ButtonPainter, mode buttons by DrawMode, which calls the row's picture method for the plate on
 * the left. The returned count is the number of images written, overlay included.
 */
using AssetForge.Birds;
using AssetForge.Font;
using AssetForge.Painting;
using SkiaSharp;

namespace AssetForge.Buttons;

/// <summary>
/// The round menu buttons, the "sound off" overlay and the three mode buttons. Buttons with words get an English
/// twin in <c>Ui/en/</c>, drawn the same way, for players whose system is not Japanese.
/// </summary>
public sealed class ButtonSet : IAssetGroup
{
    public string Name => "buttons";

    public int Generate(ForgeContext context)
    {
        var f = context.Fonts;
        (string File, SKColor Light, SKColor Deep, Func<SKPath> Icon, float Size, Words? Word)[] round =
        [
            ("btn_back", new(0xFF, 0xC4, 0x8E), new(0xF5, 0x92, 0x4E), Icons.House, 92, null),
            ("btn_prev", new(0x9C, 0xE4, 0xBC), new(0x52, 0xBE, 0x88), Icons.ArrowLeft, 90, null),
            ("btn_next", new(0x9C, 0xE4, 0xBC), new(0x52, 0xBE, 0x88), Icons.ArrowRight, 90, null),
            ("btn_sound", new(0xA8, 0xDC, 0xFF), new(0x5A, 0xAE, 0xEE), Icons.Speaker, 94, null),
            ("btn_howto", new(0xFF, 0xE0, 0x78), new(0xF5, 0xB2, 0x2E), () => Icons.Question(f.Heavy), 88, null),
            ("btn_album", new(0xFF, 0xBC, 0xD2), new(0xF2, 0x7E, 0xA6), Icons.Album, 82, new("ずかん", "Album")),
            ("btn_rank", new(0xFF, 0xD8, 0x6A), new(0xF0, 0xA0, 0x1E), Icons.Crown, 92, null),
            ("btn_apps", new(0xD2, 0xC4, 0xFA), new(0x9A, 0x84, 0xE6), Icons.Grid, 70, new("アプリ", "Apps")),
            ("btn_share", new(0x9C, 0xE2, 0xDA), new(0x46, 0xB8, 0xAE), Icons.Share, 88, null),
        ];
        int written = 0;
        foreach (var (file, light, deep, icon, size, word) in round)
        {
            // A row without a word still passes through Variants; a null text then means that no
            // font is passed either, so Round leaves the icon centred.
            foreach (var (folder, text) in Lettering.Variants(word))
            {
                using var s = new Surface(200, 200);
                // The table holds functions instead of finished paths, so each image gets a path
                // of its own to dispose. Round does not dispose the icon it is given.
                using var path = icon();
                ButtonPainter.Round(s.Canvas, light, deep, path, size, text is null ? null : f.Heavy, text);
                context.Sink.Png($"{folder}/{file}.png", s);
                written++;
            }
        }

        using (var s = new Surface(200, 200))
        {
            DrawSoundOff(s.Canvas);
            context.Sink.Png("Ui/sound_off.png", s);
        }

        (Words Text, SKColor Light, SKColor Deep, Action<SKCanvas, ForgeContext> Picture)[] modes =
        [
            (new("8まい", "8 cards"), new(0xA8, 0xE8, 0xC4), new(0x5C, 0xC6, 0x94), FewCards),
            (new("16まい", "16 cards"), new(0xAE, 0xDC, 0xFF), new(0x64, 0xB2, 0xF0), ManyCards),
            (new("ふたりで", "2 players"), new(0xFF, 0xC4, 0xD8), new(0xF4, 0x86, 0xAE), TwoBirds),
        ];
        // The row's position becomes part of the file name: row 0 is btn_mode0, the 8-card button.
        // Reordering the table would put the pictures under different names.
        for (int i = 0; i < modes.Length; i++)
        {
            foreach (var (folder, text) in Lettering.Variants(modes[i].Text))
            {
                using var s = new Surface(560, 190);
                DrawMode(s.Canvas, context, text!, modes[i].Light, modes[i].Deep, modes[i].Picture);
                context.Sink.Png($"{folder}/btn_mode{i}.png", s);
                written++;
            }
        }
        // The loops count their own images; the 1 is the sound-off overlay, which is drawn outside
        // them.
        return written + 1;
    }

    static void DrawSoundOff(SKCanvas c)
    {
        // Sits exactly over btn_sound: a light veil on the disc and a soft red slash across it.
        using var disc = Paths.Circle(ButtonPainter.Cx, ButtonPainter.Cy, ButtonPainter.Radius - 8);
        Painter.Fill(c, disc, SKColors.White.WithAlpha(70));
        // Half the slash's extent along each axis: 84 × 0.62 ≈ 52, so the line runs from about
        // (48, 44) to (152, 148). Its ends lie some 74 px from the centre, within the disc's
        // radius of 84.
        float d = ButtonPainter.Radius * 0.62f;
        using var b = new SKPathBuilder();
        b.MoveTo(ButtonPainter.Cx - d, ButtonPainter.Cy - d);
        b.LineTo(ButtonPainter.Cx + d, ButtonPainter.Cy + d);
        using var line = b.Detach();
        // A bare line has no area to fill, so it is turned into a 22 px wide shape that can take a
        // shadow, a border and a gradient.
        using var slash = Paths.Stroked(line, 22);
        Painter.Shadow(c, slash, 0, 3, 3, Palette.Shadow);
        Painter.Stroke(c, slash, SKColors.White, 10);
        Painter.FillVertical(c, slash, new SKColor(0xFF, 0x7A, 0x7A), new SKColor(0xE8, 0x48, 0x58));
    }

    static void DrawMode(SKCanvas c, ForgeContext context, string text, SKColor light, SKColor deep, Action<SKCanvas, ForgeContext> picture)
    {
        var rect = new SKRect(12, 10, 548, 174);
        using var body = Paths.RoundRect(rect, 80);
        Painter.Shadow(c, body, 0, 9, 7, Palette.Shadow);
        Painter.FillVertical(c, body, light, deep);
        var rimRect = rect;
        // Shrinking by half the rim's width of 7 puts the stroke's outer edge on the body's edge
        // instead of beyond it.
        rimRect.Inflate(-3.5f, -3.5f);
        using (var rim = Paths.RoundRect(rimRect, 76))
            Painter.Stroke(c, rim, Palette.Darken(deep, 0.12f), 7);
        using (var gloss = Paths.RoundRect(new SKRect(60, 20, 500, 70), 25))
            Painter.FillVertical(c, gloss, SKColors.White.WithAlpha(100), SKColors.White.WithAlpha(10));

        // The picture sits on a white plate at the left.
        using (var plate = Paths.Circle(112, 92, 66))
        {
            Painter.Fill(c, plate, SKColors.White.WithAlpha(235));
            Painter.Stroke(c, plate, Palette.Darken(deep, 0.05f).WithAlpha(160), 5);
        }
        c.Save();
        // Moves the origin to the plate's centre, so picture methods draw around (0, 0). Restore
        // undoes this before the text, which uses whole-image coordinates.
        c.Translate(112, 92);
        picture(c, context);
        c.Restore();

        float size = Painter.FitSize(context.Fonts.Heavy, text, 84, 300);
        // Text 300 px wide centred on x = 368 would span 218 to 518, clear of the plate, whose
        // edge ends near 180.
        using var path = Painter.CenteredText(context.Fonts.Heavy, text, size, new SKPoint(368, 92));
        using (var drop = Paths.Translate(path, 0, 5))
            Painter.Stroke(c, drop, Palette.Darken(deep, 0.3f).WithAlpha(90), 14);
        Painter.OutlinedPath(c, path, SKColors.White, (Palette.Darken(deep, 0.18f), 14));
    }

    /// <summary>
    /// Fill and edge of the face-down cards, shared by FewCards and ManyCards so that both pictures
    /// match.
    /// </summary>
    static readonly (SKColor Fill, SKColor Edge)[] MiniCardColors =
    [
        (new(0xFF, 0xA8, 0x86), new(0xE8, 0x70, 0x55)),
    ];

    static void FewCards(SKCanvas c, ForgeContext _)
    {
        c.Save();
        c.Scale(0.95f);
        Icons.DrawMiniCard(c, -26, 6, -16, MiniCardColors[0].Fill, MiniCardColors[0].Edge, heart: false);
        Icons.DrawMiniCard(c, 0, 0, 0, MiniCardColors[0].Fill, MiniCardColors[0].Edge, heart: false);
        // Drawn last, so the heart card lies on top wherever the cards overlap.
        Icons.DrawMiniCard(c, 26, 6, 16, SKColors.White, new SKColor(0x6C, 0xC0, 0x90), heart: true);
        c.Restore();
    }

    static void ManyCards(SKCanvas c, ForgeContext _)
    {
        c.Save();
        c.Scale(0.5f);
        for (int r = 0; r < 2; r++)
        for (int q = 0; q < 4; q++)
        {
            // The two open cards sit opposite each other through the centre: second in the top
            // row, third in the bottom row.
            bool open = (r == 0 && q == 1) || (r == 1 && q == 2);
            // Columns fall at -81, -27, 27 and 81 and rows at -37 and 37, which keeps the grid
            // centred on the origin. After the 0.5 scale the outermost card centres are 40.5 px to
            // the side and 18.5 px up or down, inside the plate's radius of 66.
            Icons.DrawMiniCard(c, -81 + q * 54, -37 + r * 74, 0,
                open ? SKColors.White : MiniCardColors[0].Fill,
                open ? new SKColor(0x64, 0xB2, 0xF0) : MiniCardColors[0].Edge, heart: open);
        }
        c.Restore();
    }

    static void TwoBirds(SKCanvas c, ForgeContext _)
    {
        // The two 94 px boxes mirror each other about x = 0 and overlap by 32 px; Popo is drawn
        // second and so lies in front.
        BirdPainter.Draw(c, BirdLook.Pipi, BirdPose.Happy, new SKRect(-78, -58, 16, 36), sparkles: false);
        BirdPainter.Draw(c, BirdLook.Popo, BirdPose.Happy, new SKRect(-16, -58, 78, 36), sparkles: false, mirror: true);
    }
}
