using AssetForge.Birds;
using AssetForge.Painting;
using AssetForge.Screens;
using AssetForge.Svg;
using SkiaSharp;

namespace AssetForge.AppIcons;

/// <summary>
/// The application icon: the game's card back, tilted, with Pipi hopping in front of it. One vector drawing
/// rendered at every size, so the small sizes are not blurred downscales. The window gets the 256 px one;
/// the desktop's icon theme gets the whole set, Windows and macOS
/// their icon files.
/// </summary>
public sealed class AppIcon : IAssetGroup
{
    /// <summary>The sizes an icon theme's hicolor folders want.</summary>
    public static readonly int[] ThemeSizes = [48, 64, 128, 256, 512];

    /// <summary>Where the theme set goes; null writes it into the assets' own sink under Icons/.</summary>
    readonly AssetSink? themeSink;

    public AppIcon(AssetSink? themeSink = null) => this.themeSink = themeSink;

    public string Name => "icon";

    public int Generate(ForgeContext context)
    {
        using (var s = Render(256)) context.Sink.Png("Ui/icon.png", s);
        foreach (int size in ThemeSizes)
        {
            using var s = Render(size);
            if (themeSink is null) context.Sink.Png($"Icons/pipipopo_{size}.png", s);
            else themeSink.Png($"pipipopo_{size}.png", s);
        }
        // Windows' and macOS's icon files, beside the theme set.
        var sink = themeSink ?? context.Sink;
        string folder = themeSink is null ? "Icons/" : "";
        sink.Bytes(folder + IcoFile, Ico());
        sink.Bytes(folder + IcnsFile, Icns());
        return 3 + ThemeSizes.Length;
    }

    public const string IcoFile = "pipipopo.ico";
    public const string IcnsFile = "pipipopo.icns";

    public static byte[] Ico() => IconFiles.Ico(Png);
    public static byte[] Icns() => IconFiles.Icns(Png);

    static byte[] Png(int size)
    {
        using var s = Render(size);
        return s.EncodePng();
    }

    public static Surface Render(int size)
    {
        var s = new Surface(size, size);
        var c = s.Canvas;
        c.Scale(size / 512f);
        Draw(c, sparkles: size >= 128);
        return s;
    }

    /// <summary>Draws the icon into a 512-unit square.</summary>
    static void Draw(SKCanvas c, bool sparkles)
    {
        // The card: 240×320 units scaled to fill most of the height, leaning left behind the bird.
        c.Save();
        c.Translate(196, 226);
        c.RotateDegrees(-12);
        c.Scale(1.22f);
        c.Translate(-CardFaces.Width / 2f, -CardFaces.Height / 2f);
        using (var outline = Paths.RoundRect(CardFaces.CardRect, CardFaces.Radius))
            Painter.Shadow(c, outline, 0, 6, 8, Palette.Shadow);
        CardUiArt.DrawBack(c);
        c.Restore();

        // Pipi, big enough to read at 48 px, overlapping the card's lower right corner.
        BirdPainter.Draw(c, BirdLook.Pipi, BirdPose.Happy, new SKRect(178, 166, 512, 500), sparkles: false);

        if (sparkles)
        {
            using var star = Shapes.Sparkle(448, 104, 36);
            Painter.Stroke(c, star, SKColors.White, 9);
            Painter.Fill(c, star, new SKColor(0xFF, 0xD8, 0x4A));
        }
    }
}
