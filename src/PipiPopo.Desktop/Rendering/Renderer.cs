using System.Numerics;
using PipiPopo.Platform.Files;
using PipiPopo.Platform.Engine;
using PipiPopo.Desktop.Device;

namespace PipiPopo.Desktop.Rendering;

/// <summary>
/// Draws the engine's draw list into the window, scaled to fit and letterboxed, through a picture of the window's
/// size that keeps what did not change. Textures come from <see cref="SpriteTextures"/>.
/// </summary>
internal sealed class Renderer : IDisposable
{
    static readonly Color32 Bars = new(226, 222, 214, 255);
    static readonly Color32 DeviceClear = new(0, 0, 0, 255);
    /// <summary>Whole window pixels the clip of a repainted box reaches past it.</summary>
    const int ClipRim = 1;
    static readonly Color32 RingInner = new(255, 120, 0, 255);
    static readonly Color32 RingOuter = new(255, 255, 255, 230);
    const float RingWidth = 4, RingRim = 2, RingGap = 5, RingRadius = 14;

    static readonly GlyphSink<Renderer> DrawGlyph = (ref Renderer r, in Glyph g, float left, float top, float w, float h) =>
    {
        // The box first: sending a new glyph may make the texture again.
        if (r.font.Source(g) is not { } source) return;
        var t = r.font.Texture;
        r.gpu.Quad(t, source.X / t.Width, source.Y / t.Height, (source.X + source.W) / t.Width, (source.Y + source.H) / t.Height,
            left, top, w, h, 0, r.textTint);
    };

    readonly Scene scene;
    readonly RenderDevice gpu;
    readonly Func<(int Width, int Height)> windowSize;
    readonly Platform.Services.IDebugLog log;
    readonly SpriteTextures sprites;
    readonly FontTexture font;
    readonly GlyphAtlas? atlas;
    readonly Func<double> clock;
    Color32 textTint;
    readonly Damage damage = new();
    GpuTexture cache;
    bool keptFailed;
    // Target pixels a device pixel in the drawing under way: the window's letterbox, or 1 for a capture.
    float drawScale = 1;

    /// <param name="font">Uploaded here if it is not yet: the window must be open.</param>
    /// <param name="windowSize">The window's drawing size in pixels.</param>
    /// <param name="early">The first screen's pictures, decoded while the window opened.</param>
    public Renderer(Scene scene, RenderDevice gpu, Func<(int Width, int Height)> windowSize, FileAssetLoader assets, FontTexture font,
        Platform.Services.IDebugLog log, Func<double> clock, EarlyPictures? early = null)
    {
        this.scene = scene;
        this.gpu = gpu;
        this.windowSize = windowSize;
        this.font = font;
        this.log = log;
        this.clock = clock;
        sprites = new SpriteTextures(gpu, assets, log, early);
        DeviceWidth = (int)scene.ScreenWidth;
        DeviceHeight = (int)scene.ScreenHeight;
        font.Upload(gpu);
        atlas = font.Texture.IsNone ? null : font.Atlas;
    }

    public int DeviceWidth { get; }
    public int DeviceHeight { get; }

    /// <summary>Bytes held in textures: the pictures, the glyphs drawn so far and the kept picture of the window.</summary>
    public (long Pictures, long Atlas, long Kept) TextureBytes => (sprites.Bytes, font.Texture.Bytes, cache.Bytes);

    /// <summary>
    /// Drawn in device pixels after the scene: the platform's own views (web pages). It is told where the device
    /// picture lies in the target (offset and scale), since clipping works in the target's own pixels.
    /// </summary>
    public Action<RenderDevice, Vector2, float>? DrawOver { get; set; }

    /// <summary>
    /// Shows the frame: the scene is kept in a picture of the window's size, in which only the parts that changed
    /// since it was last drawn are drawn again (a card turning repaints the card, not the screen's layers); that
    /// picture is copied to the window, the platform's views and the keyboard's focus ring go on top, and the
    /// window is shown.
    /// </summary>
    public void Present(Letterbox box, (Vector2 Centre, Vector2 Size)? ring, ScreenCapture capture)
    {
        var (ww, wh) = windowSize();
        sprites.Shown(scene.DrawList.Items, clock());
        bool kept = UpdateKept(box, ww, wh);
        gpu.Target(default);
        gpu.NoClip();
        gpu.Transform(Vector2.Zero, 1);
        if (kept) gpu.Copy(cache);
        else
        {
            gpu.Cover(ww, wh, Bars);
            Redraw(box, new Box(0, 0, DeviceWidth, DeviceHeight));
        }
        if (DrawOver is { } over)
        {
            InDevice(box, new Box(0, 0, DeviceWidth, DeviceHeight));
            over(gpu, new Vector2(box.X, box.Y), box.Scale);
            gpu.NoClip();
            gpu.Transform(Vector2.Zero, 1);
        }
        if (ring is { } r) DrawRing(box, r.Centre, r.Size);
        // What is drawn must be read back before it is shown.
        if (capture.HasWindowPending) capture.ServeWindow(gpu);
        gpu.Present();
    }

