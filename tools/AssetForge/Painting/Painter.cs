/*
 * Supplies the painting steps shared by the pictures. The fill, stroke, shadow and blur helpers
 * each create their paint, draw one path and dispose the paint; Panel and OutlinedPath layer those
 * helpers in a fixed order from back to front. Text takes two steps: CenteredText or BaselineText
 * turns a string into a path through TextPath, and DrawText paints it. Returned paths and paints
 * belong to the caller, and helpers that move or clip the canvas restore it.
 */
using AssetForge.Font;
using SkiaSharp;

namespace AssetForge.Painting;

/// <summary>
/// Drawing helpers for the picture-book look: soft shadows, round-joined thick outlines,
/// gentle top-to-bottom gradients and outlined text.
/// </summary>
public static class Painter
{
    public static SKPaint FillPaint(SKColor color) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = color };

    /// <summary>
    /// The width is centred on the path, so half of it falls outside the shape. Round joins keep
    /// thick outlines from growing spikes at sharp corners.
    /// </summary>
    public static SKPaint StrokePaint(SKColor color, float width) => new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        Color = color,
        StrokeWidth = width,
        StrokeJoin = SKStrokeJoin.Round,
        StrokeCap = SKStrokeCap.Round,
    };

    public static void Fill(SKCanvas canvas, SKPath path, SKColor color)
    {
        using var paint = FillPaint(color);
        canvas.DrawPath(path, paint);
    }

    /// <summary>Fills with a vertical gradient over the path's own bounds.</summary>
    public static void FillVertical(SKCanvas canvas, SKPath path, SKColor top, SKColor bottom)
    {
        var b = path.Bounds;
        // Only y differs between the two points, so the gradient is the same at every x.
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, b.Top), new SKPoint(0, b.Bottom),
            [top, bottom], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { IsAntialias = true, Shader = shader };
        canvas.DrawPath(path, paint);
    }

    public static void FillRadial(SKCanvas canvas, SKPath path, SKPoint center, float radius, SKColor inner, SKColor outer)
    {
        // Clamp continues the outer colour beyond the radius, so a path larger than the circle is
        // still filled completely.
        using var shader = SKShader.CreateRadialGradient(center, radius, [inner, outer], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { IsAntialias = true, Shader = shader };
        canvas.DrawPath(path, paint);
    }

    public static void Stroke(SKCanvas canvas, SKPath path, SKColor color, float width)
    {
        using var paint = StrokePaint(color, width);
        canvas.DrawPath(path, paint);
    }

    /// <summary>A blurred copy of the shape, offset, drawn under it.</summary>
    public static void Shadow(SKCanvas canvas, SKPath path, float dx, float dy, float blur, SKColor color, float spread = 0)
    {
        // Keeps the blur above zero, so a blur of 0 gives a practically sharp shadow.
        using var mask = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(0.01f, blur));
        using var paint = new SKPaint { IsAntialias = true, Color = color, MaskFilter = mask };
        if (spread > 0)
        {
            paint.Style = SKPaintStyle.StrokeAndFill;
            // Doubled because only half a stroke lies outside the path: a spread of 4 needs a
            // width of 8 to grow the shape by 4 on each side.
            paint.StrokeWidth = spread * 2;
            paint.StrokeJoin = SKStrokeJoin.Round;
        }
        canvas.Save();
        canvas.Translate(dx, dy);
        canvas.DrawPath(path, paint);
        canvas.Restore();
    }

    /// <summary>A soft glow or blur of a colour inside a clip.</summary>
    public static void Blurred(SKCanvas canvas, SKPath path, SKColor color, float blur)
    {
        // Sets no clip of its own, so a caller that wants the blur contained must clip the canvas
        // first. Unlike in Shadow, blur is passed on as it is.
        using var mask = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        using var paint = new SKPaint { IsAntialias = true, Color = color, MaskFilter = mask };
        canvas.DrawPath(path, paint);
    }

    /// <summary>
    /// A picture-book panel: soft drop shadow, gradient body, thick soft outline and a glossy top.
    /// </summary>
    public static void Panel(SKCanvas canvas, SKRect rect, float radius, SKColor top, SKColor bottom, SKColor edge,
        float edgeWidth, float shadowDepth = 8, bool gloss = true)
    {
        // Layers go from back to front: shadow, body, gloss, edge. The edge comes last so that it
        // covers the rim of the gradient.
        using var body = Paths.RoundRect(rect, radius);
        if (shadowDepth > 0)
            Shadow(canvas, body, 0, shadowDepth, shadowDepth * 0.9f, Palette.Shadow);
        FillVertical(canvas, body, top, bottom);
        if (gloss)
        {
            // Highlight in the upper part of the panel. For a 200 by 100 panel with radius 20 and
            // edge 4 it is inset by 4 + 7 = 11 at the sides, starts at 3.6 + 3 = 6.6 and ends at
            // min(42, 36) = 36.
            var g = new SKRect(rect.Left + edgeWidth + radius * 0.35f, rect.Top + edgeWidth * 0.9f + 3,
                rect.Right - edgeWidth - radius * 0.35f, rect.Top + Math.Min(rect.Height * 0.42f, radius * 1.4f + 8));
            using var gp = Paths.RoundRect(g, Math.Min(radius, g.Height / 2));
            canvas.Save();
            // Keeps the highlight inside the panel's rounded corners.
            canvas.ClipPath(body, antialias: true);
            FillVertical(canvas, gp, SKColors.White.WithAlpha(120), SKColors.White.WithAlpha(0));
            canvas.Restore();
        }
        if (edgeWidth > 0)
        {
            var inset = rect;
            inset.Inflate(-edgeWidth / 2, -edgeWidth / 2);
            using var ring = Paths.RoundRect(inset, Math.Max(1, radius - edgeWidth / 2));
            Stroke(canvas, ring, edge, edgeWidth);
        }
    }

    /// <summary>Outlines (widest first), then the fill: reads well on any background.</summary>
    public static void OutlinedPath(SKCanvas canvas, SKPath path, SKColor fill, params (SKColor Color, float Width)[] outlines)
    {
        // A wide stroke drawn later would hide the narrow ones. Widths 10 and 4 leave the first
        // visible from 2 to 5 units outside the shape and the second from 0 to 2; the fill then
        // covers their inner halves.
        foreach (var (color, width) in outlines.OrderByDescending(o => o.Width))
            Stroke(canvas, path, color, width);
        Fill(canvas, path, fill);
    }

    /// <summary>Text centred (by its ink box) on <paramref name="center"/>.</summary>
    public static SKPath CenteredText(FontFamily family, string text, float size, SKPoint center, float tracking = 0)
    {
        using var path = TextPath.Build(family, text, size, tracking);
        // TightBounds measures the curves themselves, whereas Bounds also counts control points
        // and could shift the centre.
        var b = path.TightBounds;
        return Paths.Translate(path, center.X - b.MidX, center.Y - b.MidY);
    }

    /// <summary>
    /// Text centred horizontally on x and placed on a baseline, so lines of different glyphs align.
    /// </summary>
    public static SKPath BaselineText(FontFamily family, string text, float size, float centerX, float baseline, float tracking = 0)
    {
        using var path = TextPath.Build(family, text, size, tracking);
        // Centres by pen advance, not by ink, and leaves the height alone. Size and tracking must
        // equal those given to Build, or the text would be off centre.
        float adv = TextPath.Advance(family, text, size, tracking);
        return Paths.Translate(path, centerX - adv / 2, baseline);
    }

    /// <summary>Text scaled down (never up) so it fits a width.</summary>
    public static float FitSize(FontFamily family, string text, float size, float maxWidth, float tracking = 0)
    {
        float adv = TextPath.Advance(family, text, size, tracking);
        // Without tracking, text of size 40 that is 200 wide gets 40 * 150 / 200 = 30 for a width
        // of 150. Empty text has advance 0 and returns early, before the division.
        return adv <= maxWidth ? size : size * maxWidth / adv;
    }

    public static void DrawText(SKCanvas canvas, SKPath textPath, SKColor fill, SKColor outline, float outlineWidth,
        float shadow = 0)
    {
        if (shadow > 0)
        {
            using var sp = new SKPath(textPath);
            // Half the outline width as spread makes the shadow match the outlined letters: an
            // outline of 12 reaches 6 beyond the glyph, and so does the shadow before blurring.
            Shadow(canvas, sp, 0, shadow, shadow * 0.6f, Palette.Shadow, outlineWidth / 2);
        }
        OutlinedPath(canvas, textPath, fill, (outline, outlineWidth));
    }

    /// <summary>Draws a picture scaled into a rectangle, keeping its aspect ratio.</summary>
    public static void DrawPicture(SKCanvas canvas, SKPicture picture, SKRect target, float alpha = 1)
    {
        var src = picture.CullRect;
        // The smaller ratio lets both sides fit: a 32 by 32 picture in a 100 by 60 target is
        // scaled by 1.875 to 60 by 60. The cull rectangle must not be empty.
        float scale = Math.Min(target.Width / src.Width, target.Height / src.Height);
        canvas.Save();
        // Brings the scaled middle of the picture onto the middle of the target, even when its
        // cull rectangle does not start at (0, 0).
        canvas.Translate(target.MidX - src.MidX * scale, target.MidY - src.MidY * scale);
        canvas.Scale(scale);
        if (alpha < 1)
        {
            // Only the paint's alpha matters here; expected values lie from 0 to 1, and 0.5
            // becomes 127.
            using var p = new SKPaint { Color = SKColors.White.WithAlpha((byte)(alpha * 255)) };
            canvas.DrawPicture(picture, p);
        }
        else
        {
            canvas.DrawPicture(picture);
        }
        canvas.Restore();
    }
}
