using SkiaSharp;

namespace AssetForge.Digits;

/// <summary>How one digit set is painted: fill gradient, outlines (outermost first), gloss and shadow.</summary>
public sealed record DigitStyle(
    string Prefix,
    SKColor FillTop,
    SKColor FillBottom,
    (SKColor Color, float Width)[] Outlines,
    bool Gloss,
    SKColor? Shadow);
