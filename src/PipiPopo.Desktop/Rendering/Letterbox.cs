using System.Numerics;

namespace PipiPopo.Desktop.Rendering;

/// <summary>
/// Where the device screen sits in the window: scaled to fit whole, centred, the rest bars. Maps window
/// points to device pixels and back.
/// </summary>
internal readonly record struct Letterbox(float X, float Y, float Scale, int DeviceWidth, int DeviceHeight)
{
    public static Letterbox Fit(int windowWidth, int windowHeight, int deviceWidth, int deviceHeight)
    {
        float scale = MathF.Min((float)windowWidth / deviceWidth, (float)windowHeight / deviceHeight);
        if (!(scale > 0)) scale = 1e-3f;
        return new Letterbox((windowWidth - deviceWidth * scale) / 2, (windowHeight - deviceHeight * scale) / 2,
            scale, deviceWidth, deviceHeight);
    }

    public float Width => DeviceWidth * Scale;
    public float Height => DeviceHeight * Scale;

    public Vector2 ToDevice(Vector2 window) => new((window.X - X) / Scale, (window.Y - Y) / Scale);
    public Vector2 ToWindow(Vector2 device) => new(X + device.X * Scale, Y + device.Y * Scale);

    public bool Contains(Vector2 device) =>
        device.X >= 0 && device.Y >= 0 && device.X < DeviceWidth && device.Y < DeviceHeight;
}