    /// <summary>
    /// Brings the kept picture up to the draw list: whole when it is new (the first frame, a new window size),
    /// else only the boxes that changed. The letterbox follows from the window's size, so a picture of the same
    /// size was drawn with the same one. False when no such picture can be made; the frame is then drawn whole,
    /// straight into the window.
    /// </summary>
    bool UpdateKept(Letterbox box, int ww, int wh)
    {
        var items = scene.DrawList.Items;
        if (!cache.IsNone && cache.Width == ww && cache.Height == wh)
        {
            if (damage.Compare(items, DeviceWidth))
            {
                gpu.Target(cache);
                foreach (var b in damage.Boxes) Redraw(box, b);
                gpu.NoClip();
                CoverBars(box, ww, wh);
            }
            return true;
        }
        Forget();
        if (keptFailed) return false;
        cache = gpu.CreateTarget(ww, wh);
        if (cache.IsNone)
        {
            log.Log("the window's picture cannot be kept between frames; every frame is drawn whole");
            keptFailed = true;
            return false;
        }
        gpu.Target(cache);
        gpu.NoClip();
        gpu.Cover(ww, wh, Bars);
        Redraw(box, new Box(0, 0, DeviceWidth, DeviceHeight));
        gpu.NoClip();
        CoverBars(box, ww, wh);
        damage.Remember(items);
        return true;
    }

    /// <summary>
    /// The bars beside the device picture, drawn again over anything that reached past its clip: SDL's software
    /// renderer lets a clipped, scaled picture touch the last pixel at the target's corner.
    /// </summary>
    void CoverBars(Letterbox box, int ww, int wh)
    {
        gpu.Transform(Vector2.Zero, 1);
        int left = (int)MathF.Floor(box.X), top = (int)MathF.Floor(box.Y);
        int right = (int)MathF.Ceiling(box.X + box.Width), bottom = (int)MathF.Ceiling(box.Y + box.Height);
        if (left > 0) gpu.Fill(0, 0, left, wh, Bars);
        if (right < ww) gpu.Fill(right, 0, ww - right, wh, Bars);
        if (top > 0) gpu.Fill(0, 0, ww, top, Bars);
        if (bottom < wh) gpu.Fill(0, bottom, ww, wh - bottom, Bars);
    }

    /// <summary>Drops the kept picture: the next frame is drawn whole.</summary>
    public void Forget()
    {
        gpu.Destroy(cache);
        cache = default;
    }

    /// <summary>The renderer lost its textures (a lost device): every one is made again when next drawn.</summary>
    public void DeviceLost()
    {
        cache = default;
        sprites.Lost();
        font.Lost(gpu);
    }

