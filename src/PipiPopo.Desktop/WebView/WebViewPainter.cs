using PipiPopo.Platform.Files;
using System.Numerics;
using PipiPopo.Platform.Engine;
using PipiPopo.Desktop.Rendering;

namespace PipiPopo.Desktop.WebView;

/// <summary>Draws a web view: its spinner while the page loads, then the laid-out page clipped to the frame, with its scroll bar.</summary>
/// <remarks>
/// Its glyphs, of either face or of a system font, come from the scene's own glyph texture, each run in one pass.
/// </remarks>
internal sealed class WebViewPainter(FontTexture font) : IDisposable
{
    static readonly Color32 Ink = new(64, 52, 44, 255);
    static readonly Color32 LinkInk = new(28, 108, 196, 255);
    static readonly Color32 MutedInk = new(150, 136, 124, 255);
    static readonly Color32 RuleInk = new(232, 222, 206, 255);
    static readonly Color32 BarInk = new(64, 52, 44, 110);
    static readonly Color32 SpinnerInk = new(240, 150, 70, 255);
    static readonly Color32 White = new(255, 255, 255, 255);
    const float ItalicSlant = 0.2f;
    const int SpinnerDots = 8;
    const float BarWidthShare = 0.012f;

    readonly Dictionary<WebPageView, GpuTexture[]> pictures = [];
    FacePair? faces;
    RenderDevice? gpu;

    /// <summary>The faces the layout measured with; until then text is not drawn.</summary>
    public void UseFaces(FacePair pair) => faces = pair;

    /// <param name="origin">Where the device picture's corner lies in the target, in target pixels.</param>
    /// <param name="scale">Target pixels per device pixel.</param>
    public void Draw(RenderDevice device, WebPageView view, double time, Vector2 origin, float scale)
    {
        gpu = device;
        var r = view.Frame;
        if (view.Destroyed || r.Width <= 0 || r.Height <= 0) return;
        if (!view.Arrived)
        {
            if (view.Spinner) Spinner(r, time);
            return;
        }
        if (!view.Visible || view.Laid is not { } page) return;
        float oy = r.Y - view.Scroll.Offset;
        var textures = Pictures(view);
        // The page outside its sideways regions first, clipped to the frame; then each region, clipped to itself
        // too and moved by its own scroll.
        Clip(r.X, r.Y, r.Right, r.Bottom, origin, scale);
        Layer(page, -1, r.X, oy, r, textures);
        for (int i = 0; i < page.Regions.Count; i++)
        {
            var region = page.Regions[i];
            float top = MathF.Max(r.Y, oy + region.Y), bottom = MathF.Min(r.Bottom, oy + region.Y + region.Height);
            if (bottom <= top) continue;
            Clip(MathF.Max(r.X, r.X + region.X), top, MathF.Min(r.Right, r.X + region.X + region.Width), bottom, origin, scale);
            Layer(page, i, r.X - view.Sideways(i), oy, r, textures);
            if (region.MaxScroll > 0) SideBar(r.X + region.X, oy + region.Y + region.Height, region, view.Sideways(i));
        }
        Clip(r.X, r.Y, r.Right, r.Bottom, origin, scale);
        if (view.Scroll.Max > 0) ScrollBar(r, page.Height, view.Scroll.Offset, view.Scroll.Max);
        device.NoClip();
    }

    /// <summary>The clip is set in the target's pixels, the drawing in device pixels under the caller's transform.</summary>
    void Clip(float left, float top, float right, float bottom, Vector2 origin, float scale)
    {
        int sx = (int)MathF.Floor(origin.X + left * scale), sy = (int)MathF.Floor(origin.Y + top * scale);
        gpu!.Clip(sx, sy, (int)MathF.Ceiling(origin.X + right * scale) - sx, (int)MathF.Ceiling(origin.Y + bottom * scale) - sy);
    }

    /// <summary>What lies in one region of the page (or outside them all, for -1), drawn at an offset.</summary>
    void Layer(LaidPage page, int region, float ox, float oy, Platform.Services.ScreenRect r, GpuTexture[] textures)
    {
        foreach (var rule in page.Rules)
        {
            if (rule.Region != region) continue;
            if (rule.Height > 0)
            {
                if (Visible(oy + rule.Y, rule.Height, r)) gpu!.Fill(ox + rule.X - 1, oy + rule.Y, 2, rule.Height, RuleInk);
            }
            else if (Visible(oy + rule.Y, 2, r)) gpu!.Fill(ox + rule.X, oy + rule.Y - 1, rule.Width, 2, RuleInk);
        }
        foreach (var img in page.Images)
        {
            if (img.Region != region || !Visible(oy + img.Y, img.Height, r) || img.Image >= textures.Length || textures[img.Image].IsNone) continue;
            var t = textures[img.Image];
            gpu!.Picture(t, 0, 0, t.Width, t.Height, ox + img.X, oy + img.Y, img.Width, img.Height, White);
        }
        // Runs wholly beside the frame (the rest of a long listing line) are not drawn: a still page costs what it shows.
        foreach (var run in page.Runs)
            if (run.Region == region && Visible(oy + run.Y, run.LineHeight, r) && ox + run.X <= r.Right && ox + run.X + run.Width >= r.X)
                Text(run, ox, oy);
    }

