using AssetForge.Painting;

namespace AssetForge;

/// <summary>Writes generated files under the output root and remembers what it wrote.</summary>
public sealed class AssetSink(string root)
{
    readonly List<(string RelativePath, long Bytes)> written = [];

    public string Root { get; } = root;
    public IReadOnlyList<(string RelativePath, long Bytes)> Written => written;

    public void Png(string relativePath, Surface surface) => Bytes(relativePath, surface.EncodePng());

    public void Text(string relativePath, string text) =>
        Bytes(relativePath, new System.Text.UTF8Encoding(false).GetBytes(text.ReplaceLineEndings("\n")));

    public void Bytes(string relativePath, byte[] bytes)
    {
        string full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        lock (written) written.Add((relativePath.Replace('\\', '/'), bytes.LongLength));
    }

    /// <summary>
    /// Empties the folders this tool owns so a renamed or dropped asset does not linger.
    /// </summary>
    public void Clean(IEnumerable<string> ownedFolders)
    {
        foreach (var folder in ownedFolders)
        {
            string full = Path.Combine(Root, folder);
            if (Directory.Exists(full)) Directory.Delete(full, recursive: true);
        }
    }
}
