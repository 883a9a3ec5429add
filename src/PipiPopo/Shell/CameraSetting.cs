using PipiPopo.Platform.Engine;

namespace PipiPopo.Shell;

/// <summary>
/// Keeps a camera fitted to the screen every frame: 640 reference pixels across, or 768 on a tablet, so a
/// change of screen size takes effect at the next frame.
/// </summary>
public sealed class CameraSetting : Component
{
    public const int targetWidthPad = 768;
    public const string TabletModelWord = "iPad";

    public static int targetWidth = 640;
    public static float pixelsToUnits = 100f;

    public Camera camera = null!;
    public bool init;

    public override void Awake()
    {
        init = false;
        targetWidth = Services.Device.DeviceModel.Contains(TabletModelWord, StringComparison.Ordinal) ? targetWidthPad : UiMng.targetWidth;
        Fit();
        init = true;
    }

    public override void Update(float deltaTime)
    {
        if (init) Fit();
    }

    public override double QuietSeconds => !init || camera.OrthographicSize == FittedSize() ? double.PositiveInfinity : 0;

    void Fit() => camera.OrthographicSize = FittedSize();

    float FittedSize() => UiMng.CameraHalfHeight(targetWidth, pixelsToUnits, Scene.ScreenWidth, Scene.ScreenHeight);

    internal static void ResetStatics()
    {
        targetWidth = 640;
        pixelsToUnits = 100f;
    }
}
