using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using PipiPopo.Platform.Engine;
using PipiPopo.Platform.Services;
using Raylib_cs;
using PipiPopo.Desktop.Control;
using PipiPopo.Desktop.Rendering;
using PipiPopo.Desktop.Input;

namespace PipiPopo.Desktop.Window;

/// <summary>
/// The window: opens it portrait and sized to the screen (or as it was left), runs the app in fixed steps of real
/// time, draws only what changed, and closes everything down on every way out.
/// </summary>
internal sealed class DesktopHost
{
    /// <summary>
    /// A still screen is drawn again this often anyway, and whenever the window gains or loses focus: a desktop
    /// without a compositor drops the picture of a window that was covered.
    /// </summary>
    const double RefreshSeconds = 5.0;
    /// <summary>
    /// The longest sleep of a still screen: what the raw input does not announce (a window uncovered, a close
    /// asked by the desktop, a settings write to retry) is seen within this time.
    /// </summary>
    const double MaxSleepSeconds = 0.25;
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
    double lastDrawn;
    long shownFrames;
    int quietSteps;

    public DesktopHost(HostParts parts)
    {
        this.parts = parts;
        options = parts.Options;
        log = parts.Log;
    }

    WebView.DesktopWebViewService? WebViews => parts.WebViews;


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
    /// Runs the app until it quits, the window is closed or the frame limit is reached. Each turn of the loop
    /// reads input, steps the app by the fixed steps that are due, and draws only when the picture or the window
    /// changed; then it sleeps until the next step is due, or, while the scene is quiet, until it next has
    /// something to do or input comes. A click is seen at the next step and shown in that same turn.
    /// </summary>
    public void Run(GameApp app)
    {
        var (settings, audio, capture, control) = (parts.Settings, parts.Audio, parts.Capture, parts.Control);
        var scene = app.Scene;
        using var renderer = new Renderer(scene, parts.Assets, parts.Font, log);
        var focus = new KeyFocus();
        var input = new InputMapper(new DesktopKeys(focus, ToggleFullscreen, WebViews is null ? null : () => WebViews.TakesKeys), [.. parts.DismissOverlay]);
        var clock = new FixedStepClock();
        if (WebViews is not null) renderer.DrawOver = WebViews.Draw;
        capture.Done = control is null ? null : control.Captured;
        if (control is not null)
            control.Reply($"ready {renderer.DeviceWidth} {renderer.DeviceHeight} {Raylib.GetScreenWidth()} {Raylib.GetScreenHeight()}");

        using var waiter = EventWait.Open();
        if (control is not null)
        {
            control.Arrived = waiter.Wake;
            control.Memory = () => MemoryLine(renderer);
            control.PageText = () => WebViews?.PageText() ?? "page none";
        }
        var watch = Stopwatch.StartNew();
        double last = 0;
        long frames = 0;
        var drawn = new Shown(-1, -1, 0, 0, false, null);
        bool freshInput = false;
        clock.Prime();
        try
        {
            // ── main loop ──
            while (!Raylib.WindowShouldClose() && !app.QuitRequested && !stopRequested && control?.QuitRequested != true)
            {
                int ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight();
                var box = Letterbox.Fit(ww, wh, renderer.DeviceWidth, renderer.DeviceHeight);
                bool minimized = Raylib.IsWindowMinimized();
                double now = watch.Elapsed.TotalSeconds;
                bool paused = minimized || control?.Paused == true;
                int steps = clock.Advance(now - last, paused, catchUp: quietSteps);
                last = now;
                // The steps slept through while the scene was quiet change nothing: they run before this turn's
                // input, so a tap lands in the step of its own moment.
                int early = quietSteps > 0 ? steps - 1 : 0;
                int i = 0;
                for (; i < early && !app.QuitRequested && control?.HoldsBeforeStep(scene) != true; i++) app.Frame(FixedStepClock.Step);
                input.Poll(scene, box);
                WebViews?.Poll(box);
                control?.Run(new ControlTurn(scene, box, ww, wh, capture, clock, focus));
                for (; i < steps && !app.QuitRequested && control?.HoldsBeforeStep(scene) != true; i++) app.Frame(FixedStepClock.Step);
                settings.SaveIfDirty();
                audio.Update();
                renderer.ServeCaptures(capture);

                var ring = focus.Ring(scene);
                var showing = new Shown(scene.DrawList.Version, WebViews?.Version ?? 0, ww, wh, Raylib.IsWindowFocused(), ring);
                bool whole = control?.RedrawAsked == true;
                if (!minimized && (whole || showing != drawn || capture.HasWindowPending || Raylib.IsWindowResized() || now - lastDrawn > RefreshSeconds))
                {
                    if (whole)
                    {
                        renderer.Forget();
                        control!.RedrawAsked = false;
                    }
                    // Drawing also reads the next input.
                    renderer.Present(box, ring, capture);
                    drawn = showing;
                    if (control is not null) control.Presented = showing.Version;
                    lastDrawn = now;
                    if (control is not null && shownFrames++ == 0) control.Reply("shown");
                }
                else Raylib.PollInputEvents();
                control?.Ticked(scene);

                if (options.Frames is { } limit && ++frames >= limit) break;
                double spent = watch.Elapsed.TotalSeconds - now;
                double wait;
                if (minimized) wait = FixedStepClock.Step;
                else if (freshInput)
                {
                    // The input that ended the last sleep was read just now: the next turn hands it to the app.
                    wait = 0;
                }
                else
                {
                    double quiet = paused ? double.PositiveInfinity : QuietRealSeconds(scene, clock);
                    if (control is not null) quiet = Math.Min(quiet, control.UntilDue(scene) / clock.TimeScale);
                    // Where input cannot end a sleep, a still screen keeps the pace of the steps, so a click is
                    // never seen late; and while something needs every step, the sleep ends at the next one.
                    double longest = waiter.WatchesInput ? MaxSleepSeconds : clock.UntilNextStep;
                    wait = quiet <= clock.UntilNextStep ? clock.UntilNextStep : Math.Min(quiet, longest);
                    wait = Math.Min(wait, RefreshSeconds - (now - lastDrawn));
                    wait -= spent;
                }
                quietSteps = wait > FixedStepClock.Step ? (int)Math.Ceiling((wait + spent) * clock.TimeScale / FixedStepClock.Step) + 1 : 0;
                freshInput = SleepFeeding(waiter, audio, watch, wait);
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
                renderer.ServeCaptures(capture);
            }
            if (!Raylib.IsWindowMinimized()) (fullscreen ? windowed : CurrentPlace())?.Save(parts.PlaceFolder, log);
        }
    }

