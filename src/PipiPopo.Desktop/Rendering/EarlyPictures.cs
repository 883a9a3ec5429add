using System.Numerics;
using PipiPopo.Platform.Engine;
using PipiPopo.Platform.Files;

namespace PipiPopo.Desktop.Rendering;

/// <summary>
/// The first screen's pictures, decoded on the pool while the window opens (the longest step of the first frame
/// after the window itself), and once the window's size is known (<see cref="Prepare"/>) scaled there to their
/// textures, so the first frame only uploads them. What that frame does not take is
/// freed after it.
/// </summary>
internal sealed class EarlyPictures
{
    sealed class Picture(Task<RgbaImage?> decoded, Vector2 deviceSize)
    {
        public Task<RgbaImage?> Decoded { get; } = decoded;
        /// <summary>Its size on the device screen as booted, in device pixels.</summary>
        public Vector2 DeviceSize { get; } = deviceSize;
        /// <summary>A copy at the texture's size for the window; null until <see cref="Prepare"/>.</summary>
        public Task<RgbaImage?>? Scaled { get; set; }
    }

    // Filled on the boot's thread before the app is handed to the window's, read only on the window's.
    readonly Dictionary<int, Picture> pictures = [];

    /// <summary>Starts decoding the pictures of the scene's active nodes, as booted.</summary>
    public void Start(Scene scene, FileAssetLoader assets)
    {
        foreach (var root in scene.Roots) Walk(scene, root, assets);
    }

    void Walk(Scene scene, Node node, FileAssetLoader assets)
    {
        if (!node.ActiveSelf) return;
        if (node.Sprite is { Enabled: true, Sprite: { } sprite } slot && !pictures.ContainsKey(sprite.Id))
        {
            string path = assets.FullPath(sprite.Path);
            var scale = scene.ScreenTransform(node).Scale;
            pictures[sprite.Id] = new Picture(Task.Run(() => RgbaImage.Load(path)), Vector2.Abs(slot.Size * scale));
        }
        foreach (var child in node.Children) Walk(scene, child, assets);
    }

    /// <summary>Pictures started and not yet taken.</summary>
    public int Waiting => pictures.Count;

    /// <summary>
    /// The window's size is known: each picture is scaled on the pool to the texture it is drawn with at
    /// <paramref name="targetScale"/> target pixels a device pixel (<see cref="SpriteTextures.TextureSize"/>), while
    /// the window's thread goes on to its first frame. The decoded picture is kept beside it, for a picture the
    /// first frame draws at another size after all.
    /// </summary>
    public void Prepare(float targetScale)
    {
        // At the device's own size or more the whole picture is drawn: nothing to scale ahead.
        if (!(targetScale > 0 && targetScale < 1)) return;
        foreach (var picture in pictures.Values)
        {
            var shown = (picture.DeviceSize.X * targetScale, picture.DeviceSize.Y * targetScale);
            picture.Scaled = picture.Decoded.ContinueWith(decoded =>
                decoded.IsCompletedSuccessfully && decoded.Result is { } image ? SpriteTextures.ScaleFor(image, shown) : null,
                CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// <summary>
    /// The picture, when it was started here (waiting for it). <paramref name="scaled"/> is true when it is already at
    /// the texture's size for <paramref name="shown"/> target pixels; else it is the decoded picture,
    /// <paramref name="native"/> in size. A picture that did not decode is taken as null.
    /// </summary>
    public bool TryTake(Sprite sprite, (float W, float H) shown, out RgbaImage? image, out (int W, int H) native, out bool scaled)
    {
        image = null;
        native = default;
        scaled = false;
        if (!pictures.Remove(sprite.Id, out var picture)) return false;
        var decoded = picture.Decoded.GetAwaiter().GetResult();
        if (decoded is null) return true;
        native = (decoded.Width, decoded.Height);
        if (picture.Scaled?.GetAwaiter().GetResult() is { } ready
            && (ready.Width, ready.Height) == SpriteTextures.TextureSize(native.W, native.H, shown.W, shown.H))
        {
            (image, scaled) = (ready, true);
            return true;
        }
        image = decoded;
        return true;
    }

    /// <summary>Lets go of the pictures not taken.</summary>
    public void Drop() => pictures.Clear();
}
