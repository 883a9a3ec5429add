using PipiPopo.Platform.Services;
using PipiPopo.Desktop.Rendering;

namespace PipiPopo.Desktop.Window;

/// <summary>
/// The window: opens it portrait and sized to the screen (or as it was left), runs the app in fixed steps of real
/// time, draws only what changed, and closes everything down on every way out.
/// </summary>
internal sealed class DesktopHost
{
    const float MonitorShare = 0.85f;
    const int FallbackWidth = 450, FallbackHeight = 975;
    public const string GameName = "PipiPopo";
    /// <summary>The window's icon: the same art as the installed menu entry's.</summary>
    public const string IconPath = "Ui/icon.png";

    readonly HostParts parts;
    readonly DesktopOptions options;
    readonly IDebugLog log;
    volatile bool stopRequested;
    bool fullscreen;
    WindowPlace? windowed;
    SdlWindow? window;

    public DesktopHost(HostParts parts)
    {
        this.parts = parts;
        options = parts.Options;
        log = parts.Log;
    }

    /// <summary>The game's name; a chosen device other than the default is named after it, for whoever compares them.</summary>
    public static string Title(DeviceProfile device) =>
        device.Name == DeviceProfile.DefaultName ? GameName : $"{GameName} — {device.Model} ({device.Width}×{device.Height})";

    /// <summary>Ends the loop at the next frame (a signal, Ctrl+C).</summary>
    public void RequestStop() => stopRequested = true;

    /// <summary>Sends SDL's own messages to the app's log, so the terminal shows only the game's lines.</summary>
    public static void RouteNativeLog(IDebugLog log) => SdlWindow.RouteNativeLog(log);

    /// <summary>The window's drawing size in pixels, once it is open.</summary>
    public (int Width, int Height) PixelSize => window?.PixelSize() ?? (0, 0);

    /// <summary>Opens the window, hidden until it has its size and place: the last one kept, else fitted to the screen.</summary>
    public void OpenWindow()
    {
        var device = options.Device;
        window = NativeErrors.Into(log, () => SdlWindow.Open(Title(device), FallbackWidth, FallbackHeight));
        SetIcon();
        var (left, top, sw, sh) = window.ScreenArea();
        var kept = options.Window is null ? WindowPlace.Load(parts.PlaceFolder, log) : null;
        if (kept is not null && sw > 0 && sh > 0) kept = kept.FittedTo(left, top, sw, sh);
        if (kept is not null)
        {
            window.SetSize(kept.Width, kept.Height);
            window.SetPosition(kept.X, kept.Y);
        }
        else
        {
            var (w, h) = options.Window ?? InitialSize(sw, sh);
            window.SetSize(w, h);
            if (sw > 0 && sh > 0) window.SetPosition(left + Math.Max(0, (sw - w) / 2), top + Math.Max(0, (sh - h) / 2));
        }
        window.SetMinimumSize(WindowPlace.MinWidth, WindowPlace.MinHeight);
        window.Show();
    }

    /// <summary>An icon that cannot be read leaves the desktop's default; the boot names the file.</summary>
    void SetIcon()
    {
        string file = parts.Assets.FullPath(IconPath);
        if (RgbaImage.Load(file) is { } icon) window!.SetIcon(icon.Pixels, icon.Width, icon.Height);
    }

    /// <summary>The device screen scaled to most of the screen's height, keeping its shape.</summary>
    (int, int) InitialSize(int sw, int sh)
    {
        var d = options.Device;
        if (sh <= 0 || sw <= 0) return (FallbackWidth, FallbackHeight);
        float scale = MathF.Min(sh * MonitorShare / d.Height, sw * MonitorShare / d.Width);
        return (Math.Max(WindowPlace.MinWidth, (int)(d.Width * scale)), Math.Max(WindowPlace.MinHeight, (int)(d.Height * scale)));
    }

    /// <summary>Brings the window to the front and gives it the keyboard (another start asked for it).</summary>
    public void Raise() => window?.Raise();

    /// <summary>Fullscreen on the window's monitor, or back to the window it was.</summary>
    void ToggleFullscreen()
    {
        if (!fullscreen) windowed = window!.Place();
        if (!window!.SetFullscreen(!fullscreen)) return;
        fullscreen = !fullscreen;
        log.Log(fullscreen ? "fullscreen" : "windowed");
    }

    /// <summary>
    /// Runs the app until it quits, the window is closed or the frame limit is reached (see <see cref="MainLoop"/>),
    /// then closes it down: the app told, settings kept, the last screen saved when asked, the window's place kept.
    /// </summary>
    public void Run(GameApp app)
    {
        using var loop = new MainLoop(parts, window ?? throw new HostException("the window is not open"), app.Scene, ToggleFullscreen, () => fullscreen);
        try
        {
            loop.Run(app, () => stopRequested);
        }
        finally
        {
            app.Shutdown();
            parts.Settings.SaveIfDirty();
            if (options.Screenshot is { } path) loop.Screenshot(path);
            if (!window.Minimized) (fullscreen ? windowed : window.Place())?.Save(parts.PlaceFolder, log);
        }
    }

    /// <summary>Closes the window and its renderer; the textures must have gone first.</summary>
    public void CloseWindow()
    {
        window?.Dispose();
        window = null;
    }
}

/// <summary>The window could not be run; the message says why.</summary>
internal sealed class HostException(string message) : Exception(message);
