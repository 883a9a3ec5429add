using System.Diagnostics;
using System.Numerics;
using PipiPopo.Desktop.Control;
using PipiPopo.Desktop.Input;
using PipiPopo.Desktop.Rendering;
using PipiPopo.Platform.Engine;
using PipiPopo.Desktop.Device;
using SDL;

namespace PipiPopo.Desktop.Window;

/// <summary>
/// The window's loop, one turn after another in four phases: <see cref="Step"/> the app by the fixed steps that
/// are due, with the turn's <see cref="ReadInput">input</see> handed over among them; <see cref="Draw"/> when the
/// picture or the window changed; <see cref="Sleep"/> until the next step is due, or, while the scene is quiet,
/// until it next has something to do or input comes. A click is seen at the next step and shown in that same turn.
/// Whatever looks on from outside (the test commands) does so through one <see cref="ILoopObserver"/>.
/// </summary>
internal sealed class MainLoop : IDisposable
{
    /// <summary>
    /// A still screen is drawn again this often anyway, and whenever the window gains or loses focus: a desktop
    /// without a compositor drops the picture of a window that was covered. The uncovered part is drawn again at
    /// once (the window's exposed event); this is for where no such word comes.
    /// </summary>
    const double RefreshSeconds = 5.0;
    /// <summary>
    /// The longest sleep of a still screen: what no event of the window announces (a settings write to retry, a
    /// gamepad plugged in) is seen within this time.
    /// </summary>
    const double MaxSleepSeconds = 0.25;
    /// <summary>A feed due this close to the end of a sleep is left to the turn that follows.</summary>
    const double FeedSlack = 0.002;

    readonly HostParts parts;
    readonly SdlWindow window;
    readonly Scene scene;
    readonly ILoopObserver observer;
    readonly Renderer renderer;
    readonly KeyFocus focus = new();
    readonly InputMapper input;
    readonly FixedStepClock clock = new();
    readonly Stopwatch watch = new();
    readonly Hands hands;
    InputEvents events = new();
    readonly StillCompaction compaction = new();
    double last, lastDrawn;
    /// <summary>App steps left before the loop ends (--frames): the game clock's frames, not turns of the loop.</summary>
    long stepsLeft;
    int quietSteps;
    bool freshInput;
    Shown drawn = new(-1, -1, 0, 0, false, null);

    /// <summary>What one turn found at its start.</summary>
    readonly record struct Turn(double Now, int Width, int Height, Letterbox Box, bool Minimized, bool Paused, int Steps);

    /// <summary>What the window shows: the picture's version, the window's size and the focus ring.</summary>
    readonly record struct Shown(long Version, long Views, int Width, int Height, bool Focused, (Vector2 Centre, Vector2 Size)? Ring);

    readonly Action toggleFullscreen;
    readonly Func<bool> fullscreen;
    // Fullscreen because a grown-up keeps the game in front (not by F11): it ends when they stop keeping it.
    bool keptFullscreen;
    Func<bool> keptInFront = () => false;

    public MainLoop(HostParts parts, SdlWindow window, Scene scene, Action toggleFullscreen, Func<bool> fullscreen)
    {
        this.toggleFullscreen = toggleFullscreen;
        this.fullscreen = fullscreen;
        this.parts = parts;
        this.window = window;
        this.scene = scene;
        observer = parts.Control ?? LoopObserver.None;
        renderer = new Renderer(scene, new RenderDevice(window.Renderer), window.PixelSize, parts.Assets, parts.Font, parts.Log,
            () => watch.Elapsed.TotalSeconds, parts.EarlyPictures);
        var views = parts.WebViews;
        input = new InputMapper(new DesktopKeys(focus, toggleFullscreen, fullscreen, views is null ? null : () => views.TakesKeys, () => keptInFront()),
            [.. parts.DismissOverlay]);
        if (views is not null) renderer.DrawOver = views.Draw;
        parts.Capture.Done = observer.Captured;
        hands = new Hands(window, () => events.Position);
        var (w, h) = window.PixelSize();
        parts.Log.Log($"window: {SdlWindow.VideoDriver}, drawn with {window.RendererName}, {w}x{h} pixels");
        observer.Started(new LoopStart(renderer.DeviceWidth, renderer.DeviceHeight, w, h, SdlWindow.Wake, MemoryLine, () => views?.PageText() ?? "page none"));
    }

