using PipiPopo.Platform.Files;
using PipiPopo.Platform.Services;
using Raylib_cs;

namespace PipiPopo.Desktop.Rendering;

/// <summary>
/// The game's font for everything drawn in the window (the scene's labels and the web pages): the face's glyph
/// index and its pack of glyph boxes, read on a worker from the start of the process while the app boots and the
/// window opens, and the texture the glyphs are drawn from. That texture holds only the glyphs drawn so far (of
/// this face, of the monospace one and of the system's fonts alike): each is inflated and sent to it the first
/// time it is drawn, so a window showing a few labels holds a few hundred glyphs, not the whole face. It holds
/// nothing but coverage, so it is one grey channel, one byte a pixel, drawn through a shader that reads it as
/// alpha.
/// </summary>
internal sealed class FontTexture : IDisposable
{
    /// <summary>The glyph texture's width and its first and largest heights: a screen's labels fit the first.</summary>
    const int CacheWidth = 2048, CacheStartHeight = 256, CacheMaxHeight = 4096;
    const string CoverageShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float a = texture(texture0, fragTexCoord).r;
            finalColor = vec4(fragColor.rgb * colDiffuse.rgb, fragColor.a * colDiffuse.a * a);
        }
        """;

    readonly IDebugLog log;
    /// <summary>What goes without this face, for the log line when it cannot be read.</summary>
    readonly string without;
    readonly Task<GlyphAtlas?> index;
    GlyphCache? cache;
    Shader coverage;
    /// <summary>Without the shader the texture is white with the coverage as its alpha, four bytes a pixel.</summary>
    bool whiteWithAlpha;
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

    /// <summary>The glyphs drawn so far; its id is 0 until <see cref="Upload"/> or when the font could not be read.</summary>
    public Texture2D Texture { get; private set; }

    /// <summary>Glyphs sent to the texture so far.</summary>
    public int CachedGlyphs => cache?.Count ?? 0;

    /// <summary>Makes the shader and the (empty) glyph texture, on the window's thread once it is open.</summary>
    public unsafe void Upload()
    {
        if (uploaded) return;
        uploaded = true;
        if (Atlas is null) return;
        fixed (byte* source = System.Text.Encoding.ASCII.GetBytes(CoverageShader + "\0"))
            coverage = Raylib.LoadShaderFromMemory(null, (sbyte*)source);
        if (!Raylib.IsShaderValid(coverage) || coverage.Id == Rlgl.GetShaderIdDefault())
        {
            coverage = default;
            whiteWithAlpha = true;
        }
        cache = new GlyphCache(CacheWidth, CacheStartHeight, CacheMaxHeight);
        MakeTexture();
    }

    /// <summary>
    /// The glyph's box in <see cref="Texture"/>, sending it there the first time; null when it has none (a space)
    /// or cannot be drawn. Read <see cref="Texture"/> after this: the texture is made again when it grows, so what
    /// is batched with the old one is drawn first.
    /// </summary>
    public unsafe Rectangle? Source(in Glyph glyph)
    {
        if (cache is null || Texture.Id == 0) return null;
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
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadTexture(Texture);
            MakeTexture();
        }
        else if (added) Send(at.X, at.Y, glyph.W, glyph.H);
        return new Rectangle(at.X, at.Y, glyph.W, glyph.H);
    }

    unsafe void MakeTexture()
    {
        var c = cache!;
        c.Grown = false;
        fixed (byte* pixels = c.Pixels)
        {
            var image = new Image { Data = pixels, Width = c.Width, Height = c.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            if (whiteWithAlpha)
            {
                var white = WhiteWithAlpha(pixels, c.Width, c.Height);
                Texture = Raylib.LoadTextureFromImage(white);
                Raylib.UnloadImage(white);
            }
            else Texture = Raylib.LoadTextureFromImage(image);
        }
        // No mipmaps: glyph boxes sit a pixel apart, and smaller levels would bleed neighbours in.
        if (Texture.Id != 0) Raylib.SetTextureFilter(Texture, TextureFilter.Bilinear);
    }

    /// <summary>Sends one new box from the cache's picture to the texture.</summary>
    unsafe void Send(int x, int y, int w, int h)
    {
        var c = cache!;
        int bytesPerPixel = whiteWithAlpha ? 4 : 1;
        var box = new byte[w * h * bytesPerPixel];
        for (int row = 0; row < h; row++)
        {
            int from = (y + row) * c.Width + x;
            if (!whiteWithAlpha) Array.Copy(c.Pixels, from, box, row * w, w);
            else
                for (int i = 0; i < w; i++)
                {
                    int to = 4 * (row * w + i);
                    box[to] = box[to + 1] = box[to + 2] = 255;
                    box[to + 3] = c.Pixels[from + i];
                }
        }
        fixed (byte* data = box)
            Raylib.UpdateTextureRec(Texture, new Rectangle(x, y, w, h), data);
    }

    /// <summary>Glyphs drawn between this and <see cref="EndText"/> take their alpha from the coverage.</summary>
    public void BeginText()
    {
        if (coverage.Id != 0) Raylib.BeginShaderMode(coverage);
    }

    public void EndText()
    {
        if (coverage.Id != 0) Raylib.EndShaderMode();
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

    static unsafe Image WhiteWithAlpha(byte* coverage, int width, int height)
    {
        var white = Raylib.GenImageColor(width, height, Color.White);
        byte* to = (byte*)white.Data;
        long pixels = (long)width * height;
        for (long i = 0; i < pixels; i++) to[4 * i + 3] = coverage[i];
        return white;
    }

    public void Dispose()
    {
        uploaded = true;
        if (Texture.Id != 0) Raylib.UnloadTexture(Texture);
        Texture = default;
        if (coverage.Id != 0) Raylib.UnloadShader(coverage);
        coverage = default;
        cache = null;
    }
}
