/*
 * Paints the loading cover for each language and then the three pill buttons in their text
 * variants. The cover is layered on one surface: the backdrop, then the logo borrowed from
 * TitleAndResult under a temporary scale, then the birds in plain cover pixels. The buttons come
 * from a table of sizes, words and colours, and Pill draws and saves each one. Generate returns
 * the number of files written by both loops.
 */
using AssetForge.Birds;
using AssetForge.Painting;
using SkiaSharp;

namespace AssetForge.Screens;

/// <summary>
/// The loading screen: one cover (title backdrop, logo and the two birds in one image, so that its fade takes
/// them all) and its three pill buttons.
/// </summary>
public sealed class LoadingArt : IAssetGroup
{
    public string Name => "loading screen";

    public int Generate(ForgeContext context)
    {
        var f = context.Fonts;
        int written = 0;
        // The cover carries the logo, and so its caption: one cover for each language.
        foreach (var (folder, english) in Lettering.Languages)
        {
            using var s = new Surface(Backgrounds.Width, Backgrounds.Height);
            var c = s.Canvas;
            Backgrounds.Title(c);
            // The logo is drawn at 1100 px wide; here it spans most of the 768 px cover.
            c.Save();
            // Puts the logo's middle, (550, 240) in its own 1100×480 space, at y 540 on the
            // cover's centre line. At 0.62 it is 682 px wide and about 298 high, from y 391 to
            // 689, which ends above the birds at 720.
            c.Translate(Backgrounds.Width / 2f, 540);
            c.Scale(0.62f);
            c.Translate(-550, -240);
            TitleAndResult.Logo(c, f, english);
            c.Restore();
            BirdPainter.Draw(c, BirdLook.Pipi, BirdPose.Wait, new SKRect(160, 720, 380, 940));
            BirdPainter.Draw(c, BirdLook.Popo, BirdPose.Wait, new SKRect(388, 720, 608, 940), mirror: true);
            context.Sink.Png($"{folder}/cover_loading.png", s);
            written++;
        }
        (string File, int W, int H, Words Text, float Size, SKColor Light, SKColor Deep)[] pills =
        [
            ("btn_start", 520, 180, new("スタート", "Start"), 88, new(0xFF, 0xB8, 0xCE), new(0xF0, 0x6A, 0x93)),
            ("btn_privacy", 260, 92, new("プライバシー", "Privacy"), 40, new(0xA8, 0xDC, 0xFF), new(0x5A, 0xAE, 0xEE)),
            ("btn_contact", 260, 92, new("おといあわせ", "Contact"), 40, new(0xA8, 0xE8, 0xC4), new(0x4B, 0xB8, 0x85)),
        ];
        foreach (var (file, w, h, words, size, light, deep) in pills)
            foreach (var (folder, text) in Lettering.Variants(words))
            {
                Pill(context, $"{folder}/{file}.png", w, h, text!, size, light, deep);
                written++;
            }
        return written;
    }

    static void Pill(ForgeContext context, string file, int w, int h, string text, float size, SKColor light, SKColor deep)
    {
        using var s = new Surface(w, h);
        var c = s.Canvas;
        // Insets the body by 6 px at the top but 14 at the bottom, where the shadow falls. For the
        // 520×180 button the body is 504×160, so the radius is 80 and the ends are full half
        // circles.
        var rect = new SKRect(8, 6, w - 8, h - 14);
        float radius = rect.Height / 2;
        using var body = Paths.RoundRect(rect, radius);
        Painter.Shadow(c, body, 0, 7, 6, Palette.Shadow);
        Painter.FillVertical(c, body, light, deep);
        var rimRect = rect;
        // The 6 px rim reaches 3 px to each side of its path, so an inset of 3.5 keeps it just
        // inside the body.
        rimRect.Inflate(-3.5f, -3.5f);
        using (var rim = Paths.RoundRect(rimRect, radius - 3.5f))
            Painter.Stroke(c, rim, Palette.Darken(deep, 0.12f), 6);
        using (var gloss = Paths.RoundRect(new SKRect(rect.Left + radius * 0.6f, rect.Top + 8, rect.Right - radius * 0.6f, rect.Top + rect.Height * 0.38f), rect.Height * 0.15f))
            Painter.FillVertical(c, gloss, SKColors.White.WithAlpha(100), SKColors.White.WithAlpha(10));
        // Takes 0.6 of the radius off each side to keep words out of the round ends: 504 - 96 =
        // 408 px on the start button.
        float fit = Painter.FitSize(context.Fonts.Heavy, text, size, rect.Width - radius * 1.2f);
        using var path = Painter.CenteredText(context.Fonts.Heavy, text, fit, new SKPoint(rect.MidX, rect.MidY));
        using (var drop = Paths.Translate(path, 0, 4))
            Painter.Stroke(c, drop, Palette.Darken(deep, 0.3f).WithAlpha(90), size * 0.16f);
        // The outline width follows the size asked for, not the fitted one, so a button's outline
        // is equally thick in each language even where the words had to shrink.
        Painter.OutlinedPath(c, path, SKColors.White, (Palette.Darken(deep, 0.18f), size * 0.16f));
        context.Sink.Png(file, s);
    }
}