    WebView.DesktopWebViewService? WebViews => parts.WebViews;

    /// <summary>Turns until the app quits, the window is closed, <paramref name="stop"/> says so or the frame limit is reached.</summary>
    public void Run(GameApp app, Func<bool> stop)
    {
        watch.Start();
        clock.Prime();
        keptInFront = () => app.KeepInFront;
        stepsLeft = parts.Options.Frames ?? long.MaxValue;
        while (!app.QuitRequested && !stop() && !observer.QuitRequested)
        {
            // The close button: the app may first ask a grown-up (the game kept in front), then quits by itself.
            if (events.CloseRequested)
            {
                events.CloseRequested = false;
                if (app.AskToQuit()) break;
            }
            KeepInFront(app);
            var turn = Begin();
            // The steps slept through while the scene was quiet change nothing: they run before this turn's
            // input, so a tap lands in the step of its own moment.
            int early = quietSteps > 0 ? turn.Steps - 1 : 0;
            int done = Step(app, early);
            ReadInput(turn);
            Step(app, turn.Steps - done);
            Serve();
            Draw(turn);
            observer.Ticked(scene);
            if (stepsLeft == 0) break;
            Sleep(turn);
        }
        observer.Stopped(scene);
    }

    /// <summary>Fullscreen while a grown-up keeps the game in front, and the window back once they stop.</summary>
    void KeepInFront(GameApp app)
    {
        bool keep = app.KeepInFront;
        if (keep && !fullscreen())
        {
            toggleFullscreen();
            keptFullscreen = fullscreen();
        }
        else if (!keep && keptFullscreen)
        {
            keptFullscreen = false;
            if (fullscreen()) toggleFullscreen();
        }
    }

    /// <summary>Saves the screen as the app last drew it (for --screenshot).</summary>
    public void Screenshot(string path)
    {
        parts.Capture.CaptureAtEndOfFrame(path);
        renderer.ServeCaptures(parts.Capture);
    }

    Turn Begin()
    {
        var (ww, wh) = window.PixelSize();
        var box = Letterbox.Fit(ww, wh, renderer.DeviceWidth, renderer.DeviceHeight);
        bool minimized = window.Minimized;
        double now = watch.Elapsed.TotalSeconds;
        bool paused = minimized || observer.Paused;
        int steps = clock.Advance(now - last, paused, catchUp: quietSteps);
        last = now;
        return new Turn(now, ww, wh, box, minimized, paused, steps);
    }

    /// <summary>Runs up to the given steps of the app; fewer when it quits, is held or has run its frames. Returns how many ran.</summary>
    int Step(GameApp app, int steps)
    {
        int i = 0;
        for (; i < steps && stepsLeft > 0 && !app.QuitRequested && !observer.HoldsBeforeStep(scene); i++)
        {
            app.Frame(FixedStepClock.Step);
            stepsLeft--;
        }
        return i;
    }

    /// <summary>Hands what came from the window since the last turn to the app, the web views and the observer.</summary>
    void ReadInput(Turn turn)
    {
        events = window.Poll();
        if (parts.RaiseRequested?.Invoke() == true)
        {
            window.Raise();
            parts.Log.Log("another start asked for the window: brought to the front");
        }
        if (window.DeviceReset)
        {
            window.DeviceReset = false;
            renderer.DeviceLost();
        }
        input.Poll(scene, turn.Box, events);
        WebViews?.Poll(turn.Box, events);
        observer.AfterInput(new ControlTurn(scene, turn.Box, turn.Width, turn.Height, parts.Capture, clock, focus, hands));
    }

    /// <summary>The services that follow the app's steps: settings written, music fed, captures taken.</summary>
    void Serve()
    {
        parts.Settings.SaveIfDirty();
        parts.Audio.Update();
        renderer.ServeCaptures(parts.Capture);
    }

