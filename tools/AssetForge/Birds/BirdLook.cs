using AssetForge.Painting;
using SkiaSharp;

namespace AssetForge.Birds;

public enum BirdDetail { Crest, Bow }

/// <summary>The colours and the telling detail of one of the two mascots.</summary>
public sealed record BirdLook(string Name, SKColor Body, SKColor BodyLight, SKColor Edge, SKColor Belly, BirdDetail Detail, SKColor DetailColor)
{
    /// <summary>Player 1: a sunny yellow bird with an orange crest.</summary>
    public static readonly BirdLook Pipi = new("pipi", Palette.PipiYellow, new SKColor(0xFF, 0xF0, 0xA8),
        new SKColor(0xE0, 0x9A, 0x2A), new SKColor(0xFF, 0xF6, 0xDC), BirdDetail.Crest, new SKColor(0xFF, 0x9A, 0x3C));

    /// <summary>Player 2: a sky-blue bird with a pink bow.</summary>
    public static readonly BirdLook Popo = new("popo", Palette.PopoBlue, new SKColor(0xCF, 0xEC, 0xFF),
        new SKColor(0x4A, 0x9A, 0xD2), new SKColor(0xF0, 0xFA, 0xFF), BirdDetail.Bow, new SKColor(0xFF, 0x8F, 0xB6));

    /// <summary>The calm, slightly faded look used while the other player takes a turn.</summary>
    public BirdLook Faded() => this with
    {
        Body = Soften(Body),
        BodyLight = Soften(BodyLight),
        Edge = Soften(Edge),
        Belly = Soften(Belly),
        DetailColor = Soften(DetailColor),
    };

    static SKColor Soften(SKColor c)
    {
        // Towards a light warm grey: less saturated and a little lighter, not washed out or muddy.
        return Palette.Mix(c, new SKColor(0xEE, 0xE8, 0xE2), 0.36f);
    }
}
