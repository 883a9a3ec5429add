using PipiPopo.Platform.Files;
using PipiPopo.Platform.Services;
using Raylib_cs;

namespace PipiPopo.Desktop.Rendering;

/// <summary>
/// The game's font for everything drawn in the window (the scene's labels and the web pages): its glyph index and
/// the atlas picture. Both are read on workers from the start of the process, while the app boots and the window
/// opens, since decoding the large atlas is the longest single step before the first frame; the picture is
/// uploaded once, when the window exists. The atlas holds nothing but coverage, so the file is one grey channel
/// (a full-colour one is still read, keeping its alpha) and so is the texture: one byte a pixel, drawn through a
/// shader that reads it as alpha.
/// </summary>
internal sealed class FontTexture : IDisposable
{
    const int AlphaChannel = 3;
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
    /// <summary>The atlas's coverage as decoded, one byte a pixel; null when it cannot be read.</summary>
    readonly Task<Image?> coverageImage;
    Shader coverage;
    bool uploaded;


    FontTexture(FileAssetLoader assets, IDebugLog log, string index, string image, string without)
    {
        this.log = log;
        this.without = without;
        string indexPath = assets.FullPath(index), imagePath = assets.FullPath(image);
        this.index = Task.Run(() => ReadIndex(indexPath));
        coverageImage = Task.Run(() => Decode(imagePath));
    }

    /// <summary>Starts reading the font; nothing here touches the window, so it may begin before the window opens.</summary>
    public static FontTexture StartLoading(FileAssetLoader assets, IDebugLog log) => new(assets, log, GlyphAtlas.IndexPath, GlyphAtlas.ImagePath, "labels are not drawn");

    /// <summary>Starts reading the monospace face, which only web pages use; it is read when the first page opens.</summary>
    public static FontTexture StartLoadingMono(FileAssetLoader assets, IDebugLog log) => new(assets, log, GlyphAtlas.MonoIndexPath, GlyphAtlas.MonoImagePath, "web pages draw with the rounded face alone");

    /// <summary>The glyph index, or null (with a log line) when it cannot be read: labels are then not drawn.</summary>
    public GlyphAtlas? Atlas => index.Result;

    /// <summary>The uploaded atlas; its id is 0 until <see cref="Upload"/> or when the picture could not be read.</summary>
    public Texture2D Texture { get; private set; }

    /// <summary>
    /// Makes the texture (on the window's thread, once it is open). Without the shader the coverage becomes the
    /// alpha of a white picture, four bytes a pixel.
    /// </summary>
    public unsafe void Upload()
    {
        if (uploaded) return;
        uploaded = true;
        if (coverageImage.Result is not { } decoded) return;
        try
        {
            fixed (byte* source = System.Text.Encoding.ASCII.GetBytes(CoverageShader + "\0"))
                coverage = Raylib.LoadShaderFromMemory(null, (sbyte*)source);
            if (!Raylib.IsShaderValid(coverage) || coverage.Id == Rlgl.GetShaderIdDefault())
            {
                coverage = default;
                var white = WhiteWithAlpha(decoded);
                Texture = Raylib.LoadTextureFromImage(white);
                Raylib.UnloadImage(white);
            }
            else Texture = Raylib.LoadTextureFromImage(decoded);
            // No mipmaps: glyph boxes sit a pixel apart, and smaller levels would bleed neighbours in.
            if (Texture.Id != 0) Raylib.SetTextureFilter(Texture, TextureFilter.Bilinear);
        }
        finally
        {
            Raylib.UnloadImage(decoded);
            // The decoded atlas and the decoder's buffers were the largest allocations of the start.
            NativeHeap.Trim();
        }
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

    GlyphAtlas? ReadIndex(string path)
    {
        try
        {
            return GlyphAtlas.Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or System.Text.Json.JsonException)
        {
            log.Warn($"font not loaded ({e.Message}); {without}");
            return null;
        }
    }

    unsafe Image? Decode(string path)
    {
        // The image loader only decodes; it needs no window and no GL, so it may run on a worker.
        var image = Raylib.LoadImage(path);
        if (image.Data == null)
        {
            log.Warn($"font not loaded (cannot read {path}); {without}");
            return null;
        }
        if (image.Format == PixelFormat.UncompressedGrayscale) return image;
        var alpha = Raylib.ImageFromChannel(image, AlphaChannel);
        Raylib.UnloadImage(image);
        return alpha;
    }

    static unsafe Image WhiteWithAlpha(Image coverage)
    {
        var white = Raylib.GenImageColor(coverage.Width, coverage.Height, Color.White);
        byte* from = (byte*)coverage.Data, to = (byte*)white.Data;
        long pixels = (long)coverage.Width * coverage.Height;
        for (long i = 0; i < pixels; i++) to[4 * i + 3] = from[i];
        return white;
    }

    public void Dispose()
    {
        if (!uploaded && coverageImage.IsCompletedSuccessfully && coverageImage.Result is { } decoded) Raylib.UnloadImage(decoded);
        uploaded = true;
        if (Texture.Id != 0) Raylib.UnloadTexture(Texture);
        Texture = default;
        if (coverage.Id != 0) Raylib.UnloadShader(coverage);
        coverage = default;
    }
}