    /// <summary>Shows the frame when anything on it or the window changed; else only reads the next input.</summary>
    void Draw(Turn turn)
    {
        var ring = focus.Ring(scene);
        var showing = new Shown(scene.DrawList.Version, WebViews?.Version ?? 0, turn.Width, turn.Height, window.Focused, ring);
        bool whole = !turn.Minimized && observer.TakeWholeRedraw();
        if (turn.Minimized || !(whole || showing != drawn || events.Exposed || parts.Capture.HasWindowPending
                || turn.Now - lastDrawn > RefreshSeconds))
            return;
        if (whole) renderer.Forget();
        renderer.Present(turn.Box, ring, parts.Capture);
        drawn = showing;
        lastDrawn = turn.Now;
        observer.Shown(showing.Version);
    }

    /// <summary>Sleeps until the next turn is due, and counts the steps a quiet sleep passes over.</summary>
    void Sleep(Turn turn)
    {
        double quiet = turn.Paused ? double.PositiveInfinity : QuietRealSeconds();
        quiet = Math.Min(quiet, observer.UntilDue(scene) / clock.TimeScale);
        double ahead = LoopTiming.SleepSeconds(new SleepAsk(turn.Minimized, freshInput, quiet, clock.UntilNextStep,
            window.PadBusy ? clock.UntilNextStep : MaxSleepSeconds, stepsLeft, clock.TimeScale, turn.Now - lastDrawn, RefreshSeconds));
        // A quiet sleep ahead is the moment to give back what the last burst of work left behind.
        if (!turn.Minimized && !freshInput) compaction.RunIfDue(ahead - (watch.Elapsed.TotalSeconds - turn.Now));
        double spent = watch.Elapsed.TotalSeconds - turn.Now;
        double wait = ahead - (turn.Minimized || freshInput ? 0 : spent);
        quietSteps = LoopTiming.QuietSteps(wait, spent, clock.TimeScale);
        freshInput = SleepFeeding(wait);
    }

    /// <summary>
    /// Real seconds in which the app will change nothing unless input comes: 0 while it animates, waits on a
    /// condition, or a web page loads.
    /// </summary>
    double QuietRealSeconds()
    {
        if (WebViews is { } views && views.Busy) return 0;
        return scene.QuietSeconds() / clock.TimeScale;
    }

    /// <summary>
    /// Sleeps the given seconds unless input or a command comes first (then true), waking only to feed the music
    /// on the way: a feed needs no turn of the loop.
    /// </summary>
    bool SleepFeeding(double wait)
    {
        var audio = parts.Audio;
        double until = watch.Elapsed.TotalSeconds + wait;
        while (wait > 0)
        {
            if (window.Wait(Math.Min(wait, audio.UntilFeed))) return true;
            wait = until - watch.Elapsed.TotalSeconds;
            if (wait <= FeedSlack) return false;
            audio.Update();
        }
        return false;
    }

    /// <summary>Managed heap and textures, in bytes, as "name=value" words.</summary>
    string MemoryLine()
    {
        var gc = GC.GetGCMemoryInfo();
        var (pictures, atlas, kept) = renderer.TextureBytes;
        return FormattableString.Invariant(
            $"managed-heap={gc.HeapSizeBytes} managed-committed={gc.TotalCommittedBytes} pictures={pictures} atlas={atlas} kept-picture={kept}");
    }

    public void Dispose() => renderer.Dispose();

    /// <summary>The test commands' hands: they reach the game through SDL's own event queue, as a person's do.</summary>
    sealed class Hands(SdlWindow window, Func<Vector2> pointer) : IWindowHands
    {
        public Vector2 Pointer => pointer();

        public void Touch(Vector2 at) => window.PushTouch(at);

        public bool Pad(PadButton button, Action done) => window.PushPad(button switch
        {
            PadButton.DpadUp => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP,
            PadButton.DpadDown => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN,
            PadButton.DpadLeft => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT,
            PadButton.DpadRight => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT,
            PadButton.South => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH,
            PadButton.East => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST,
            _ => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START,
        }, done);
    }
}
