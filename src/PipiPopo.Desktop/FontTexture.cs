using PipiPopo.Platform.Files;
using PipiPopo.Platform.Services;
using Raylib_cs;

namespace PipiPopo.Desktop;

/// <summary>
/// The game's font for everything drawn in the window (the scene's labels and the web pages): its glyph index and
/// the atlas picture. Both are read on workers from the start of the process, while the app boots and the window
/// opens, since decoding the large atlas is the longest single step before the first frame; the picture is
/// uploaded once, when the window exists, and only its coverage is kept.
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
    readonly Task<GlyphAtlas?> index;
    readonly Task<Decoded?> picture;
    Shader coverage;
    bool uploaded;

    /// <summary>The atlas picture as decoded: the whole of it, and its alpha alone.</summary>
    readonly record struct Decoded(Image Full, Image Alpha);

    FontTexture(FileAssetLoader assets, IDebugLog log)
    {
        this.log = log;
        string indexPath = assets.FullPath(GlyphAtlas.IndexPath), imagePath = assets.FullPath(GlyphAtlas.ImagePath);
        index = Task.Run(() => ReadIndex(indexPath));
        picture = Task.Run(() => Decode(imagePath));
    }

    /// <summary>Starts reading the font; nothing here touches the window, so it may begin before the window opens.</summary>
    public static FontTexture StartLoading(FileAssetLoader assets, IDebugLog log) => new(assets, log);

    /// <summary>The glyph index, or null (with a log line) when it cannot be read: labels are then not drawn.</summary>
    public GlyphAtlas? Atlas => index.Result;

    /// <summary>The uploaded atlas; its id is 0 until <see cref="Upload"/> or when the picture could not be read.</summary>
    public Texture2D Texture { get; private set; }

    /// <summary>
    /// Makes the texture (on the window's thread, once it is open). The atlas holds nothing but coverage, so only
    /// its alpha is kept: one byte a pixel instead of four, drawn through a shader that reads it as alpha. Without
    /// the shader the full picture is used as it is.
    /// </summary>
    public unsafe void Upload()
    {
        if (uploaded) return;
        uploaded = true;
        if (picture.Result is not { } decoded) return;
        try
        {
            fixed (byte* source = System.Text.Encoding.ASCII.GetBytes(CoverageShader + "\0"))
                coverage = Raylib.LoadShaderFromMemory(null, (sbyte*)source);
            if (!Raylib.IsShaderValid(coverage) || coverage.Id == Rlgl.GetShaderIdDefault())
            {
                coverage = default;
                Texture = Raylib.LoadTextureFromImage(decoded.Full);
            }
            else Texture = Raylib.LoadTextureFromImage(decoded.Alpha);
            // No mipmaps: glyph boxes sit a pixel apart, and smaller levels would bleed neighbours in.
            if (Texture.Id != 0) Raylib.SetTextureFilter(Texture, TextureFilter.Bilinear);
        }
        finally
        {
            Raylib.UnloadImage(decoded.Full);
            Raylib.UnloadImage(decoded.Alpha);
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
            log.Log($"font not loaded ({e.Message}); labels are not drawn");
            return null;
        }
    }

    unsafe Decoded? Decode(string path)
    {
        // The image loader only decodes; it needs no window and no GL, so it may run on a worker.
        var image = Raylib.LoadImage(path);
        if (image.Data == null)
        {
            log.Log($"font not loaded (cannot read {path}); labels are not drawn");
            return null;
        }
        return new Decoded(image, Raylib.ImageFromChannel(image, AlphaChannel));
    }

    public void Dispose()
    {
        if (!uploaded && picture.IsCompletedSuccessfully && picture.Result is { } decoded)
        {
            Raylib.UnloadImage(decoded.Full);
            Raylib.UnloadImage(decoded.Alpha);
        }
        uploaded = true;
        if (Texture.Id != 0) Raylib.UnloadTexture(Texture);
        Texture = default;
        if (coverage.Id != 0) Raylib.UnloadShader(coverage);
        coverage = default;
    }
}
