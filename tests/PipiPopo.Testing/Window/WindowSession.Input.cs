using System.Globalization;
using System.Numerics;

namespace PipiPopo.Testing.Window;

/// <summary>The session's hands and eyes: X input into the window, and captures read back.</summary>
public sealed partial class WindowSession
{
    // ── input through X ──────────────────────────────────────────────────────────────────────────────

    /// <summary>Where the device screen sits in the window, and the window's size.</summary>
    public (float X, float Y, float Scale, int WindowWidth, int WindowHeight) Viewport()
    {
        var v = Ask("viewport", "viewport").Split(' ');
        float F(int i) => float.Parse(v[i], CultureInfo.InvariantCulture);
        return (F(1), F(2), F(3), int.Parse(v[4], CultureInfo.InvariantCulture), int.Parse(v[5], CultureInfo.InvariantCulture));
    }

    /// <summary>Clicks the left button at a point of the device screen, moving the X pointer into the window there.</summary>
    public void ClickDevice(Vector2 device)
    {
        var v = Ask("viewport", "viewport").Split(' ');
        float x = float.Parse(v[1], CultureInfo.InvariantCulture), y = float.Parse(v[2], CultureInfo.InvariantCulture);
        float scale = float.Parse(v[3], CultureInfo.InvariantCulture);
        int wx = (int)MathF.Round(x + device.X * scale), wy = (int)MathF.Round(y + device.Y * scale);
        Xdotool("mousemove", "--window", WindowId, wx.ToString(CultureInfo.InvariantCulture), wy.ToString(CultureInfo.InvariantCulture));
        PointerAt(device, scale);
        // The window reads the button once a frame, so a press and release within one frame would be seen as
        // neither; a slow frame (a capture being written) can be long. The button stays down for two whole frames.
        WaitFrames(1);
        Xdotool("mousedown", "1");
        WaitFrames(2);
        Xdotool("mouseup", "1");
        WaitFrames(1);
    }

