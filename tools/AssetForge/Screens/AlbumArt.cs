/*
 * Paints the album's images and hands each one to the context's sink as a PNG. Generate makes a
 * title per lettering variant, then four pages, then the two dots, and returns how many images it
 * wrote. Page layers a panel, a ring, a border of motifs and a calm inner panel, asking MotifPath
 * for each motif's outline. Each page has its own fixed random seed, so its tilts repeat from run
 * to run.
 */
using AssetForge.Painting;
using SkiaSharp;

namespace AssetForge.Screens;

/// <summary>The album heading, four page panels (each its own tint and motif) and the page dots.</summary>
public sealed class AlbumArt : IAssetGroup
{
    public string Name => "album";

    public int Generate(ForgeContext context)
    {
        // Counts the titles only, as their number depends on the variants; pages and dots are
        // added at the return.
        int written = 0;
        foreach (var (folder, text) in Lettering.Variants(new("ずかん", "Album")))
        {
            using var s = new Surface(1000, 200);
            Heading.Title(s.Canvas, context.Fonts.Heavy, text!, [new(0x5C, 0xC6, 0x94), new(0xFF, 0x8C, 0xA8), new(0x6C, 0xB8, 0xF2)]);
            context.Sink.Png($"{folder}/album_title.png", s);
            written++;
        }
        var pages = new (SKColor Pale, SKColor Mid, Motif Motif)[]
        {
            (Palette.MintPale, Palette.Mint, Motif.Leaf),
            (Palette.PinkPale, Palette.Pink, Motif.Heart),
            (Palette.SkyPale, Palette.Sky, Motif.Star),
            (Palette.LemonPale, Palette.Lemon, Motif.Flower),
        };
        for (int i = 0; i < pages.Length; i++)
        {
            using var s = new Surface(1200, 1440);
            // Seeds 100 to 103 give each page its own sequence of tilts. Adding a page at the end
            // leaves the earlier ones as they are.
            Page(s.Canvas, pages[i].Pale, pages[i].Mid, pages[i].Motif, new Rng(100 + (ulong)i));
            context.Sink.Png($"Ui/album_page_{i}.png", s);
        }
        using (var s = new Surface(48, 48))
        {
            using var dot = Paths.Circle(24, 24, 17);
            Painter.Shadow(s.Canvas, dot, 0, 2, 2, Palette.Shadow);
            // The stroke goes down before the fill, so the opaque disc hides the part inside it
            // and a white rim remains around the edge.
            Painter.Stroke(s.Canvas, dot, SKColors.White, 6);
            Painter.FillVertical(s.Canvas, dot, new SKColor(0xFF, 0xB0, 0x6A), new SKColor(0xFF, 0x86, 0x5E));
            using var shine = Paths.Circle(19, 18, 5);
            Painter.Fill(s.Canvas, shine, SKColors.White.WithAlpha(170));
            context.Sink.Png("Ui/dot_on.png", s);
        }
        using (var s = new Surface(48, 48))
        {
            using var dot = Paths.Circle(24, 24, 13);
            Painter.Stroke(s.Canvas, dot, SKColors.White.WithAlpha(220), 5);
            Painter.Fill(s.Canvas, dot, new SKColor(0xD8, 0xC8, 0xBC, 0xE0));
            context.Sink.Png("Ui/dot_off.png", s);
        }
        // The 2 stands for dot_on and dot_off; keep it in step with the blocks above. Two title
        // variants would give 2 + 4 + 2 = 8.
        return written + pages.Length + 2;
    }

    enum Motif { Leaf, Heart, Star, Flower }

