using PipiPopo.Platform.Files;
using PipiPopo.Platform.Services;

namespace PipiPopo.Desktop.Rendering;

/// <summary>A glyph's box in the glyph texture, in its pixels.</summary>
internal readonly record struct GlyphBox(float X, float Y, float W, float H);

/// <summary>
/// The game's font for everything drawn in the window (the scene's labels and the web pages): the face's glyph
/// index and its pack of glyph boxes, read on a worker from the start of the process while the app boots and the
/// window opens, and the texture the glyphs are drawn from. That texture holds only the glyphs drawn so far (of
/// this face, of the monospace one and of the system's fonts alike): each is inflated and sent to it the first
/// time it is drawn, so a window showing a few labels holds a few hundred glyphs, not the whole face. It holds
/// nothing but coverage: one byte a pixel through a palette of white at every alpha (or, where the renderer takes no
/// palette, white pixels with the coverage as alpha), so the renderer's tint gives the glyphs their colour.
/// </summary>
internal sealed class FontTexture : IDisposable
{
    /// <summary>The glyph texture's width and its first and largest heights: a screen's labels fit the first.</summary>
    const int CacheWidth = 2048, CacheStartHeight = 256, CacheMaxHeight = 4096;
    readonly IDebugLog log;
    /// <summary>What goes without this face, for the log line when it cannot be read.</summary>
    readonly string without;
    readonly Task<GlyphAtlas?> index;
    GlyphCache? cache;
    RenderDevice? gpu;
    bool uploaded;
    bool fullLogged;

    FontTexture(FileAssetLoader assets, IDebugLog log, string index, string glyphs, string without, bool systemFonts)
    {
        this.log = log;
        this.without = without;
        string indexPath = assets.FullPath(index), glyphsPath = assets.FullPath(glyphs);
        this.index = Task.Run(() =>
        {
            var atlas = ReadIndex(indexPath, glyphsPath);
            if (atlas is not null && systemFonts) atlas.Extra = new SystemGlyphs(atlas.Size, Fontconfig.Shared, log.Log);
            return atlas;
        });
    }

    /// <summary>
    /// Starts reading the font; nothing here touches the window, so it may begin before the window opens. What the
    /// face lacks is drawn from the system's fonts.
    /// </summary>
    public static FontTexture StartLoading(FileAssetLoader assets, IDebugLog log) =>
        new(assets, log, GlyphAtlas.IndexPath, GlyphAtlas.GlyphsPath, "labels are not drawn", systemFonts: true);

    /// <summary>
    /// Starts reading the monospace face, which only web pages use; it is read when the first page opens, and its
    /// glyphs are drawn through the rounded face's texture.
    /// </summary>
    public static FontTexture StartLoadingMono(FileAssetLoader assets, IDebugLog log) =>
        new(assets, log, GlyphAtlas.MonoIndexPath, GlyphAtlas.MonoGlyphsPath, "web pages draw with the rounded face alone", systemFonts: false);

    /// <summary>Stops the start, as for any missing content, when the game's face is not there.</summary>
    public static void RequireFiles(FileAssetLoader assets)
    {
        foreach (var path in (string[])[GlyphAtlas.IndexPath, GlyphAtlas.GlyphsPath])
            if (!File.Exists(assets.FullPath(path))) throw new Platform.Engine.MissingAssetException(path);
    }

    /// <summary>The glyph index, or null (with a log line) when it cannot be read: labels are then not drawn.</summary>
    public GlyphAtlas? Atlas => index.Result;

    /// <summary>The glyphs drawn so far; none until <see cref="Upload"/> or when the font could not be read.</summary>
    public GpuTexture Texture { get; private set; }

    /// <summary>Glyphs sent to the texture so far.</summary>
    public int CachedGlyphs => cache?.Count ?? 0;

    /// <summary>Makes the (empty) glyph texture, on the window's thread once it is open.</summary>
    public void Upload(RenderDevice device)
    {
        if (uploaded) return;
        uploaded = true;
        gpu = device;
        if (Atlas is null) return;
        cache = new GlyphCache(CacheWidth, CacheStartHeight, CacheMaxHeight);
        MakeTexture();
    }

    /// <summary>The renderer lost its textures: the glyphs drawn so far are sent again to a new one.</summary>
    public void Lost(RenderDevice device)
    {
        if (cache is null) return;
        gpu = device;
        MakeTexture();
    }

    /// <summary>
    /// The glyph's box in <see cref="Texture"/>, sending it there the first time; null when it has none (a space)
    /// or cannot be drawn. Read <see cref="Texture"/> after this: the texture is made again when it grows, so what
    /// is batched with the old one is drawn first.
    /// </summary>
    public unsafe GlyphBox? Source(in Glyph glyph)
    {
        if (cache is null || Texture.IsNone) return null;
        if (cache.Place(glyph, out bool added) is not { } at)
        {
            if (cache.Full && !fullLogged)
            {
                fullLogged = true;
                log.Warn($"glyphs: the glyph texture is full ({cache.Width}x{cache.Height}, {cache.Count} glyphs); further new glyphs are not drawn");
            }
            return null;
        }
        if (cache.Grown)
        {
            gpu!.Destroy(Texture);
            MakeTexture();
        }
        else if (added) Send(at.X, at.Y, glyph.W, glyph.H);
        return new GlyphBox(at.X, at.Y, glyph.W, glyph.H);
    }

    unsafe void MakeTexture()
    {
        var c = cache!;
        c.Grown = false;
        // One byte a pixel where the renderer takes a palette; four (white, with the coverage as alpha) where not.
        fixed (byte* p = c.Pixels) Texture = gpu!.UploadCoverage(p, c.Width, c.Height);
        if (!Texture.IsNone) return;
        var white = WhiteWithAlpha(c.Pixels, 0, 0, c.Width, c.Width, c.Height);
        fixed (byte* p = white) Texture = gpu!.Upload(p, c.Width, c.Height);
    }

    /// <summary>Sends one new box from the cache's picture to the texture.</summary>
    unsafe void Send(int x, int y, int w, int h)
    {
        var c = cache!;
        byte[] box;
        if (Texture.BytesPerPixel == 1)
        {
            box = new byte[w * h];
            for (int row = 0; row < h; row++) Array.Copy(c.Pixels, (y + row) * c.Width + x, box, row * w, w);
        }
        else box = WhiteWithAlpha(c.Pixels, x, y, c.Width, w, h);
        fixed (byte* data = box) gpu!.Update(Texture, x, y, w, h, data);
    }

    /// <summary>A box of the coverage (rows of <paramref name="stride"/>) as white pixels with the coverage as alpha.</summary>
    static byte[] WhiteWithAlpha(byte[] coverage, int x, int y, int stride, int w, int h)
    {
        var box = new byte[w * h * 4];
        for (int row = 0; row < h; row++)
        {
            int from = (y + row) * stride + x;
            for (int i = 0; i < w; i++)
            {
                int to = 4 * (row * w + i);
                box[to] = box[to + 1] = box[to + 2] = 255;
                box[to + 3] = coverage[from + i];
            }
        }
        return box;
    }

    GlyphAtlas? ReadIndex(string indexPath, string glyphsPath)
    {
        try
        {
            return GlyphAtlas.Parse(File.ReadAllText(indexPath), GlyphPack.Open(glyphsPath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or System.Text.Json.JsonException)
        {
            log.Warn($"font not loaded ({e.Message}); {without}");
            return null;
        }
    }

    public void Dispose()
    {
        uploaded = true;
        gpu?.Destroy(Texture);
        Texture = default;
        cache = null;
    }
}