    /// <summary>A thin bar under a sideways region: how much of it shows, and where.</summary>
    void SideBar(float left, float bottom, LaidRegion region, float offset)
    {
        float height = MathF.Max(3, region.Width * BarWidthShare * 0.6f);
        float thumb = MathF.Max(height * 4, region.Width * region.Width / region.ContentWidth);
        float x = left + (region.Width - thumb) * (offset / region.MaxScroll);
        gpu!.FillRounded(x, bottom - height - 1, thumb, height, height / 2, BarInk);
    }

    static bool Visible(float top, float height, Platform.Services.ScreenRect r) => top + height >= r.Y && top <= r.Bottom;

    void Text(in LaidRun run, float ox, float oy)
    {
        if (faces is null || font.Texture.IsNone) return;
        var color = (run.Style & RunStyle.Link) != 0 ? LinkInk : (run.Style & RunStyle.Muted) != 0 ? MutedInk : Ink;
        bool monoLine = (run.Style & RunStyle.Preformatted) != 0;
        var lineFace = faces.LineFace(monoLine);
        float em = run.LineHeight * faces.EmShare(monoLine);
        float baseline = oy + run.Y + lineFace.Ascent * run.LineHeight / lineFace.LineHeight;
        // Every glyph is in the texture before the pass begins: the texture is made again when it grows.
        bool preferMono = (run.Style & RunStyle.Mono) != 0;
        for (int i = 0; i < run.Text.Length;)
        {
            int cp = GlyphAtlas.Next(run.Text, ref i);
            font.Source(faces.Pick(cp, preferMono).Face.Lookup(cp));
        }
        Glyphs(run, ox + run.X, baseline, em, color);
        if ((run.Style & RunStyle.Link) != 0)
            gpu!.Fill(ox + run.X, baseline + MathF.Max(2, run.LineHeight * 0.06f), run.Width, MathF.Max(1.5f, run.LineHeight * 0.04f), color);
    }

    void Glyphs(in LaidRun run, float pen, float baseline, float em, Color32 color)
    {
        var texture = font.Texture;
        bool preferMono = (run.Style & RunStyle.Mono) != 0;
        bool bold = (run.Style & RunStyle.Bold) != 0, italic = (run.Style & RunStyle.Italic) != 0;
        float embolden = MathF.Max(1f, run.LineHeight * 0.025f);
        for (int i = 0; i < run.Text.Length;)
        {
            int cp = GlyphAtlas.Next(run.Text, ref i);
            var (face, _) = faces!.Pick(cp, preferMono);
            var g = face.Lookup(cp);
            float scale = em / face.Size;
            if (g.W > 0 && g.H > 0 && font.Source(g) is { } source)
            {
                float left = pen + g.Ox * scale, top = baseline + g.Oy * scale, w = g.W * scale, h = g.H * scale;
                // Slanted glyphs lean about the baseline; bold ones are drawn twice, a little apart.
                float slant = italic ? h * ItalicSlant : 0;
                float shiftTop = italic ? (baseline - top) * ItalicSlant : 0;
                Quad(texture, source, left + shiftTop, top, w, h, slant, color);
                if (bold) Quad(texture, source, left + shiftTop + embolden, top, w, h, slant, color);
            }
            pen += g.Advance * scale;
        }
        gpu!.Flush();
    }

    void Quad(GpuTexture t, GlyphBox g, float left, float top, float w, float h, float slant, Color32 color) =>
        gpu!.Quad(t, g.X / t.Width, g.Y / t.Height, (g.X + g.W) / t.Width, (g.Y + g.H) / t.Height, left, top, w, h, slant, color);

    void ScrollBar(Platform.Services.ScreenRect r, float pageHeight, float offset, float max)
    {
        float width = MathF.Max(4, r.Width * BarWidthShare);
        float margin = width;
        float track = r.Height - 2 * margin;
        float thumb = MathF.Max(width * 4, track * r.Height / pageHeight);
        float y = r.Y + margin + (track - thumb) * (offset / max);
        gpu!.FillRounded(r.Right - margin - width, y, width, thumb, width / 2, BarInk);
    }

    void Spinner(Platform.Services.ScreenRect r, double time)
    {
        var c = new Vector2(r.X + r.Width / 2, r.Y + MathF.Min(r.Height / 2, r.Width * 0.4f));
        float radius = r.Width * 0.06f, dot = r.Width * 0.014f;
        int lead = (int)(time * SpinnerDots * 1.5) % SpinnerDots;
        for (int i = 0; i < SpinnerDots; i++)
        {
            float a = MathF.Tau * i / SpinnerDots - MathF.PI / 2;
            int age = (lead - i + SpinnerDots) % SpinnerDots;
            byte alpha = (byte)(255 - age * 200 / SpinnerDots);
            gpu!.Circle(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius, dot, SpinnerInk with { A = alpha });
        }
    }

    GpuTexture[] Pictures(WebPageView view)
    {
        if (pictures.TryGetValue(view, out var done)) return done;
        var images = view.Page!.Images;
        var textures = new GpuTexture[images.Count];
        for (int i = 0; i < images.Count; i++)
            if (images[i] is { } img) textures[i] = Upload(img);
        pictures[view] = textures;
        return textures;
    }

    unsafe GpuTexture Upload(DecodedImage img)
    {
        if (img.Rgba.Length < img.Width * img.Height * 4) return default;
        fixed (byte* data = img.Rgba) return gpu!.Upload(data, img.Width, img.Height);
    }

    public void Release(WebPageView view)
    {
        if (!pictures.Remove(view, out var textures)) return;
        foreach (var t in textures) gpu?.Destroy(t);
    }

    public void Dispose()
    {
        foreach (var v in pictures.Keys.ToList()) Release(v);
    }
}
