using PipiPopo.Platform.Files;
using PipiPopo.Platform.Engine;
using PipiPopo.Testing.Platform;
using PipiPopo.Platform.Services;

namespace PipiPopo.Desktop.Tests;

/// <summary>An engine scene on headless services, for the desktop's own panels; taps go through the scene's hit test.</summary>
internal sealed class OverlayScene
{
    public const double Frame = 1.0 / 60;

    public OverlayScene(bool japanese = false, int width = 1080, int height = 1920, string? assetRoot = null, PlatformKind platform = PlatformKind.Android)
    {
        Device = new HeadlessDevice { Platform = platform, Japanese = japanese, ScreenWidth = width, ScreenHeight = height, Locale = System.Globalization.CultureInfo.InvariantCulture };
        var services = new HeadlessServices(Device, new FileAssetLoader(assetRoot ?? Path.GetTempPath()), random: new SystemRandomSource(1));
        Log = services.Log;
        Urls = services.Urls;
        Scene = new Scene(services.Platform);
    }

    public Scene Scene { get; }
    public HeadlessDevice Device { get; }
    public RecordingLog Log { get; }
    public RecordingUrlOpener Urls { get; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Scene.Frame(Frame);
    }

    public Node Find(string name) => Scene.Find(name) ?? throw new InvalidOperationException($"no active node {name}");

    /// <summary>A touch at the node's centre, as a finger would give it.</summary>
    public void Tap(string name) => TapAt(Scene.ScreenTransform(Find(name)).Centre);

    public void TapAt(System.Numerics.Vector2 p)
    {
        Scene.Input.Press(p);
        Scene.Input.Release(p);
        Step();
    }

    /// <summary>The text of a node's label, or of its first child's label (a button).</summary>
    public string TextOf(string name)
    {
        var n = Find(name);
        return (n.Label ?? n.Children[0].Label)!.Text;
    }
}
