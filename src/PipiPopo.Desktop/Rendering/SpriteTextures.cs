using PipiPopo.Platform.Engine;
using PipiPopo.Platform.Files;
using PipiPopo.Platform.Services;

namespace PipiPopo.Desktop.Rendering;

/// <summary>
/// Which loaded pictures have been out of the picture long enough to let go. Absence is counted from the first
/// frame shown without the picture, not from the last one with it: a screen left still for minutes and then closed
/// keeps its pictures for the whole grace, so coming straight back does not load them again.
/// </summary>
internal sealed class TextureAges
{
    /// <summary>A picture out of every frame for this long is let go.</summary>
    public const double GraceSeconds = 30;
    const double Present = -1;

    double[] absentSince = [];
    bool[] held = [];
    long frame;
    long[] seenIn = [];

    /// <summary>A picture is loaded and is to be watched.</summary>
    public void Loaded(int id)
    {
        Grow(id);
        held[id] = true;
        absentSince[id] = Present;
        seenIn[id] = frame;
    }

    /// <summary>
    /// Takes the pictures of the frame about to be shown and adds to <paramref name="release"/> those that have been
    /// out of every frame for <see cref="GraceSeconds"/>; they are no longer watched.
    /// </summary>
    public void Shown(ReadOnlySpan<DrawItem> items, double now, List<int> release)
    {
        frame++;
        foreach (ref readonly var item in items)
            if (item.Kind == DrawKind.Sprite && item.Sprite is { } s && s.Id < held.Length) seenIn[s.Id] = frame;
        for (int id = 0; id < held.Length; id++)
        {
            if (!held[id]) continue;
            if (seenIn[id] == frame) absentSince[id] = Present;
            else if (absentSince[id] == Present) absentSince[id] = now;
            else if (now - absentSince[id] >= GraceSeconds)
            {
                held[id] = false;
                release.Add(id);
            }
        }
    }

    void Grow(int id)
    {
        if (id < held.Length) return;
        int size = Math.Max(id + 1, held.Length * 2);
        Array.Resize(ref held, size);
        Array.Resize(ref absentSince, size);
        Array.Resize(ref seenIn, size);
    }
}

/// <summary>
/// The pictures' textures, loaded on first use and let go once out of the picture for a while (loaded again if
/// they come back), so memory follows the screens in use rather than every screen visited. Each is uploaded at
/// the size it is drawn (<see cref="TextureSize"/>), not at the phone's: the window shows a 1080×2340 screen in a
/// few hundred pixels, and a picture drawn larger than its texture (the window grown, a capture of the device
/// screen) is loaded again larger.
/// </summary>
internal sealed class SpriteTextures(RenderDevice gpu, FileAssetLoader assets, IDebugLog log, EarlyPictures? early = null) : IDisposable
{
    readonly List<GpuTexture> textures = [];
    readonly List<bool> tried = [];
    // The pictures' own sizes, known once each has been decoded.
    readonly List<(int W, int H)> natives = [];
    readonly TextureAges ages = new();
    readonly List<int> release = [];
    readonly List<GpuTexture> retired = [];
    // Pictures loaded since the last frame shown: decoding leaves freed buffers in the C heap.
    int loadedSinceShown;
    bool untrimmed;
    int framesShown;

    /// <summary>
    /// The texture of a picture drawn <paramref name="shownWidth"/> × <paramref name="shownHeight"/> target
    /// pixels, at <paramref name="scale"/> target pixels a device pixel (id 0 when it cannot be loaded; that is
    /// logged once). At the device's own resolution or more (a capture of the device screen) it is the whole picture.
    /// </summary>
    public GpuTexture Get(Sprite sprite, float shownWidth, float shownHeight, float scale)
    {
        int id = sprite.Id;
        while (textures.Count <= id)
        {
            textures.Add(default);
            tried.Add(false);
            natives.Add((0, 0));
        }
        // At the device's own resolution or more, the whole picture, whatever its size on the target.
        var shown = scale >= 1 ? (W: float.PositiveInfinity, H: float.PositiveInfinity) : (W: shownWidth, H: shownHeight);
        var tex = textures[id];
        if (!tex.IsNone)
        {
            var (w, h) = natives[id];
            var need = TextureSize(w, h, shown.W, shown.H);
            if (tex.Width >= need.W && tex.Height >= need.H) return tex;
            // Grown past its texture: at once to at least the size of the picture drawn at its own size on the
            // device, so a picture growing in (a pop, a zoom) is loaded again once, not at every power of two.
            var again = Load(sprite, (MathF.Max(shownWidth, w * scale), MathF.Max(shownHeight, h * scale)));
            if (again.IsNone) return tex;
            // The old texture goes once this frame is out.
            retired.Add(tex);
            textures[id] = again;
            return again;
        }
        if (tried[id]) return tex;
        tried[id] = true;
        tex = Load(sprite, shown);
        if (tex.IsNone)
        {
            log.Warn($"texture not loaded: {sprite.Path}");
            return tex;
        }
        textures[id] = tex;
        ages.Loaded(id);
        return tex;
    }

