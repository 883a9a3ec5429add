using System.Numerics;
using PipiPopo.Platform.Files;
using PipiPopo.Platform.Engine;
using Raylib_cs;
using PipiPopo.Desktop.Device;

namespace PipiPopo.Desktop.Rendering;

/// <summary>
/// Draws the engine's draw list into the window, scaled to fit and letterboxed, through a picture of the window's
/// size that keeps what did not change. Textures come from <see cref="SpriteTextures"/>.
/// </summary>
internal sealed class Renderer : IDisposable
{
    static readonly Color Bars = new(226, 222, 214, 255);
    static readonly Color DeviceClear = new(0, 0, 0, 255);
    const int RoundSegments = 12;
    /// <summary>Whole window pixels the clip of a repainted box reaches past it.</summary>
    const int ClipRim = 1;
    static readonly Color RingInner = new(255, 120, 0, 255);
    static readonly Color RingOuter = new(255, 255, 255, 230);
    const float RingWidth = 4, RingRim = 2, RingGap = 5, RingRadius = 14;
    // GL blend factors, for the scene's blending (see BeginSceneBlend).
    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    static readonly GlyphSink<Renderer> DrawGlyph = (ref Renderer r, in Glyph g, float left, float top, float w, float h) =>
    {
        // The box first: sending a new glyph may make the texture again.
        if (r.font.Source(g) is not { } source) return;
        Raylib.DrawTexturePro(r.font.Texture, source, new Rectangle(left, top, w, h), Vector2.Zero, 0, r.textTint);
    };

    readonly Scene scene;
    readonly Platform.Services.IDebugLog log;
    readonly SpriteTextures sprites;
    readonly FontTexture font;
    readonly GlyphAtlas? atlas;
    Color textTint;
    readonly Damage damage = new();
    RenderTexture2D cache;
    bool keptFailed;
    // Target pixels a device pixel in the drawing under way: the window's letterbox, or 1 for a capture.
    float drawScale = 1;

    /// <param name="font">Uploaded here if it is not yet: the window must be open.</param>
    /// <param name="early">The first screen's pictures, decoded while the window opened.</param>
    public Renderer(Scene scene, FileAssetLoader assets, FontTexture font, Platform.Services.IDebugLog log, EarlyPictures? early = null)
    {
        this.scene = scene;
        this.font = font;
        this.log = log;
        sprites = new SpriteTextures(assets, log, early);
        DeviceWidth = (int)scene.ScreenWidth;
        DeviceHeight = (int)scene.ScreenHeight;
        font.Upload();
        atlas = font.Texture.Id == 0 ? null : font.Atlas;
    }

    public int DeviceWidth { get; }
    public int DeviceHeight { get; }

    /// <summary>Bytes held in textures: the pictures, the glyphs drawn so far and the kept picture of the window.</summary>
    public (long Pictures, long Atlas, long Kept) TextureBytes =>
        (sprites.Bytes, SpriteTextures.TextureBytes(font.Texture), SpriteTextures.TextureBytes(cache.Texture));

    /// <summary>
    /// Drawn in device pixels after the scene: the platform's own views (web pages). It is told where the device
    /// picture lies in the target (offset and scale), since clipping works in the target's own pixels.
    /// </summary>
    public Action<Vector2, float>? DrawOver { get; set; }

