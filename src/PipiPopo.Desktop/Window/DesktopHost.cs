using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using PipiPopo.Platform.Engine;
using PipiPopo.Platform.Services;
using Raylib_cs;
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

    static IDebugLog? nativeLog;

    readonly HostParts parts;
    readonly DesktopOptions options;
    readonly IDebugLog log;
    volatile bool stopRequested;
    bool fullscreen;
    WindowPlace? windowed;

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

    /// <summary>Sends Raylib's own warnings to the app's log, so standard output stays clean.</summary>
    public static unsafe void RouteNativeLog(IDebugLog log)
    {
        nativeLog = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnNativeLog);
    }

    /// <summary>Opens the window, hidden until it has its size and place: the last one kept, else fitted to the screen.</summary>
    public void OpenWindow()
    {
        using var display = XDisplayProbe.Open();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        var device = options.Device;
        Raylib.InitWindow(FallbackWidth, FallbackHeight, Title(device));
        if (!Raylib.IsWindowReady()) throw new HostException("the window could not be opened (is there a display?)");
        SetIcon();
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        var origin = Raylib.GetMonitorPosition(monitor);
        var kept = options.Window is null ? WindowPlace.Load(parts.PlaceFolder, log) : null;
        if (kept is not null && kept.FitsOn((int)origin.X, (int)origin.Y, mw, mh))
        {
            Raylib.SetWindowSize(kept.Width, kept.Height);
            Raylib.SetWindowPosition(kept.X, kept.Y);
        }
        else
        {
            var (w, h) = options.Window ?? InitialSize();
            Raylib.SetWindowSize(w, h);
            if (mw > 0 && mh > 0) Raylib.SetWindowPosition((int)origin.X + Math.Max(0, (mw - w) / 2), (int)origin.Y + Math.Max(0, (mh - h) / 2));
        }
        Raylib.SetWindowMinSize(WindowPlace.MinWidth, WindowPlace.MinHeight);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        // Escape is the phone's back key, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        // The loop paces itself (see Run); the library's own wait would spin part of every frame.
        Raylib.SetTargetFPS(0);
    }

    /// <summary>An icon that cannot be read leaves the desktop's default; the boot names the file.</summary>
    unsafe void SetIcon()
    {
        string file = parts.Assets.FullPath(IconPath);
        if (!File.Exists(file)) return;
        var image = Raylib.LoadImage(file);
        if (image.Data == null) return;
        // The window system takes 32-bit RGBA only.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>The device screen scaled to most of the monitor's height, keeping its shape.</summary>
    (int, int) InitialSize()
    {
        int mh = Raylib.GetMonitorHeight(Raylib.GetCurrentMonitor());
        int mw = Raylib.GetMonitorWidth(Raylib.GetCurrentMonitor());
        var d = options.Device;
        if (mh <= 0 || mw <= 0) return (FallbackWidth, FallbackHeight);
        float scale = MathF.Min(mh * MonitorShare / d.Height, mw * MonitorShare / d.Width);
        return (Math.Max(WindowPlace.MinWidth, (int)(d.Width * scale)), Math.Max(WindowPlace.MinHeight, (int)(d.Height * scale)));
    }

    /// <summary>Fullscreen on the window's monitor, or back to the window it was.</summary>
    void ToggleFullscreen()
    {
        if (!fullscreen) windowed = CurrentPlace();
        Raylib.ToggleBorderlessWindowed();
        fullscreen = !fullscreen;
        log.Log(fullscreen ? "fullscreen" : "windowed");
    }

    static WindowPlace CurrentPlace()
    {
        var at = Raylib.GetWindowPosition();
        return new WindowPlace((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>
    /// Runs the app until it quits, the window is closed or the frame limit is reached (see <see cref="MainLoop"/>),
    /// then closes it down: the app told, settings kept, the last screen saved when asked, the window's place kept.
    /// </summary>
    public void Run(GameApp app)
    {
        using var loop = new MainLoop(parts, app.Scene, ToggleFullscreen, () => fullscreen);
        try
        {
            loop.Run(app, () => stopRequested);
        }
        finally
        {
            app.Shutdown();
            parts.Settings.SaveIfDirty();
            if (options.Screenshot is { } path) loop.Screenshot(path);
            if (!Raylib.IsWindowMinimized()) (fullscreen ? windowed : CurrentPlace())?.Save(parts.PlaceFolder, log);
        }
    }

    public static void CloseWindow()
    {
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static unsafe void OnNativeLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            nativeLog?.Warn("raylib: " + Logging.GetLogMessage((nint)text, (nint)args));
        }
        catch
        {
            // Nothing may escape into native code.
        }
    }
}

/// <summary>The window could not be run; the message says why.</summary>
internal sealed class HostException(string message) : Exception(message);
