using PipiPopo.Platform.Engine;
using PipiPopo.Platform.Files;
using PipiPopo.Platform.Services;
using Raylib_cs;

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
/// they come back), so memory follows the screens in use rather than every screen visited.
/// </summary>
internal sealed class SpriteTextures(FileAssetLoader assets, IDebugLog log) : IDisposable
{
    readonly List<Texture2D> textures = [];
    readonly List<bool> tried = [];
    readonly TextureAges ages = new();
    readonly List<int> release = [];
    // Pictures loaded since the last frame shown: decoding leaves freed buffers in the C heap.
    int loadedSinceShown;
    bool untrimmed;

    /// <summary>The texture of a picture (id 0 when it cannot be loaded; that is logged once).</summary>
    public Texture2D Get(Sprite sprite)
    {
        int id = sprite.Id;
        while (textures.Count <= id)
        {
            textures.Add(default);
            tried.Add(false);
        }
        if (tried[id]) return textures[id];
        tried[id] = true;
        var tex = LoadMipmapped(assets.FullPath(sprite.Path));
        if (tex.Id == 0)
        {
            log.Warn($"texture not loaded: {sprite.Path}");
            return tex;
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        textures[id] = tex;
        ages.Loaded(id);
        loadedSinceShown++;
        return tex;
    }

    /// <summary>
    /// Called with every frame to be shown: lets go of the pictures that have been out of them long enough, and once
    /// a burst of loading is over (a frame that loaded nothing after one that did), gives the freed heap back.
    /// </summary>
    public void Shown(ReadOnlySpan<DrawItem> items, double now)
    {
        bool burstOver = loadedSinceShown == 0 && untrimmed;
        if (loadedSinceShown > 0) untrimmed = true;
        loadedSinceShown = 0;
        ages.Shown(items, now, release);
        foreach (int id in release)
        {
            Raylib.UnloadTexture(textures[id]);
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
    /// Cards and backdrops are drawn well below their pixel size: mipmaps keep them smooth instead of shimmering.
    /// The levels are made on the CPU and uploaded with the picture; a software GL driver takes many times longer
    /// to make them itself (130 ms for the loading screen's cover, against a few here).
    /// </summary>
    static unsafe Texture2D LoadMipmapped(string path)
    {
        var image = Raylib.LoadImage(path);
        if (image.Data == null) return default;
        try
        {
            Raylib.ImageMipmaps(&image);
            return Raylib.LoadTextureFromImage(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Bytes the loaded pictures take, mipmaps included (a software GL keeps them in process memory).</summary>
    public long Bytes
    {
        get
        {
            long sum = 0;
            foreach (var t in textures) sum += TextureBytes(t);
            return sum;
        }
    }

    /// <summary>Four bytes a pixel (one for the single-channel kind), and a third more with mipmaps.</summary>
    public static long TextureBytes(Texture2D t)
    {
        if (t.Id == 0) return 0;
        long level = (long)t.Width * t.Height * (t.Format == PixelFormat.UncompressedGrayscale ? 1 : 4);
        return t.Mipmaps > 1 ? level * 4 / 3 : level;
    }

    public void Dispose()
    {
        foreach (var t in textures)
            if (t.Id != 0) Raylib.UnloadTexture(t);
        textures.Clear();
        tried.Clear();
    }
}
