/*
 * Builds and combines the vector shapes that the drawing code fills and strokes. Each method
 * returns a new path that the caller must dispose, and leaves its input paths alive and unchanged.
 * Simple shapes come straight from a builder; Union, Difference and Intersect use Skia's path
 * operations and throw when Skia gives no result. Stroked and Rounded let a paint work out the
 * geometry, and Grown joins Stroked with Union.
 */
using SkiaSharp;

namespace AssetForge.Painting;

/// <summary>Path construction through SKPathBuilder (SKPath itself is immutable in SkiaSharp 4).</summary>
public static class Paths
{
    public static SKPath RoundRect(SKRect rect, float radius)
    {
        using var b = new SKPathBuilder();
        b.AddRoundRect(rect, radius, radius, SKPathDirection.Clockwise);
        return b.Detach();
    }

    public static SKPath Circle(float cx, float cy, float r)
    {
        using var b = new SKPathBuilder();
        b.AddCircle(cx, cy, r, SKPathDirection.Clockwise);
        return b.Detach();
    }

    public static SKPath Oval(SKRect rect)
    {
        using var b = new SKPathBuilder();
        b.AddOval(rect, SKPathDirection.Clockwise);
        return b.Detach();
    }

    public static SKPath Rect(SKRect rect)
    {
        using var b = new SKPathBuilder();
        b.AddRect(rect, SKPathDirection.Clockwise);
        return b.Detach();
    }

    public static SKPath Polygon(params SKPoint[] points)
    {
        using var b = new SKPathBuilder();
        // The true closes the contour, so callers need not repeat the first point at the end.
        b.AddPoly(points, true);
        return b.Detach();
    }

    public static SKPath Transform(SKPath path, SKMatrix matrix)
    {
        using var b = new SKPathBuilder();
        b.AddPath(path, in matrix, SKPathAddMode.Append);
        return b.Detach();
    }

    public static SKPath Translate(SKPath path, float dx, float dy) => Transform(path, SKMatrix.CreateTranslation(dx, dy));

    /// <summary>Several shapes in one path, kept as separate contours.</summary>
    public static SKPath Combine(params SKPath[] parts)
    {
        using var b = new SKPathBuilder();
        foreach (var p in parts) b.AddPath(p, SKPathAddMode.Append);
        return b.Detach();
    }

    /// <summary>Merges overlapping shapes so an outline runs only around the outside.</summary>
    public static SKPath Union(params SKPath[] parts)
    {
        // No parts gives an empty path; without this check parts[0] would throw.
        if (parts.Length == 0) return new SKPath();
        // Starts from a copy because the loop disposes acc at each step, which would otherwise
        // destroy the caller's first path.
        SKPath acc = new(parts[0]);
        for (int i = 1; i < parts.Length; i++)
        {
            var next = acc.Op(parts[i], SKPathOp.Union) ?? throw new InvalidOperationException("path union failed");
            acc.Dispose();
            acc = next;
        }
        return acc;
    }

    /// <summary>
    /// The order matters: the result is a with the area of b cut out.
    /// </summary>
    public static SKPath Difference(SKPath a, SKPath b) =>
        a.Op(b, SKPathOp.Difference) ?? throw new InvalidOperationException("path difference failed");

    public static SKPath Intersect(SKPath a, SKPath b) =>
        a.Op(b, SKPathOp.Intersect) ?? throw new InvalidOperationException("path intersect failed");

    /// <summary>The outline of a stroke as a fillable shape.</summary>
    public static SKPath Stroked(SKPath line, float width, SKStrokeCap cap = SKStrokeCap.Round)
    {
        using var paint = new SKPaint
        {
            Style = SKPaintStyle.Stroke,
            StrokeWidth = width,
            StrokeCap = cap,
            StrokeJoin = SKStrokeJoin.Round,
        };
        using var b = new SKPathBuilder();
        paint.GetFillPath(line, b);
        using var raw = b.Detach();
        // A stroke outline can overlap itself, and Simplify resolves that. If it returns null, a
        // copy is handed out, since raw is disposed on return.
        return raw.Simplify() ?? new SKPath(raw);
    }

    /// <summary>The shape grown outward by <paramref name="amount"/> (round corners).</summary>
    public static SKPath Grown(SKPath shape, float amount)
    {
        // A stroke is centred on the edge, so only half its width lies outside: growing by 6 needs
        // a stroke of 12. The union absorbs the inner half.
        using var ring = Stroked(shape, amount * 2);
        return Union(shape, ring);
    }

    public static SKPath Rounded(SKPath sharp, float radius)
    {
        using var effect = SKPathEffect.CreateCorner(radius);
        using var paint = new SKPaint { Style = SKPaintStyle.Fill, PathEffect = effect };
        using var b = new SKPathBuilder();
        // Bakes the corner effect into the geometry, so the result can be filled, stroked or
        // combined like a plain path.
        paint.GetFillPath(sharp, b);
        return b.Detach();
    }
}