    /// <summary>
    /// Shows the frame: the scene is kept in a picture of the window's size, in which only the parts that changed
    /// since it was last drawn are drawn again (a card turning repaints the card, not the screen's layers); that
    /// picture is copied to the window, the platform's views and the keyboard's focus ring go on top, and the
    /// window is shown.
    /// </summary>
    public void Present(Letterbox box, (Vector2 Centre, Vector2 Size)? ring, ScreenCapture capture)
    {
        int ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight();
        sprites.Shown(scene.DrawList.Items, Raylib.GetTime());
        bool kept = UpdateKept(box, ww, wh);
        Raylib.BeginDrawing();
        if (kept)
        {
            // A plain copy: no blending, which a software driver would pay for at every pixel.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Raylib.DrawTextureRec(cache.Texture, new Rectangle(0, 0, ww, -wh), Vector2.Zero, Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        else
        {
            Fill(ww, wh, Bars);
            Redraw(box, new Box(0, 0, DeviceWidth, DeviceHeight));
        }
        if (DrawOver is { } over)
        {
            InDevice(box, new Box(0, 0, DeviceWidth, DeviceHeight));
            BeginSceneBlend();
            over(new Vector2(box.X, box.Y), box.Scale);
            Raylib.EndBlendMode();
            Raylib.EndMode2D();
            Raylib.EndScissorMode();
        }
        if (ring is { } r) DrawRing(box, r.Centre, r.Size);
        if (capture.HasWindowPending)
        {
            // What is still batched must reach the screen before it is read back.
            Rlgl.DrawRenderBatchActive();
            capture.ServeWindow();
        }
        Raylib.EndDrawing();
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
        if (cache.Id != 0 && cache.Texture.Width == ww && cache.Texture.Height == wh)
        {
            if (damage.Compare(items, DeviceWidth))
            {
                Raylib.BeginTextureMode(cache);
                foreach (var b in damage.Boxes) Redraw(box, b);
                Raylib.EndTextureMode();
            }
            return true;
        }
        Forget();
        if (keptFailed) return false;
        cache = LoadTarget(ww, wh);
        if (cache.Id == 0)
        {
            log.Log("the window's picture cannot be kept between frames; every frame is drawn whole");
            Forget();
            keptFailed = true;
            return false;
        }
        Raylib.BeginTextureMode(cache);
        Fill(ww, wh, Bars);
        Redraw(box, new Box(0, 0, DeviceWidth, DeviceHeight));
        Raylib.EndTextureMode();
        damage.Remember(items);
        return true;
    }

    /// <summary>
    /// A picture to draw into, of colour only. Raylib's own render texture adds a depth buffer, which nothing drawn
    /// here uses, and llvmpipe keeps it resident beside the picture (1.7 MB at the default window). One that cannot
    /// be made is the default (id 0). Raylib's <see cref="Raylib.IsRenderTextureValid"/> would refuse every one of
    /// these, as it asks for the depth buffer too.
    /// </summary>
    static unsafe RenderTexture2D LoadTarget(int width, int height)
    {
        const PixelFormat Format = PixelFormat.UncompressedR8G8B8A8;
        uint framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0) return default;
        uint texture = Rlgl.LoadTexture(null, width, height, Format, 1);
        if (texture != 0)
        {
            Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (Rlgl.FramebufferComplete(framebuffer))
                return new RenderTexture2D
                {
                    Id = framebuffer,
                    Texture = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = Format },
                };
            Rlgl.UnloadTexture(texture);
        }
        Rlgl.UnloadFramebuffer(framebuffer);
        return default;
    }

    /// <summary>
    /// Covers the whole target with one opaque colour. Not with a clear: Mesa's llvmpipe keeps every texture drawn
    /// into a target after a clear until the GL context ends, deleted or not, so pictures let go would never leave
    /// memory (the loading screen's cover, 2.7 MB, stayed to the end). Drawn over, they go when deleted.
    /// </summary>
    static void Fill(int width, int height, Color colour) => Raylib.DrawRectangle(0, 0, width, height, colour);

    /// <summary>Drops the kept picture: the next frame is drawn whole.</summary>
    public void Forget()
    {
        if (cache.Id != 0) Raylib.UnloadRenderTexture(cache);
        cache = default;
    }

    /// <summary>Draws the scene again inside one box (device pixels) of the current target.</summary>
    void Redraw(Letterbox box, Box area)
    {
        drawScale = box.Scale;
        InDevice(box, area);
        Raylib.DrawRectangle(0, 0, DeviceWidth, DeviceHeight, DeviceClear);
        BeginSceneBlend();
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
        Raylib.EndBlendMode();
        Raylib.EndMode2D();
        Raylib.EndScissorMode();
    }

    /// <summary>Clips to a box of the device picture (in the target's whole pixels) and draws in device pixels.</summary>
    static void InDevice(Letterbox box, Box area)
    {
        // A pixel more on each side: the box's edges fall between pixels, which both neighbours share.
        int left = Math.Max((int)MathF.Floor(box.X + MathF.Max(0, area.Left) * box.Scale) - ClipRim, (int)MathF.Floor(box.X));
        int top = Math.Max((int)MathF.Floor(box.Y + MathF.Max(0, area.Top) * box.Scale) - ClipRim, (int)MathF.Floor(box.Y));
        int right = Math.Min((int)MathF.Ceiling(box.X + MathF.Min(box.DeviceWidth, area.Right) * box.Scale) + ClipRim, (int)MathF.Ceiling(box.X + box.Width));
        int bottom = Math.Min((int)MathF.Ceiling(box.Y + MathF.Min(box.DeviceHeight, area.Bottom) * box.Scale) + ClipRim, (int)MathF.Ceiling(box.Y + box.Height));
        Raylib.BeginScissorMode(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
        Raylib.BeginMode2D(new Camera2D(new Vector2(box.X, box.Y), Vector2.Zero, 0, box.Scale));
    }

    /// <summary>
    /// Draws the frame at the device's own pixel size for the captures asked for in it; the picture exists only
    /// for as long as they take.
    /// </summary>
    public void ServeCaptures(ScreenCapture capture)
    {
        if (!capture.HasPending) return;
        var target = LoadTarget(DeviceWidth, DeviceHeight);
        try
        {
            Raylib.BeginTextureMode(target);
            Fill(DeviceWidth, DeviceHeight, DeviceClear);
            drawScale = 1;
            DrawItems(Vector2.Zero, 1f);
            Raylib.EndTextureMode();
            capture.Serve(target);
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    void DrawItems(Vector2 origin, float scale)
    {
        BeginSceneBlend();
        var items = scene.DrawList.Items;
        for (int i = 0; i < items.Length; i++) DrawItem(in items[i]);
        DrawOver?.Invoke(origin, scale);
        Raylib.EndBlendMode();
    }

    /// <summary>Colour blends as usual, but alpha adds up towards opaque, so the picture stays opaque where
    /// translucent things were drawn over the background.</summary>
    static void BeginSceneBlend()
    {
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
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

    static void DrawRing(Letterbox box, Vector2 centre, Vector2 size)
    {
        var c = box.ToWindow(centre);
        float w = size.X * box.Scale + 2 * RingGap, h = size.Y * box.Scale + 2 * RingGap;
        var rect = new Rectangle(c.X - w / 2, c.Y - h / 2, w, h);
        float roundness = MathF.Min(1f, 2 * RingRadius / MathF.Max(1, MathF.Min(w, h)));
        // A light rim around a strong line keeps the ring visible on dark and light screens alike.
        Raylib.DrawRectangleRoundedLinesEx(rect, roundness, RoundSegments, RingWidth + 2 * RingRim, RingOuter);
        Raylib.DrawRectangleRoundedLinesEx(rect, roundness, RoundSegments, RingWidth, RingInner);
    }

    void DrawSprite(in DrawItem item)
    {
        if (item.Sprite is null || item.Width == 0 || item.Height == 0) return;
        // A negative size (a flip passing through zero) mirrors the picture, as a negative scale does on a device.
        float w = MathF.Abs(item.Width), h = MathF.Abs(item.Height);
        var tex = sprites.Get(item.Sprite, w * drawScale, h * drawScale, drawScale);
        if (tex.Id == 0) return;
        var source = new Rectangle(0, 0, item.Width < 0 ? -tex.Width : tex.Width, item.Height < 0 ? -tex.Height : tex.Height);
        Raylib.DrawTexturePro(tex, source, new Rectangle(item.X - w / 2, item.Y - h / 2, w, h), Vector2.Zero, 0, ToColor(item.Color));
    }

    static void DrawShape(in DrawItem item)
    {
        float w = MathF.Abs(item.Width), h = MathF.Abs(item.Height);
        if (w == 0 || h == 0) return;
        var rect = new Rectangle(item.X - w / 2, item.Y - h / 2, w, h);
        var color = ToColor(item.Color);
        float shorter = MathF.Min(w, h);
        if (item.Radius <= 0) Raylib.DrawRectangleRec(rect, color);
        else Raylib.DrawRectangleRounded(rect, MathF.Min(1f, 2 * item.Radius / shorter), RoundSegments, color);
    }

    void DrawText(in DrawItem item)
    {
        if (atlas is null || string.IsNullOrEmpty(item.Text) || item.Height <= 0) return;
        textTint = ToColor(item.Color);
        var self = this;
        font.BeginText();
        atlas.Layout(item.Text, item.X, item.Y, item.Height, item.Align, ref self, DrawGlyph);
        font.EndText();
    }

    static Color ToColor(Color32 c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        if (cache.Id != 0) Raylib.UnloadRenderTexture(cache);
        cache = default;
        sprites.Dispose();
    }
}