    /// <summary>
    /// Real seconds in which the app will change nothing unless input comes: 0 while it animates, waits on a
    /// condition, or a web page is open (it scrolls and loads on its own).
    /// </summary>
    double QuietRealSeconds(Scene scene, FixedStepClock clock)
    {
        if (WebViews is { Views.Count: > 0 }) return 0;
        return scene.QuietSeconds() / clock.TimeScale;
    }

    /// <summary>
    /// Sleeps the given seconds unless input or a command comes first (then true), waking only to feed the music
    /// on the way: a feed needs no turn of the loop.
    /// </summary>
    static bool SleepFeeding(EventWait waiter, Services.Audio audio, Stopwatch watch, double wait)
    {
        double until = watch.Elapsed.TotalSeconds + wait;
        while (wait > 0)
        {
            if (waiter.Sleep(Math.Min(wait, audio.UntilFeed))) return true;
            wait = until - watch.Elapsed.TotalSeconds;
            if (wait <= FeedSlack) return false;
            audio.Update();
        }
        return false;
    }

    /// <summary>A feed due this close to the end of a sleep is left to the turn that follows.</summary>
    const double FeedSlack = 0.002;

    /// <summary>Managed heap and textures, in bytes, as "name=value" words.</summary>
    static string MemoryLine(Renderer renderer)
    {
        var gc = GC.GetGCMemoryInfo();
        var (pictures, atlas, kept) = renderer.TextureBytes;
        return FormattableString.Invariant(
            $"managed-heap={gc.HeapSizeBytes} managed-committed={gc.TotalCommittedBytes} pictures={pictures} atlas={atlas} kept-picture={kept}");
    }

    /// <summary>What the window shows: the picture's version, the window's size and the focus ring.</summary>
    readonly record struct Shown(long Version, long Views, int Width, int Height, bool Focused, (Vector2 Centre, Vector2 Size)? Ring);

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
