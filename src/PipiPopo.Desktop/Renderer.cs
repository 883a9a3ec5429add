using System.Numerics;
using PipiPopo.Platform.Files;
using PipiPopo.Platform.Engine;
using PipiPopo.Platform.Headless;
using Raylib_cs;

namespace PipiPopo.Desktop;

/// <summary>
/// Draws the engine's draw list into a texture of the device's pixel size, then that texture into the window,
/// scaled to fit and letterboxed. Textures are loaded once per sprite, on first use, and unloaded at exit.
/// </summary>
internal sealed class Renderer : IDisposable
{
    static readonly Color Bars = new(226, 222, 214, 255);
    static readonly Color DeviceClear = new(0, 0, 0, 255);
    const int RoundSegments = 12;
    // GL blend factors: colour blends as usual, but alpha adds up towards opaque, so the device texture stays
    // opaque where translucent things were drawn over the background.
    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    static readonly GlyphSink<Renderer> DrawGlyph = (ref Renderer r, in Glyph g, float left, float top, float w, float h) =>
        Raylib.DrawTexturePro(r.fontTexture, new Rectangle(g.X, g.Y, g.W, g.H), new Rectangle(left, top, w, h),
            Vector2.Zero, 0, r.textTint);

    readonly FileAssetLoader assets;
    readonly Scene scene;
    readonly Platform.Services.IDebugLog log;
    readonly List<Texture2D> textures = [];
    readonly List<bool> loaded = [];
    RenderTexture2D target;
    Texture2D fontTexture;
    Color textTint;
    GlyphAtlas? font;
    bool mipmapped;
    const float MipmapBelowScale = 0.75f;

    public Renderer(Scene scene, FileAssetLoader assets, Platform.Services.IDebugLog log)
    {
        this.scene = scene;
        this.assets = assets;
        this.log = log;
        DeviceWidth = (int)scene.ScreenWidth;
        DeviceHeight = (int)scene.ScreenHeight;
        target = Raylib.LoadRenderTexture(DeviceWidth, DeviceHeight);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        LoadFont();
    }

    public int DeviceWidth { get; }
    public int DeviceHeight { get; }
    public RenderTexture2D Target => target;

    /// <summary>Drawn into the device picture after the scene: the platform's own views (web pages).</summary>
    public Action? DrawOver { get; set; }

    void LoadFont()
    {
        string index = assets.FullPath(GlyphAtlas.IndexPath);
        try
        {
            font = GlyphAtlas.Parse(File.ReadAllText(index));
            fontTexture = Raylib.LoadTexture(assets.FullPath(GlyphAtlas.ImagePath));
            // No mipmaps: glyph boxes sit a pixel apart, and smaller levels would bleed neighbours in.
            Raylib.SetTextureFilter(fontTexture, TextureFilter.Bilinear);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or System.Text.Json.JsonException)
        {
            log.Log($"font not loaded ({e.Message}); labels are not drawn");
            font = null;
        }
    }

    /// <summary>Draws the frame's draw list into the device texture.</summary>
    public void RenderDevice()
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(DeviceClear);
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        var items = scene.DrawList.Items;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            switch (item.Kind)
            {
                case DrawKind.Sprite: DrawSprite(in item); break;
                case DrawKind.Shape: DrawShape(in item); break;
                case DrawKind.Text: DrawText(in item); break;
            }
        }
        DrawOver?.Invoke();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    /// <summary>Draws the device texture into the window, letterboxed.</summary>
    public void Present(Letterbox box)
    {
        // Shown well below its size (the usual case: a phone screen in a window), the device texture needs its
        // mipmaps to stay smooth; they are rebuilt from this frame's picture.
        bool shrink = box.Scale < MipmapBelowScale;
        if (shrink)
        {
            Raylib.GenTextureMipmaps(ref target.Texture);
            if (!mipmapped) Raylib.SetTextureFilter(target.Texture, TextureFilter.Trilinear);
        }
        else if (mipmapped) Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        mipmapped = shrink;
        Raylib.ClearBackground(Bars);
        // A render texture is stored bottom-up: a negative source height turns it the right way.
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, DeviceWidth, -DeviceHeight),
            new Rectangle(box.X, box.Y, box.Width, box.Height), Vector2.Zero, 0, Color.White);
    }

    void DrawSprite(in DrawItem item)
    {
        if (item.Sprite is null || item.Width == 0 || item.Height == 0) return;
        var tex = TextureOf(item.Sprite);
        if (tex.Id == 0) return;
        // A negative size (a flip passing through zero) mirrors the picture, as a negative scale does on a device.
        float w = MathF.Abs(item.Width), h = MathF.Abs(item.Height);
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
        if (font is null || string.IsNullOrEmpty(item.Text) || item.Height <= 0) return;
        textTint = ToColor(item.Color);
        var self = this;
        font.Layout(item.Text, item.X, item.Y, item.Height, item.Align, ref self, DrawGlyph);
    }

    Texture2D TextureOf(Sprite sprite)
    {
        int id = sprite.Id;
        while (textures.Count <= id)
        {
            textures.Add(default);
            loaded.Add(false);
        }
        if (loaded[id]) return textures[id];
        loaded[id] = true;
        var tex = Raylib.LoadTexture(assets.FullPath(sprite.Path));
        if (tex.Id == 0)
        {
            log.Log($"texture not loaded: {sprite.Path}");
            return tex;
        }
        // Cards are drawn well below their pixel size: mipmaps keep them smooth instead of shimmering.
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        textures[id] = tex;
        return tex;
    }

    static Color ToColor(Color32 c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        for (int i = 0; i < textures.Count; i++)
            if (textures[i].Id != 0) Raylib.UnloadTexture(textures[i]);
        textures.Clear();
        loaded.Clear();
        if (fontTexture.Id != 0) Raylib.UnloadTexture(fontTexture);
        fontTexture = default;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
    }
}
