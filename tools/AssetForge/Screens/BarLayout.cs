using SkiaSharp;

namespace AssetForge.Screens;

/// <summary>
/// The plain areas left in the bars and result boards for digits and figures the app draws on top,
/// in image pixels. docs/assets.md lists the same numbers for the layout.
/// </summary>
public static class BarLayout
{
    public const int DigitWidth = 80;
    public const int DigitHeight = 112;

    // bar_solo.png (1280×200)
    public static readonly SKRectI SoloClock = SKRectI.Create(44, 44, 112, 112);
    public static readonly SKRectI SoloTime = SKRectI.Create(176, 44, 4 * DigitWidth, DigitHeight);
    public static readonly SKRectI SoloPairIcon = SKRectI.Create(1000, 44, 112, 112);
    public static readonly SKRectI SoloPairs = SKRectI.Create(1132, 44, DigitWidth, DigitHeight);

    // bar_duo.png (1280×200): player 1 on the left half, player 2 on the right half.
    public static readonly SKRectI DuoFigure1 = SKRectI.Create(40, 20, 160, 160);
    public static readonly SKRectI DuoDigits1 = SKRectI.Create(236, 44, 2 * DigitWidth, DigitHeight);
    public static readonly SKRectI DuoFigure2 = SKRectI.Create(680, 20, 160, 160);
    public static readonly SKRectI DuoDigits2 = SKRectI.Create(876, 44, 2 * DigitWidth, DigitHeight);

    // result_board_solo.png (1100×520): two rows, "じかん" and "さいこう".
    public static readonly SKRectI ResultTime = SKRectI.Create(420, 70, 4 * DigitWidth, DigitHeight);
    public static readonly SKRectI ResultBest = SKRectI.Create(420, 318, 4 * DigitWidth, DigitHeight);

    // result_board_duo.png (1100×520): two rows, Pipi and Popo.
    public static readonly SKRectI ResultPipi = SKRectI.Create(470, 70, 2 * DigitWidth, DigitHeight);
    public static readonly SKRectI ResultPopo = SKRectI.Create(470, 318, 2 * DigitWidth, DigitHeight);
}