    /// <summary>Draws the scene again inside one box (device pixels) of the current target.</summary>
    void Redraw(Letterbox box, Box area)
    {
        drawScale = box.Scale;
        InDevice(box, area);
        gpu.Fill(0, 0, DeviceWidth, DeviceHeight, DeviceClear);
        var items = scene.DrawList.Items;
        // The clip reaches past the box by whole pixels (see InDevice); an item that reaches into that rim must be
        // drawn too, or the rim would lose it.
        float rim = (ClipRim + 1) / box.Scale;
        var reach = new Box(area.Left - rim, area.Top - rim, area.Right + rim, area.Bottom + rim);
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            // Away from the box the clip would drop it anyway; skipping it saves its draw call.
            if (item.Kind != DrawKind.Text && !Damage.BoundsOf(in item, DeviceWidth).Overlaps(reach)) continue;
            DrawItem(in item);
        }
        gpu.Flush();
    }

    /// <summary>Clips to a box of the device picture (in the target's whole pixels) and draws in device pixels.</summary>
    void InDevice(Letterbox box, Box area)
    {
        // A pixel more on each side: the box's edges fall between pixels, which both neighbours share.
        int left = Math.Max((int)MathF.Floor(box.X + MathF.Max(0, area.Left) * box.Scale) - ClipRim, (int)MathF.Floor(box.X));
        int top = Math.Max((int)MathF.Floor(box.Y + MathF.Max(0, area.Top) * box.Scale) - ClipRim, (int)MathF.Floor(box.Y));
        int right = Math.Min((int)MathF.Ceiling(box.X + MathF.Min(box.DeviceWidth, area.Right) * box.Scale) + ClipRim, (int)MathF.Ceiling(box.X + box.Width));
        int bottom = Math.Min((int)MathF.Ceiling(box.Y + MathF.Min(box.DeviceHeight, area.Bottom) * box.Scale) + ClipRim, (int)MathF.Ceiling(box.Y + box.Height));
        gpu.Clip(left, top, right - left, bottom - top);
        gpu.Transform(new Vector2(box.X, box.Y), box.Scale);
    }

    /// <summary>
    /// Draws the frame at the device's own pixel size for the captures asked for in it; the picture exists only
    /// for as long as they take.
    /// </summary>
    public void ServeCaptures(ScreenCapture capture)
    {
        if (!capture.HasPending) return;
        var target = gpu.CreateTarget(DeviceWidth, DeviceHeight);
        if (target.IsNone)
        {
            capture.Fail("the renderer cannot make a picture of the device's size");
            return;
        }
        try
        {
            gpu.Target(target);
            gpu.NoClip();
            gpu.Transform(Vector2.Zero, 1);
            gpu.Cover(DeviceWidth, DeviceHeight, DeviceClear);
            drawScale = 1;
            var items = scene.DrawList.Items;
            for (int i = 0; i < items.Length; i++) DrawItem(in items[i]);
            gpu.Flush();
            DrawOver?.Invoke(gpu, Vector2.Zero, 1f);
            gpu.NoClip();
            capture.Serve(gpu);
        }
        finally
        {
            gpu.Target(default);
            gpu.Destroy(target);
            // The window's kept picture was not touched, but the window's own target was switched away and back.
        }
    }

    void DrawItem(in DrawItem item)
    {
        switch (item.Kind)
        {
            case DrawKind.Sprite: DrawSprite(in item); break;
            case DrawKind.Shape: DrawShape(in item); break;
            case DrawKind.Text: DrawText(in item); break;
        }
    }

    void DrawRing(Letterbox box, Vector2 centre, Vector2 size)
    {
        var c = box.ToWindow(centre);
        float w = size.X * box.Scale + 2 * RingGap, h = size.Y * box.Scale + 2 * RingGap;
        float radius = MathF.Min(RingRadius, MathF.Min(w, h) / 2);
        // A light rim around a strong line keeps the ring visible on dark and light screens alike.
        gpu.StrokeRounded(c.X - w / 2, c.Y - h / 2, w, h, radius, RingWidth + 2 * RingRim, RingOuter);
        gpu.StrokeRounded(c.X - w / 2, c.Y - h / 2, w, h, radius, RingWidth, RingInner);
    }

    void DrawSprite(in DrawItem item)
    {
        if (item.Sprite is null || item.Width == 0 || item.Height == 0) return;
        // A negative size (a flip passing through zero) mirrors the picture, as a negative scale does on a device.
        float w = MathF.Abs(item.Width), h = MathF.Abs(item.Height);
        var tex = sprites.Get(item.Sprite, w * drawScale, h * drawScale, drawScale);
        if (tex.IsNone) return;
        gpu.Picture(tex, 0, 0, item.Width < 0 ? -tex.Width : tex.Width, item.Height < 0 ? -tex.Height : tex.Height,
            item.X - w / 2, item.Y - h / 2, w, h, item.Color);
    }

    void DrawShape(in DrawItem item)
    {
        float w = MathF.Abs(item.Width), h = MathF.Abs(item.Height);
        if (w == 0 || h == 0) return;
        if (item.Radius <= 0) gpu.Fill(item.X - w / 2, item.Y - h / 2, w, h, item.Color);
        else gpu.FillRounded(item.X - w / 2, item.Y - h / 2, w, h, item.Radius, item.Color);
    }

    void DrawText(in DrawItem item)
    {
        if (atlas is null || string.IsNullOrEmpty(item.Text) || item.Height <= 0) return;
        textTint = item.Color;
        var self = this;
        atlas.Layout(item.Text, item.X, item.Y, item.Height, item.Align, ref self, DrawGlyph);
        gpu.Flush();
    }

    public void Dispose()
    {
        gpu.Destroy(cache);
        cache = default;
        sprites.Dispose();
    }
}
