using AssetForge.Painting;
using SkiaSharp;

namespace AssetForge.Svg;

/// <summary>The 48 card faces: a cream card, a soft frame in the topic's colour, the emoji large in the middle.</summary>
public sealed class CardFaces : IAssetGroup
{
    public const int Width = 240;
    public const int Height = 320;
    public const float Radius = 28;
    const float PictureSize = 190;

    public string Name => "card faces";

    public int Generate(ForgeContext context)
    {
        var entries = CardCatalogue.Entries;
        for (int i = 0; i < entries.Count; i++)
        {
            using var surface = new Surface(Width, Height);
            DrawFace(surface.Canvas, context.Emoji.Picture(entries[i].Emoji), entries[i].Topic);
            context.Sink.Png($"Cards/{CardCatalogue.FileName(i)}", surface);
        }
        // The game's catalogue: it lists this file, not the folder, so a card that goes missing is noticed.
        var manifest = new System.Text.StringBuilder();
        for (int i = 0; i < entries.Count; i++) manifest.Append(CardCatalogue.FileName(i)).Append('\n');
        context.Sink.Text("Cards/manifest.txt", manifest.ToString());
        return entries.Count + 1;
    }

    public static SKColor FrameColor(CardTopic topic) => topic switch
    {
        CardTopic.Animal => Palette.Mint,
        CardTopic.Food => Palette.Pink,
        CardTopic.Vehicle => Palette.Sky,
        _ => Palette.Peach,
    };

    /// <summary>The card's outer shape, shared by faces, the back and the album's empty cards.</summary>
    public static SKRect CardRect => new(2, 2, Width - 2, Height - 2);

    public static void DrawFace(SKCanvas canvas, SKPicture picture, CardTopic topic)
    {
        var frame = FrameColor(topic);
        using var card = Paths.RoundRect(CardRect, Radius);
        Painter.FillVertical(canvas, card, SKColors.White, Palette.Cream);

        // A faint tinted mat behind the picture gives it a place to sit without competing with it.
        var mat = new SKRect(18, 18, Width - 18, Height - 18);
        using var matPath = Paths.RoundRect(mat, Radius - 12);
        Painter.FillVertical(canvas, matPath, Palette.Mix(frame, SKColors.White, 0.88f), Palette.Mix(frame, SKColors.White, 0.8f));

        var inset = CardRect;
        inset.Inflate(-3.5f, -3.5f);
        using var ring = Paths.RoundRect(inset, Radius - 3.5f);
        Painter.Stroke(canvas, ring, frame, 7);

        // A small drop under the picture grounds it on the card.
        using var ground = Paths.Oval(new SKRect(Width / 2f - 70, Height / 2f + 78, Width / 2f + 70, Height / 2f + 96));
        Painter.Blurred(canvas, ground, Palette.Darken(frame, 0.2f).WithAlpha(60), 6);

        var box = SKRect.Create((Width - PictureSize) / 2, (Height - PictureSize) / 2 - 4, PictureSize, PictureSize);
        Painter.DrawPicture(canvas, picture, box);
    }
}