    /// <summary>A device point as window pixels, for xdotool.</summary>
    public (string X, string Y) WindowPoint(Vector2 device)
    {
        var (x, y, scale, _, _) = Viewport();
        return (((int)MathF.Round(x + device.X * scale)).ToString(CultureInfo.InvariantCulture),
            ((int)MathF.Round(y + device.Y * scale)).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Puts the pointer on a point of the device screen and waits until the window has seen it there.</summary>
    public void RestPointer(Vector2 device)
    {
        var (x, y) = WindowPoint(device);
        Xdotool("mousemove", "--window", WindowId, x, y);
        PointerAt(device, Viewport().Scale);
    }

    /// <summary>
    /// Moves and clicks in one xdotool command, as touch screens and remote desktops deliver a tap: the move and
    /// the press reach the window in one batch. Each tap is a device point; <paramref name="pause"/> (seconds,
    /// xdotool's own) comes between each move and its click, as a hand that stops before it taps.
    /// </summary>
    public void TapAt(double pause, params Vector2[] taps)
    {
        var args = new List<string>();
        foreach (var t in taps)
        {
            var (x, y) = WindowPoint(t);
            args.AddRange(["mousemove", "--window", WindowId, x, y]);
            if (pause > 0) args.AddRange(["sleep", pause.ToString(CultureInfo.InvariantCulture)]);
            args.AddRange(["click", "1"]);
        }
        Xdotool([.. args]);
    }

    /// <summary>Waits until the window has seen the pointer arrive within a window pixel of a device point.</summary>
    void PointerAt(Vector2 device, float scale)
    {
        float near = 1.5f / MathF.Max(scale, 1e-3f);
        WaitUntil(() =>
        {
            var p = Ask("pointer", "pointer").Split(' ');
            float x = float.Parse(p[1], CultureInfo.InvariantCulture), y = float.Parse(p[2], CultureInfo.InvariantCulture);
            return MathF.Abs(x - device.X) <= near && MathF.Abs(y - device.Y) <= near;
        }, FormattableString.Invariant($"the pointer at {device.X:0},{device.Y:0}"));
    }

    /// <summary>A click as a touchpad's tap sends it: press and release at once, most often within one frame.</summary>
    public void QuickClick(string name)
    {
        var box = WaitFor(name);
        var v = Ask("viewport", "viewport").Split(' ');
        float x = float.Parse(v[1], CultureInfo.InvariantCulture), y = float.Parse(v[2], CultureInfo.InvariantCulture);
        float scale = float.Parse(v[3], CultureInfo.InvariantCulture);
        int wx = (int)MathF.Round(x + box.X * scale), wy = (int)MathF.Round(y + box.Y * scale);
        Xdotool("mousemove", "--window", WindowId, wx.ToString(CultureInfo.InvariantCulture), wy.ToString(CultureInfo.InvariantCulture));
        // A busy machine can hand the move to the window a turn late; a click before it would land where the pointer was.
        PointerAt(box.Centre, scale);
        Xdotool("click", "1");
        WaitFrames(1);
    }

    /// <summary>Turns the mouse wheel over a point of the device screen, one notch a frame (down for positive notches), a key held if named.</summary>
    public void Wheel(Vector2 device, int notches, string? holding = null)
    {
        var v = Ask("viewport", "viewport").Split(' ');
        float x = float.Parse(v[1], CultureInfo.InvariantCulture), y = float.Parse(v[2], CultureInfo.InvariantCulture);
        float scale = float.Parse(v[3], CultureInfo.InvariantCulture);
        int wx = (int)MathF.Round(x + device.X * scale), wy = (int)MathF.Round(y + device.Y * scale);
        Xdotool("mousemove", "--window", WindowId, wx.ToString(CultureInfo.InvariantCulture), wy.ToString(CultureInfo.InvariantCulture));
        WaitFrames(1);
        if (holding is not null)
        {
            // A key held through the turns (Shift turns the wheel sideways), pressed in a frame before the first notch.
            Xdotool("windowfocus", "--sync", WindowId);
            Xdotool("keydown", "--window", WindowId, holding);
            WaitFrames(2);
        }
        for (int i = 0; i < Math.Abs(notches); i++)
        {
            Xdotool("click", notches > 0 ? "5" : "4");
            WaitFrames(1);
        }
        if (holding is not null)
        {
            Xdotool("keyup", "--window", WindowId, holding);
            WaitFrames(1);
        }
    }

    /// <summary>Clicks the centre of the named node once it is on screen; returns where it was.</summary>
    public NodeBox Click(string name)
    {
        var box = WaitFor(name);
        ClickDevice(box.Centre);
        return box;
    }

    /// <summary>Presses a key in the window ("Escape", "alt+Return").</summary>
    public void PressKey(string key)
    {
        Xdotool("windowfocus", "--sync", WindowId);
        Xdotool("key", "--window", WindowId, key);
    }

    /// <summary>Moves the X pointer by a few pixels inside the window, as a hand on the mouse would.</summary>
    public void NudgePointer()
    {
        Xdotool("mousemove", "--window", WindowId, "40", "40");
        WaitFrames(1);
        Xdotool("mousemove", "--window", WindowId, "60", "70");
        WaitFrames(2);
    }

    /// <summary>Resizes the window as a user dragging its corner would.</summary>
    public void Resize(int width, int height)
    {
        Xdotool("windowsize", "--sync", WindowId, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));
        WaitUntil(() => Ask("viewport", "viewport").EndsWith(FormattableString.Invariant($" {width} {height}"), StringComparison.Ordinal),
            $"the window at {width}x{height}");
    }

    /// <summary>Waits for the program to end by itself; true when it did.</summary>
    public bool WaitForExit(TimeSpan wait) => process.WaitForExit(wait);

    void Xdotool(params string[] args) => Tools.Run("xdotool", args, display);

    /// <summary>The text on the X clipboard.</summary>
    public string Clipboard() => Tools.Run("xclip", ["-o", "-selection", "clipboard"], display);

    // ── pictures ─────────────────────────────────────────────────────────────────────────────────────

    /// <summary>
    /// Saves the device screen as it is at the end of the next frame and reads it back: a PNG to look at, or a
    /// BMP, which is written many times faster, for pictures only the test reads.
    /// </summary>
    public PngImage Capture(string name, string extension = ".png")
    {
        Directory.CreateDirectory(CaptureFolder);
        string path = Path.Combine(CaptureFolder, name + extension);
        if (File.Exists(path)) File.Delete(path);
        var answer = Ask("capture " + path, "captured", DefaultWait);
        if (!answer.EndsWith(path, StringComparison.Ordinal)) throw new InvalidOperationException("unexpected answer: " + answer);
        return PngImage.Load(path);
    }

    /// <summary>Saves the window as it is shown (bars, scale, focus ring) and reads it back.</summary>
    public PngImage CaptureWindow(string name)
    {
        Directory.CreateDirectory(CaptureFolder);
        string path = Path.Combine(CaptureFolder, name + ".png");
        if (File.Exists(path)) File.Delete(path);
        Ask("capture-window " + path, "captured", DefaultWait);
        return PngImage.Load(path);
    }
}
