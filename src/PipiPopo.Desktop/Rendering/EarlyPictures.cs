using PipiPopo.Platform.Engine;
using PipiPopo.Platform.Files;
using Raylib_cs;

namespace PipiPopo.Desktop.Rendering;

/// <summary>
/// The first screen's pictures, decoded on the pool while the window opens (the longest step of the first frame
/// after the window itself), so the first frame only scales and uploads them. What that frame does not take is
/// freed after it.
/// </summary>
internal sealed class EarlyPictures
{
    // Filled on the boot's thread before the app is handed to the window's, read only on the window's.
    readonly Dictionary<int, Task<Image>> decoding = [];

    /// <summary>Starts decoding the pictures of the scene's active nodes, as booted.</summary>
    public void Start(Scene scene, FileAssetLoader assets)
    {
        foreach (var root in scene.Roots) Walk(root, assets);
    }

    void Walk(Node node, FileAssetLoader assets)
    {
        if (!node.ActiveSelf) return;
        if (node.Sprite is { Enabled: true, Sprite: { } sprite } && !decoding.ContainsKey(sprite.Id))
        {
            string path = assets.FullPath(sprite.Path);
            decoding[sprite.Id] = Task.Run(() => Raylib.LoadImage(path));
        }
        foreach (var child in node.Children) Walk(child, assets);
    }

    /// <summary>Pictures started and not yet taken.</summary>
    public int Waiting => decoding.Count;

    /// <summary>The decoded picture, when it was started here (waiting for it); the caller unloads it.</summary>
    public bool TryTake(Sprite sprite, out Image image)
    {
        image = default;
        if (!decoding.Remove(sprite.Id, out var task)) return false;
        image = task.GetAwaiter().GetResult();
        return true;
    }

    /// <summary>Frees the pictures not taken.</summary>
    public void Drop()
    {
        foreach (var task in decoding.Values) task.ContinueWith(t => Raylib.UnloadImage(t.Result), TaskContinuationOptions.OnlyOnRanToCompletion);
        decoding.Clear();
    }
}
