using System.Numerics;
using PipiPopo.Platform.Engine;
using PipiPopo.Testing.Platform;
using PipiPopo.Platform.Services;

namespace PipiPopo.Platform.Tests;

/// <summary>
/// A bare engine scene on the headless platform: a 1080 × 1920 screen and the default camera, so one world unit
/// is 200 device pixels and the world origin is the screen's centre (540, 960). Frames are 1/60 s of virtual time.
/// </summary>
internal sealed class EngineScene
{
    public const double Frame = 1.0 / 60;
    public const float PixelsPerUnit = 200;
    public static readonly Vector2 Centre = new(540, 960);

    public EngineScene() => Scene = new Scene(new HeadlessServices(new HeadlessDevice(), new NoFiles()).Platform);

    public Scene Scene { get; }

    /// <summary>What the test's components and callbacks did, in order.</summary>
    public List<string> Log { get; } = [];

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Scene.Frame(Frame);
    }

    public Node Root(string name, int layer = 0, float x = 0, float y = 0) =>
        Scene.AddRoot(new Node(name) { Layer = layer, LocalPosition = new Vector3(x, y, 0) });

    /// <summary>A press and a release at one device point, delivered in the next frame.</summary>
    public void TapAt(Vector2 p) => PressAndRelease(p, p);

    public void PressAndRelease(Vector2 press, Vector2 release)
    {
        Scene.Input.Press(press);
        Scene.Input.Release(release);
        Step();
    }

    /// <summary>The device point of a world point.</summary>
    public static Vector2 World(float x, float y) => Centre + new Vector2(x, -y) * PixelsPerUnit;

    /// <summary>Every image is 100 × 50 pixels and every clip a second long: the engine's tests need no files.</summary>
    sealed class NoFiles : IAssetLoader
    {
        public (int Width, int Height)? ImageSize(string path) => (100, 50);
        public IReadOnlyList<string> ListImages(string folder) => [];
        public double? ClipLength(string path) => 1.0;
    }
}