    static void Page(SKCanvas c, SKColor pale, SKColor mid, Motif motif, Rng rng)
    {
        var rect = new SKRect(18, 14, 1182, 1418);
        Painter.Panel(c, rect, 72, Palette.Lighten(pale, 0.2f), pale, SKColors.White, 14, 12, gloss: false);
        // SKRect is a struct, so this is a copy and the negative Inflate leaves rect alone. The
        // left edge moves from 18 to 36 and the right from 1182 to 1164.
        var edge = rect;
        edge.Inflate(-18, -18);
        using (var ring = Paths.RoundRect(edge, 56))
            Painter.Stroke(c, ring, mid.WithAlpha(200), 6);

        // The motif runs round the border band only; the middle stays calm for the cards.
        var band = new SKRect(66, 62, 1134, 1370);
        var color = mid.WithAlpha(190);
        var soft = mid.WithAlpha(110);
        // Shared by the calls to At: even counts draw a large, stronger motif, odd ones a small,
        // softer one. The loops call At in pairs, so the top and left sides get the large motifs,
        // the bottom and right the small.
        int i = 0;
        void At(float x, float y)
        {
            float r = i % 2 == 0 ? 19 : 12;
            using var shape = MotifPath(motif, x, y, r, rng.Range(-0.5f, 0.5f));
            Painter.Fill(c, shape, i % 2 == 0 ? color : soft);
            i++;
        }
        // Steps of 1068 / 16 = 66.75 give 17 columns, both corners included. The extra 1 keeps the
        // last column even if the float sum drifts past the edge.
        for (float x = band.Left; x <= band.Right + 1; x += band.Width / 16) { At(x, band.Top); At(x, band.Bottom); }
        // Starts one step down and stops short of the bottom, since the first loop has already
        // drawn the corners. That leaves 18 rows.
        for (float y = band.Top + band.Height / 19; y < band.Bottom - 1; y += band.Height / 19) { At(band.Left, y); At(band.Right, y); }

        // Its edge lies 34 pixels inside the line of motif centres, enough to clear motifs drawn
        // with r of at most 19.
        var inset = new SKRect(100, 96, 1100, 1336);
        using var panel = Paths.RoundRect(inset, 40);
        Painter.Fill(c, panel, SKColors.White.WithAlpha(160));
        Painter.Stroke(c, panel, mid.WithAlpha(90), 4);
    }

    static SKPath MotifPath(Motif motif, float x, float y, float r, float angle)
    {
        switch (motif)
        {
            case Motif.Heart:
                // Heart takes a full size, not a radius, so 19 becomes 34.2. The angle is not used
                // here, and hearts stay upright.
                return Shapes.Heart(x, y, r * 1.8f);
            case Motif.Star:
                return Shapes.Star(x, y, r, r * 0.48f, 5, angle, 0.25f);
            case Motif.Flower:
            {
                var petals = new List<SKPath>();
                for (int k = 0; k < 5; k++)
                {
                    float a = angle + k * MathF.PI * 2 / 5;
                    petals.Add(Paths.Circle(x + MathF.Cos(a) * r * 0.6f, y + MathF.Sin(a) * r * 0.6f, r * 0.48f));
                }
                // Union returns a path of its own, so the petals can be disposed straight after.
                // Cutting the hole then lets the panel show through the middle.
                var all = Paths.Union([.. petals]);
                foreach (var p in petals) p.Dispose();
                using var hole = Paths.Circle(x, y, r * 0.3f);
                var result = Paths.Difference(all, hole);
                all.Dispose();
                return result;
            }
            // Leaf has no case of its own and lands here.
            default:
            {
                using var b = new SKPathBuilder();
                b.MoveTo(0, -r);
                b.QuadTo(r * 0.9f, 0, 0, r);
                b.QuadTo(-r * 0.9f, 0, 0, -r);
                b.Close();
                using var leaf = b.Detach();
                // The leaf is built around the origin so that it turns about its own centre, and
                // only then moves to x, y; the other order would swing it round the canvas corner.
                // A tilt of 0.5 becomes 1 radian.
                return Paths.Transform(leaf, SKMatrix.CreateRotation(angle * 2).PostConcat(SKMatrix.CreateTranslation(x, y)));
            }
        }
    }
}
