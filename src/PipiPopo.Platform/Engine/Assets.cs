using PipiPopo.Platform.Services;

namespace PipiPopo.Platform.Engine;

/// <summary>
/// The content of the app, loaded once and looked up by path. Every lookup checks that the file exists, so a
/// missing file stops start-up with its name rather than failing later in the middle of a screen.
/// </summary>
public sealed class Assets(IAssetLoader loader)
{
    readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    readonly List<Sprite> byId = [];

    public IAssetLoader Loader => loader;

    /// <summary>
    /// The folder of the pictures whose words are drawn in the player's language ("en" for English), or null for
    /// the default, Japanese, pictures. Set once at boot, before any screen is built.
    /// </summary>
    public string? LetteringFolder { get; set; }

    /// <summary>
    /// A picture with words on it: the version of <see cref="LetteringFolder"/>, which has the same file name in that
    /// subfolder ("Ui/btn_start.png" becomes "Ui/en/btn_start.png"). Like every lookup, a missing version stops the
    /// start, so a language never quietly falls back to pictures its players cannot read.
    /// </summary>
    public Sprite Lettered(string path)
    {
        if (LetteringFolder is null) return Sprite(path);
        int slash = path.LastIndexOf('/');
        return Sprite(slash < 0 ? $"{LetteringFolder}/{path}" : $"{path[..slash]}/{LetteringFolder}{path[slash..]}");
    }

    public Sprite Sprite(string path)
    {
        if (sprites.TryGetValue(path, out var s)) return s;
        var (w, h) = loader.ImageSize(path) ?? throw new MissingAssetException(path);
        s = new Sprite(byId.Count, path, w, h);
        byId.Add(s);
        sprites.Add(path, s);
        return s;
    }

    /// <summary>A numbered series "prefix0.png" … "prefix{count-1}.png".</summary>
    public Sprite[] Series(string prefix, int count)
    {
        var set = new Sprite[count];
        for (int i = 0; i < count; i++) set[i] = Sprite($"{prefix}{i}.png");
        return set;
    }

    /// <summary>A numbered series of pictures with words, each in the player's language (see <see cref="Lettered"/>).</summary>
    public Sprite[] LetteredSeries(string prefix, int count)
    {
        var set = new Sprite[count];
        for (int i = 0; i < count; i++) set[i] = Lettered($"{prefix}{i}.png");
        return set;
    }

    /// <summary>All images of a folder in ordinal file-name order, so the order is the same on every run.</summary>
    public Sprite[] Folder(string folder)
    {
        var files = loader.ListImages(folder);
        if (files.Count == 0) throw new MissingAssetException(folder + "/*.png");
        var names = files.ToArray();
        Array.Sort(names, StringComparer.Ordinal);
        var set = new Sprite[names.Length];
        for (int i = 0; i < names.Length; i++) set[i] = Sprite(folder + "/" + names[i]);
        return set;
    }

    public AudioClip Clip(string path)
    {
        if (clips.TryGetValue(path, out var c)) return c;
        double length = loader.ClipLength(path) ?? throw new MissingAssetException(path);
        c = new AudioClip(clips.Count, path, length);
        clips.Add(path, c);
        return c;
    }

    public IReadOnlyList<Sprite> LoadedSprites => byId;
    public IEnumerable<AudioClip> LoadedClips => clips.Values;
}
