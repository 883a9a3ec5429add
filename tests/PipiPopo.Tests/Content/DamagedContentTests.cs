/*
 * Boots the headless app on a private copy of the real content after one file in it has been
 * spoiled, and checks the exception that comes out. The constructor makes the copy and Dispose
 * deletes it; xunit builds a new instance for each case, so damage from one case does not reach
 * the next. The last test leaves the copy alone and compares the source folder's manifest with its
 * pictures.
 */
using PipiPopo.Hosting;
using PipiPopo.Testing.App;
using PipiPopo.Platform.Engine;
using PipiPopo.Shell;
using PipiPopo.Tests.Support;

namespace PipiPopo.Tests.Content;

/// <summary>Damaged or missing content stops the boot with one line naming the file, never later in play.</summary>
[Collection(AppCollection.Name)]
public sealed class DamagedContentTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("pipipopo-content-").FullName;

    public DamagedContentTests()
    {
        var source = AssetRoot.Locate();
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(root, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    string this[string path] => Path.Combine(root, path);

    /// <summary>
    /// OpenWrite keeps the existing bytes, so SetLength leaves the front of the file: keep 0.5
    /// turns 1000 bytes into 500, and keep 0 leaves an empty file.
    /// </summary>
    static void Cut(string file, double keep)
    {
        using var f = File.OpenWrite(file);
        f.SetLength((long)(f.Length * keep));
    }

    /// <summary>
    /// XOR with a non-zero mask changes the byte whatever it held, while the length stays the same,
    /// so the checksum has to catch it and not the cut-short check.
    /// </summary>
    static void Flip(string file, long at)
    {
        var bytes = File.ReadAllBytes(file);
        bytes[at] ^= 0x5A;
        File.WriteAllBytes(file, bytes);
    }

    public static TheoryData<string, Action<string>, string> Cases => new()
    {
        { "Cards/c00_dog.png", f => Cut(f, 0), "unreadable asset: Cards/c00_dog.png (empty file)" },
        { "Cards/c05_cow.png", f => Cut(f, 0.5), "unreadable asset: Cards/c05_cow.png (cut short)" },
        { "Cards/c05_cow.png", f => Flip(f, new FileInfo(f).Length / 2), "unreadable asset: Cards/c05_cow.png (damaged (checksum))" },
        { "Ui/card_back.png", f => File.WriteAllText(f, "<html>not found</html>"), "unreadable asset: Ui/card_back.png (not a PNG file)" },
        { "Cards/c47_drum.png", File.Delete, "missing asset: Cards/c47_drum.png" },
        { "Cards/manifest.txt", File.Delete, "missing asset: Cards/manifest.txt" },
        { "Audio/bgm.wav", f => Cut(f, 0), "unreadable asset: Audio/bgm.wav (empty file)" },
        { "Audio/bgm.wav", f => Cut(f, 0.5), "unreadable asset: Audio/bgm.wav (cut short)" },
        { "Audio/bgm.wav", f => File.WriteAllBytes(f, [0x89, (byte)'P', (byte)'N', (byte)'G']), "unreadable asset: Audio/bgm.wav (not a WAV file)" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Damaged_content_stops_the_boot_naming_the_file(string path, Action<string> damage, string message)
    {
        damage(this[path]);
        // Should the boot succeed after all, Dispose shuts the app down before the assertion
        // fails.
        var e = Assert.ThrowsAny<AssetException>(() => HeadlessApp.Boot(new HeadlessOptions { AssetRoot = root }).Dispose());
        Assert.Equal(message, e.Message);
        Assert.Equal(path, e.AssetPath);
    }

    [Fact]
    public void A_card_picture_besides_the_catalogue_is_not_dealt()
    {
        // The stray is a copy of a good picture, so only its absence from the manifest can keep it
        // out.
        File.Copy(this["Cards/c00_dog.png"], this["Cards/c99_stray.png"]);
        using var app = HeadlessApp.Boot(new HeadlessOptions { AssetRoot = root });
        Assert.Equal(48, DataMng.clctCards.Length);
        Assert.DoesNotContain(DataMng.clctCards, s => s.Path.Contains("stray", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shipped_catalogue_names_every_card_picture()
    {
        // Both sides are sorted, so the manifest's order is free, but a name listed twice or a
        // picture left out fails the comparison.
        var listed = File.ReadAllLines(Path.Combine(AssetRoot.Locate(), "Cards", "manifest.txt")).Where(l => l.Length > 0);
        var present = Directory.GetFiles(Path.Combine(AssetRoot.Locate(), "Cards"), "*.png").Select(Path.GetFileName);
        Assert.Equal(present.Order(StringComparer.Ordinal), listed.Order(StringComparer.Ordinal));
    }
}