    /// <summary>Loads a picture for being drawn <paramref name="shown"/> target pixels.</summary>
    GpuTexture Load(Sprite sprite, (float W, float H) shown)
    {
        if (early?.TryTake(sprite, shown, out var image, out var native, out bool scaled) != true)
        {
            image = RgbaImage.Load(assets.FullPath(sprite.Path));
            (native, scaled) = (image is null ? (0, 0) : (image.Width, image.Height), false);
        }
        if (image is null) return default;
        var tex = gpu.Upload(scaled ? image : ScaleFor(image, shown));
        if (tex.IsNone) return tex;
        natives[sprite.Id] = native;
        loadedSinceShown++;
        return tex;
    }

    /// <summary>
    /// The texture's size for a picture of <paramref name="width"/> × <paramref name="height"/> pixels drawn
    /// <paramref name="shownWidth"/> × <paramref name="shownHeight"/>: on each axis the next power of two of its
    /// shown size, never more than the picture's own. The two axes take one scale (the larger), so a card turned
    /// edge-on keeps the detail of its height.
    /// </summary>
    public static (int W, int H) TextureSize(int width, int height, float shownWidth, float shownHeight)
    {
        float f = MathF.Max(MathF.Abs(shownWidth) / width, MathF.Abs(shownHeight) / height);
        if (!(f < 1)) return (width, height);
        return (Math.Min(width, NextPowerOfTwo(width * f)), Math.Min(height, NextPowerOfTwo(height * f)));
    }

    static int NextPowerOfTwo(float size) =>
        size <= 1 ? 1 : (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)MathF.Ceiling(size));

    /// <summary>
    /// Called with every frame to be shown: lets go of the pictures that have been out of them long enough, and once
    /// a burst of loading is over (a frame that loaded nothing after one that did), gives the freed heap back.
    /// </summary>
    public void Shown(ReadOnlySpan<DrawItem> items, double now)
    {
        // The first frame has taken what it draws of the early pictures.
        if (early is not null && framesShown++ == 1) early.Drop();
        bool burstOver = loadedSinceShown == 0 && untrimmed;
        if (loadedSinceShown > 0) untrimmed = true;
        loadedSinceShown = 0;
        foreach (var t in retired) gpu.Destroy(t);
        retired.Clear();
        ages.Shown(items, now, release);
        foreach (int id in release)
        {
            gpu.Destroy(textures[id]);
            textures[id] = default;
            tried[id] = false;
        }
        if (release.Count > 0 || burstOver)
        {
            NativeHeap.Trim();
            untrimmed = false;
        }
        release.Clear();
    }

    /// <summary>
    /// Cards and backdrops are drawn well below their pixel size, and the renderer has no mipmaps: the picture is
    /// scaled here once to its texture's size for being drawn <paramref name="shown"/> target pixels, averaging what
    /// each texture pixel covers, so it does not shimmer. It touches no renderer and so runs on any thread.
    /// </summary>
    public static RgbaImage ScaleFor(RgbaImage image, (float W, float H) shown)
    {
        var (w, h) = TextureSize(image.Width, image.Height, shown.W, shown.H);
        return image.Scaled(w, h);
    }

    /// <summary>Bytes the loaded pictures take (a software renderer keeps them in process memory).</summary>
    public long Bytes
    {
        get
        {
            long sum = 0;
            foreach (var t in textures) sum += t.Bytes;
            return sum;
        }
    }

    /// <summary>The renderer lost its textures: each is loaded again when next drawn.</summary>
    public void Lost()
    {
        for (int id = 0; id < textures.Count; id++)
        {
            textures[id] = default;
            tried[id] = false;
        }
        retired.Clear();
    }

    public void Dispose()
    {
        foreach (var t in textures) gpu.Destroy(t);
        foreach (var t in retired) gpu.Destroy(t);
        retired.Clear();
        textures.Clear();
        tried.Clear();
        natives.Clear();
        early?.Drop();
    }
}
