using System.Collections.Concurrent;
using PipiPopo.Platform.Engine;
using PipiPopo.Platform.Services;

namespace PipiPopo.Platform.Files;

/// <summary>
/// Reads the content folder on disk, for the window and for headless runs alike. Every image and sound is
/// checked whole when first asked for, so damaged content stops the start with its name. A folder of images
/// lists what its <see cref="ManifestName"/> names, not what happens to be there, so a deleted picture is
/// noticed as missing.
/// </summary>
public sealed class FileAssetLoader(string root) : IAssetLoader
{
    public const string ManifestName = "manifest.txt";

    // Boots in one process (the tests boot hundreds) check each unchanged file once.
    static readonly ConcurrentDictionary<(string Path, long Length, DateTime Written), object> Checked = new();

    public string Root { get; } = root;

    public string FullPath(string path) => Path.Combine(Root, path);

    public (int Width, int Height)? ImageSize(string path)
    {
        var result = CheckFile(path, static b => PngFile.Check(b) is var (w, h, error) && error is null ? (w, h) : (object)error!);
        return result switch
        {
            null => null,
            ValueTuple<int, int> size => size,
            string error => throw new UnreadableAssetException(path, error),
            _ => throw new InvalidOperationException(),
        };
    }

    public IReadOnlyList<string> ListImages(string folder)
    {
        var manifest = FullPath(Path.Combine(folder, ManifestName));
        if (!File.Exists(manifest))
            return Directory.Exists(FullPath(folder)) ? throw new MissingAssetException(folder + "/" + ManifestName) : [];
        var names = new List<string>();
        foreach (var line in File.ReadLines(manifest))
        {
            var name = line.Trim();
            if (name.Length == 0 || name.StartsWith('#')) continue;
            if (name.Contains('/') || name.Contains('\\') || !name.EndsWith(".png", StringComparison.Ordinal))
                throw new UnreadableAssetException(folder + "/" + ManifestName, "not a list of PNG file names");
            names.Add(name);
        }
        return names;
    }

    public double? ClipLength(string path)
    {
        var result = CheckFile(path, static b => WavFile.Check(b) is var (seconds, error) && error is null ? seconds : (object)error!);
        return result switch
        {
            null => null,
            double seconds => seconds,
            string error => throw new UnreadableAssetException(path, error),
            _ => throw new InvalidOperationException(),
        };
    }

    object? CheckFile(string path, Func<byte[], object> check)
    {
        var info = new FileInfo(FullPath(path));
        if (!info.Exists) return null;
        var key = (info.FullName, info.Length, info.LastWriteTimeUtc);
        if (Checked.TryGetValue(key, out var known)) return known;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(info.FullName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
        var result = check(bytes);
        // Only a good file is remembered: a damaged one may be mended before the next boot.
        if (result is not string) Checked[key] = result;
        return result;
    }
}
