namespace PipiPopo.Platform.Engine;

/// <summary>
/// An image of the built-in content, addressed by its path under the asset root. The engine only needs its
/// identity and pixel size; the window host turns it into a texture when it is first drawn.
/// </summary>
public sealed class Sprite
{
    internal Sprite(int id, string path, int pixelWidth, int pixelHeight)
    {
        Id = id;
        Path = path;
        PixelWidth = pixelWidth;
        PixelHeight = pixelHeight;
    }

    public int Id { get; }
    public string Path { get; }
    public int PixelWidth { get; }
    public int PixelHeight { get; }

    /// <summary>The file name without folder and extension: "c03_panda" for "Cards/c03_panda.png".</summary>
    public string Name => System.IO.Path.GetFileNameWithoutExtension(Path);

    public override string ToString() => Path;
}
