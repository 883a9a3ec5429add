namespace PipiPopo.Platform.Services;

/// <summary>Reads the app's built-in content: what exists, and the sizes the engine needs before drawing.</summary>
public interface IAssetLoader
{
    /// <summary>Pixel size of an image, or null when the file does not exist.</summary>
    (int Width, int Height)? ImageSize(string path);

    /// <summary>File names (not paths) of the images in a folder; empty when it does not exist.</summary>
    IReadOnlyList<string> ListImages(string folder);

    /// <summary>Length of a sound in seconds, or null when the file does not exist.</summary>
    double? ClipLength(string path);
}
