/*
 * Computes the outlines of decorative shapes around a given centre, in canvas coordinates where y
 * grows downwards. Star and Cloud assemble theirs from the Paths helpers, while Sparkle and Heart
 * trace curves by hand. Each call returns a new path that the caller disposes.
 */
using SkiaSharp;

namespace AssetForge.Painting;

/// <summary>Small friendly shapes: rounded stars, sparkles, hearts, clouds.</summary>
public static class Shapes
{
    /// <summary>A star with rounded tips.</summary>
    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5, float rotation = 0, float roundness = 0.18f)
    {
        var pts = new SKPoint[points * 2];
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            // Outer and inner points alternate at steps of PI / points, and the quarter turn back
            // puts the first tip at the top. With five points, i = 0 lies at -90 degrees and i = 1
            // at -54.
            float a = rotation + MathF.PI * i / points - MathF.PI / 2;
            pts[i] = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        using var sharp = Paths.Polygon(pts);
        return Paths.Rounded(sharp, outer * roundness);
    }

    /// <summary>A four-point twinkle.</summary>
    public static SKPath Sparkle(float cx, float cy, float r, float waist = 0.28f)
    {
        using var b = new SKPathBuilder();
        float w = r * waist;
        b.MoveTo(cx, cy - r);
        // The control points sit close to the centre, which pinches the sides: r = 10 gives w =
        // 2.8 and an offset of 0.98.
        b.QuadTo(cx + w * 0.35f, cy - w * 0.35f, cx + r, cy);
        b.QuadTo(cx + w * 0.35f, cy + w * 0.35f, cx, cy + r);
        b.QuadTo(cx - w * 0.35f, cy + w * 0.35f, cx - r, cy);
        b.QuadTo(cx - w * 0.35f, cy - w * 0.35f, cx, cy - r);
        b.Close();
        return b.Detach();
    }

    public static SKPath Heart(float cx, float cy, float size)
    {
        using var b = new SKPathBuilder();
        float s = size / 2;
        // Runs from the bottom tip up the left lobe to the notch, then mirrors back down the
        // right.
        b.MoveTo(cx, cy + s * 0.95f);
        b.CubicTo(cx - s * 1.35f, cy + s * 0.05f, cx - s * 0.95f, cy - s * 1.05f, cx, cy - s * 0.42f);
        b.CubicTo(cx + s * 0.95f, cy - s * 1.05f, cx + s * 1.35f, cy + s * 0.05f, cx, cy + s * 0.95f);
        b.Close();
        return b.Detach();
    }

    /// <summary>A puffy cloud made of overlapping circles on a rounded base.</summary>
    public static SKPath Cloud(float cx, float cy, float width)
    {
        // Everything scales from a tenth of the width. The shape spans 9.2 units across, from 3.7
        // above cy to 1.9 below, so cy is not its vertical middle.
        float u = width / 10f;
        using var baseBar = Paths.RoundRect(new SKRect(cx - 4.6f * u, cy - 0.2f * u, cx + 4.6f * u, cy + 1.9f * u), u * 1.05f);
        using var a = Paths.Circle(cx - 2.6f * u, cy, 1.9f * u);
        using var b = Paths.Circle(cx - 0.2f * u, cy - 1.1f * u, 2.6f * u);
        using var c = Paths.Circle(cx + 2.5f * u, cy - 0.2f * u, 2.0f * u);
        return Paths.Union(baseBar, a, b, c);
    }
}
