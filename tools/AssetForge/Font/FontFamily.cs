using SkiaSharp;

namespace AssetForge.Font;

/// <summary>
/// One weight of M PLUS Rounded 1c, spread over the many WOFF subsets the npm package ships.
/// Each code point is served by the first subset whose cmap has it.
/// </summary>
public sealed class FontFamily : IDisposable
{
    readonly List<SKTypeface> subsets = [];
    readonly List<SKFont> probes = [];
    readonly Dictionary<int, SKTypeface?> byCodePoint = [];

    public int Weight { get; }

    public FontFamily(string filesDir, int weight)
    {
        Weight = weight;
        // Ordinal order of the file names keeps the choice of subset the same on every machine;
        // the named subsets (latin, japanese …) go first so common characters come from them.
        var files = Directory.GetFiles(filesDir, $"m-plus-rounded-1c-*-{weight}-normal.woff")
            .OrderBy(f => char.IsDigit(Path.GetFileName(f)["m-plus-rounded-1c-".Length]) ? 1 : 0)
            .ThenBy(f => f, StringComparer.Ordinal)
            .ToList();
        if (files.Count == 0)
            throw new FileNotFoundException($"no WOFF files of weight {weight} in {filesDir}");
        foreach (var file in files)
        {
            byte[] sfnt = WoffDecoder.Decode(File.ReadAllBytes(file));
            var face = SKTypeface.FromData(SKData.CreateCopy(sfnt))
                ?? throw new InvalidDataException($"Skia could not load the decoded font {Path.GetFileName(file)}");
            subsets.Add(face);
            probes.Add(new SKFont(face, 16));
        }
    }

    /// <summary>The subset that holds a glyph for this code point, or null when none has it.</summary>
    public SKTypeface? FaceFor(int codePoint)
    {
        if (byCodePoint.TryGetValue(codePoint, out var known)) return known;
        SKTypeface? found = null;
        for (int i = 0; i < subsets.Count; i++)
        {
            if (probes[i].GetGlyph(codePoint) != 0) { found = subsets[i]; break; }
        }
        byCodePoint[codePoint] = found;
        return found;
    }

    /// <summary>Any subset: they share one set of vertical metrics.</summary>
    public SKTypeface Primary => subsets[0];

    public void Dispose()
    {
        foreach (var probe in probes) probe.Dispose();
        foreach (var face in subsets) face.Dispose();
        probes.Clear();
        subsets.Clear();
    }
}
