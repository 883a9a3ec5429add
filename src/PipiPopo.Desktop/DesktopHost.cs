using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using PipiPopo.Platform.Files;
using PipiPopo.Platform.Headless;
using PipiPopo.Platform.Services;
using Raylib_cs;

namespace PipiPopo.Desktop;

/// <summary>
/// The window: opens it portrait and sized to the screen, runs the app one frame per displayed frame with the
/// real elapsed time, and closes everything down on every way out.
/// </summary>
internal sealed class DesktopHost
{
    const int TargetFps = 60;
    const double MaxFrameSeconds = 0.1;
    const float MonitorShare = 0.85f;
    const int FallbackWidth = 450, FallbackHeight = 975;

    static IDebugLog? nativeLog;

    readonly DesktopOptions options;
    readonly IDebugLog log;
    volatile bool stopRequested;

    public DesktopHost(DesktopOptions options, IDebugLog log)
    {
        this.options = options;
        this.log = log;
    }

    /// <summary>The in-window web views: they take their input before the app's frame and draw over the scene.</summary>
    public WebView.DesktopWebViewService? WebViews { get; init; }

    /// <summary>Ends the loop at the next frame (a signal, Ctrl+C).</summary>
    public void RequestStop() => stopRequested = true;

    /// <summary>Sends Raylib's own warnings to the app's log, so standard output stays clean.</summary>
    public static unsafe void RouteNativeLog(IDebugLog log)
    {
        nativeLog = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnNativeLog);
    }

    /// <summary>Opens the window, hidden until it has its size and place.</summary>
    public void OpenWindow()
    {
        using var display = XDisplayProbe.Open();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        var device = options.Device;
        Raylib.InitWindow(FallbackWidth, FallbackHeight, $"PipiPopo — {device.Model} ({device.Width}×{device.Height})");
        if (!Raylib.IsWindowReady()) throw new HostException("the window could not be opened (is there a display?)");
        var (w, h) = options.Window ?? InitialSize();
        Raylib.SetWindowSize(w, h);
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw > 0 && mh > 0) Raylib.SetWindowPosition(Math.Max(0, (mw - w) / 2), Math.Max(0, (mh - h) / 2));
        Raylib.SetWindowMinSize(160, 240);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        // Escape is the phone's back key, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(TargetFps);
    }

    /// <summary>The device screen scaled to most of the monitor's height, keeping its shape.</summary>
    (int, int) InitialSize()
    {
        int mh = Raylib.GetMonitorHeight(Raylib.GetCurrentMonitor());
        int mw = Raylib.GetMonitorWidth(Raylib.GetCurrentMonitor());
        var d = options.Device;
        if (mh <= 0 || mw <= 0) return (FallbackWidth, FallbackHeight);
        float scale = MathF.Min(mh * MonitorShare / d.Height, mw * MonitorShare / d.Width);
        return (Math.Max(160, (int)(d.Width * scale)), Math.Max(240, (int)(d.Height * scale)));
    }

    /// <summary>Runs the app until it quits, the window is closed or the frame limit is reached.</summary>
    public void Run(GameApp app, FileAssetLoader assets, FileSettingsStore settings, Audio audio, ScreenCapture capture,
        ControlChannel? control, params Func<bool>[] dismissOverlay)
    {
        var scene = app.Scene;
        using var renderer = new Renderer(scene, assets, log);
        var input = new InputMapper(dismissOverlay);
        if (WebViews is not null) renderer.DrawOver = WebViews.Draw;
        capture.Done = control is null ? null : control.Captured;
        if (control is not null)
            control.Reply($"ready {renderer.DeviceWidth} {renderer.DeviceHeight} {Raylib.GetScreenWidth()} {Raylib.GetScreenHeight()}");

        long frames = 0;
        try
        {
            // ── main loop ──
            while (!Raylib.WindowShouldClose() && !app.QuitRequested && !stopRequested && control?.QuitRequested != true)
            {
                int ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight();
                var box = Letterbox.Fit(ww, wh, renderer.DeviceWidth, renderer.DeviceHeight);
                input.Poll(scene.Input, box);
                WebViews?.Poll(box);
                control?.Run(scene, box, ww, wh, capture);

                app.Frame(Math.Min(Raylib.GetFrameTime(), MaxFrameSeconds));
                settings.SaveIfDirty();
                audio.Update();

                renderer.RenderDevice();
                capture.Serve(renderer.Target);
                Raylib.BeginDrawing();
                renderer.Present(box);
                Raylib.EndDrawing();

                if (options.Frames is { } limit && ++frames >= limit) break;
            }
        }
        finally
        {
            // ── shutdown ──
            app.Shutdown();
            settings.SaveIfDirty();
            if (options.Screenshot is { } path)
            {
                capture.CaptureAtEndOfFrame(path);
                capture.Serve(renderer.Target);
            }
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
            nativeLog?.Log("raylib: " + Logging.GetLogMessage((nint)text, (nint)args));
        }
        catch
        {
            // Nothing may escape into native code.
        }
    }
}

/// <summary>The window could not be run; the message says why.</summary>
internal sealed class HostException(string message) : Exception(message);
