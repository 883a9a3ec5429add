using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using PipiPopo.Desktop.Input;
using PipiPopo.Platform.Services;
using SDL;
using static SDL.SDL3;

namespace PipiPopo.Desktop.Window;

/// <summary>
/// SDL3 behind one seam: the window and its renderer, the one event queue of the window turned into the turn's
/// <see cref="InputEvents"/> (mouse, fingers, pens, keys, gamepads, the window's own events), the wait for the
/// next of them, and the window's place, fullscreen, icon and clipboard. Only this window's events are read:
/// nothing here listens to the rest of the display.
/// </summary>
internal sealed unsafe class SdlWindow : IDisposable
{
    /// <summary>A stick pushed this far (of 32767) moves the focus once; it must come back under the second to move it again.</summary>
    const short StickPush = 20000, StickRest = 10000;
    /// <summary>The touch device of the fingers the control channel puts down.</summary>
    const ulong ControlTouch = 0x7069_7069;

    static IDebugLog? nativeLog;
    static uint wakeType;

    SDL_Window* window;
    SDL_Renderer* renderer;
    SDL_WindowID id;
    readonly InputEvents events = new();
    readonly Dictionary<SDL_JoystickID, nint> pads = [];
    // Which way each pad's stick is held, so a held stick moves the focus once.
    readonly Dictionary<SDL_JoystickID, (int X, int Y)> sticks = [];
    // The control channel's gamepad, attached at its first use, and the presses waiting for it.
    SDL_JoystickID virtualPad;
    SDL_Joystick* virtualJoystick;
    readonly Queue<(SDL_GamepadButton Button, Action Done)> padPresses = new();
    (SDL_GamepadButton Button, Action Done, bool Released)? padHeld;

    SdlWindow()
    {
    }

    public nint Renderer => (nint)renderer;

    /// <summary>The renderer SDL chose (opengl, direct3d11, metal, software ...), for the log.</summary>
    public string RendererName => SDL_GetRendererName(renderer) ?? "unknown";

    /// <summary>The video driver in use (x11, wayland, windows, cocoa ...).</summary>
    public static string VideoDriver => SDL_GetCurrentVideoDriver() ?? "none";

    /// <summary>Sends SDL's own messages to the game's log, never to the terminal (--verbose shows them there).</summary>
    public static void RouteNativeLog(IDebugLog log)
    {
        nativeLog = log;
        SDL_SetLogPriorities(SDL_LogPriority.SDL_LOG_PRIORITY_WARN);
        SDL_SetLogOutputFunction(&OnNativeLog, 0);
    }

    /// <summary>Opens the window hidden, resizable, at the given size in the desktop's points, with its renderer.</summary>
    public static SdlWindow Open(string title, int width, int height)
    {
        // The loop paces itself and waits on the queue: no vsync spin, no screensaver held off, and the game, not
        // SDL, decides what a close means. Signals stay the game's own (SIGTERM and Ctrl+C end the loop).
        SDL_SetHint(SDL_HINT_NO_SIGNAL_HANDLERS, "1");
        SDL_SetHint(SDL_HINT_VIDEO_ALLOW_SCREENSAVER, "1");
        SDL_SetHint(SDL_HINT_QUIT_ON_LAST_WINDOW_CLOSE, "0");
        // A click that brings the window to the front is a tap too, as on a phone every touch is.
        SDL_SetHint(SDL_HINT_MOUSE_FOCUS_CLICKTHROUGH, "1");
        // Pads keep working while the window is in front only; a pad in another program's hands is not ours.
        SDL_SetHint(SDL_HINT_JOYSTICK_ALLOW_BACKGROUND_EVENTS, "0");
        SDL_SetHint(SDL_HINT_APP_ID, "pipipopo");
        SDL_SetAppMetadata(DesktopHost.GameName, null, "pipipopo");
        // On an X desktop without a Wayland one, trying Wayland first only makes its library complain on the terminal.
        if (OperatingSystem.IsLinux() && !Has("WAYLAND_DISPLAY") && Has("DISPLAY")) SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "x11");
        if (!Has("SDL_RENDER_DRIVER") && NoGraphicsCard())
        {
            // Without a card Mesa emulates GL on the processor (llvmpipe): SDL's own software renderer draws the same
            // picture for a third of the memory (no compiler in the process) and less processor time. Its window
            // is then a plain picture the display shows, not a GL one.
            SDL_SetHint(SDL_HINT_RENDER_DRIVER, "software");
            SDL_SetHint(SDL_HINT_FRAMEBUFFER_ACCELERATION, "0");
        }
        // Without either display SDL would try them all, and the Wayland library would complain on the terminal.
        if (OperatingSystem.IsLinux() && !Has("DISPLAY") && !Has("WAYLAND_DISPLAY")) throw new HostException(NoDisplay(null));
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS))
            throw new HostException(NoDisplay(SDL_GetError()));
        // Pads are a nicety: a machine whose joystick layer will not start still plays with the mouse and keys.
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD)) nativeLog?.Log("gamepads: not available (" + SDL_GetError() + ")");
        if (wakeType == 0) wakeType = SDL_RegisterEvents(1);
        var flags = SDL_WindowFlags.SDL_WINDOW_HIDDEN | SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;
        var w = new SdlWindow { window = SDL_CreateWindow(title, width, height, flags) };
        if (w.window == null) throw new HostException("the window could not be opened: " + SDL_GetError());
        w.renderer = SDL_CreateRenderer(w.window, (byte*)null);
        if (w.renderer == null)
        {
            string why = SDL_GetError() ?? "";
            SDL_DestroyWindow(w.window);
            throw new HostException("the window has nothing to draw with: " + why);
        }
        w.id = SDL_GetWindowID(w.window);
        return w;
    }

    static bool Has(string variable) => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(variable));

    /// <summary>
    /// On Linux, no graphics card the process may draw with: no render node in /dev/dri (a virtual display, a
    /// container, a machine without a driver), or Mesa told to draw on the processor. Elsewhere the system's own
    /// renderer (Direct3D, Metal) is always taken.
    /// </summary>
    static bool NoGraphicsCard()
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true") return true;
        try
        {
            return !Directory.Exists("/dev/dri") || !Directory.EnumerateFileSystemEntries("/dev/dri", "renderD*").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    static string NoDisplay(string? why)
    {
        if (!OperatingSystem.IsLinux()) return $"the window could not be opened: {why}";
        if (!Has("DISPLAY") && !Has("WAYLAND_DISPLAY"))
            return "no display to open the window on (neither DISPLAY nor WAYLAND_DISPLAY is set); for a virtual one: Xvfb :99 & DISPLAY=:99";
        if (!Has("WAYLAND_DISPLAY")) return $"the X display {Environment.GetEnvironmentVariable("DISPLAY")} does not answer";
        return $"the Wayland display {Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")} does not answer ({why})";
    }

    // ── the window ──

    public void Show() => SDL_ShowWindow(window);

    /// <summary>
    /// Brings the window to the front with the keyboard's focus, as a desktop does when a program is started again:
    /// asked of the window manager, and done by SDL itself where there is none (the desktop asked for it, so it is
    /// no theft of the focus).
    /// </summary>
    public void Raise()
    {
        SDL_ShowWindow(window);
        if (Minimized) SDL_RestoreWindow(window);
        SDL_SetHint(SDL_HINT_FORCE_RAISEWINDOW, "1");
        SDL_RaiseWindow(window);
        SDL_SetHint(SDL_HINT_FORCE_RAISEWINDOW, "0");
    }

    public void SetMinimumSize(int width, int height) => SDL_SetWindowMinimumSize(window, width, height);

    public void SetSize(int width, int height) => SDL_SetWindowSize(window, width, height);

    public void SetPosition(int x, int y) => SDL_SetWindowPosition(window, x, y);

    /// <summary>The window's place and size in the desktop's points (what <see cref="WindowPlace"/> keeps).</summary>
    public WindowPlace Place()
    {
        int x, y, w, h;
        SDL_GetWindowPosition(window, &x, &y);
        SDL_GetWindowSize(window, &w, &h);
        return new WindowPlace(x, y, w, h);
    }

    /// <summary>The part of the screen the window is on that windows may take (without panels and docks), in points.</summary>
    public (int X, int Y, int Width, int Height) ScreenArea()
    {
        var display = SDL_GetDisplayForWindow(window);
        if (display == 0) display = SDL_GetPrimaryDisplay();
        SDL_Rect r;
        if (display != 0 && (SDL_GetDisplayUsableBounds(display, &r) || SDL_GetDisplayBounds(display, &r))) return (r.x, r.y, r.w, r.h);
        return (0, 0, 0, 0);
    }

    /// <summary>The drawing's size in pixels: the window's points times the screen's pixel density.</summary>
    public (int Width, int Height) PixelSize()
    {
        int w, h;
        if (!SDL_GetRenderOutputSize(renderer, &w, &h)) SDL_GetWindowSizeInPixels(window, &w, &h);
        return (w, h);
    }

    public bool Minimized => (SDL_GetWindowFlags(window) & SDL_WindowFlags.SDL_WINDOW_MINIMIZED) != 0;

    public bool Focused => (SDL_GetWindowFlags(window) & SDL_WindowFlags.SDL_WINDOW_INPUT_FOCUS) != 0;

    /// <summary>Fills the screen the window is on without changing its mode, or gives the window back.</summary>
    public bool SetFullscreen(bool on)
    {
        if (on && selfFullscreen is null)
        {
            var place = Place();
            bool asked = SDL_SetWindowFullscreen(window, true);
            SDL_SyncWindow(window);
            var (x, y, w, h) = ScreenBounds();
            var now = Place();
            if (asked && (SDL_GetWindowFlags(window) & SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) != 0 && now.Width >= w && now.Height >= h) return true;
            // No window manager took it (a bare X server, say): the window covers the screen itself, borderless.
            nativeLog?.Log($"fullscreen: the desktop did not fill the screen ({(asked ? "asked" : SDL_GetError())}); the window covers it itself");
            SDL_SetWindowFullscreen(window, false);
            selfFullscreen = place;
            SDL_SetWindowBordered(window, false);
            SDL_SetWindowPosition(window, x, y);
            SDL_SetWindowSize(window, w, h);
            SDL_SyncWindow(window);
            return true;
        }
        if (!on && selfFullscreen is { } was)
        {
            selfFullscreen = null;
            SDL_SetWindowBordered(window, true);
            SDL_SetWindowSize(window, was.Width, was.Height);
            SDL_SetWindowPosition(window, was.X, was.Y);
            SDL_SyncWindow(window);
            return true;
        }
        bool done = SDL_SetWindowFullscreen(window, on);
        if (!done) nativeLog?.Log("fullscreen: " + SDL_GetError());
        SDL_SyncWindow(window);
        return done;
    }

    // The window's place before it covered the screen by itself, where no window manager does it.
    WindowPlace? selfFullscreen;

    (int X, int Y, int Width, int Height) ScreenBounds()
    {
        var display = SDL_GetDisplayForWindow(window);
        SDL_Rect r;
        if (display != 0 && SDL_GetDisplayBounds(display, &r)) return (r.x, r.y, r.w, r.h);
        return ScreenArea();
    }

    public void SetTitle(string title) => SDL_SetWindowTitle(window, title);

    /// <summary>The window's icon, from a picture's straight RGBA pixels.</summary>
    public void SetIcon(byte[] rgba, int width, int height)
    {
        fixed (byte* p = rgba)
        {
            var surface = SDL_CreateSurfaceFrom(width, height, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, (nint)p, width * 4);
            if (surface == null) return;
            SDL_SetWindowIcon(window, surface);
            SDL_DestroySurface(surface);
        }
    }

    public static void SetClipboard(string text) => SDL_SetClipboardText(text);

    // ── events ──

    /// <summary>
    /// The input that came since the last call, with what happened to the window. Valid until the next call.
    /// </summary>
    public InputEvents Poll()
    {
        Fresh();
        Drain();
        StepPadPresses();
        handedOver = true;
        return events;
    }

    // Set once a poll has handed the events over: the next wait or poll starts on an empty list.
    bool handedOver;

    void Fresh()
    {
        if (!handedOver) return;
        events.Clear();
        handedOver = false;
    }

    /// <summary>
    /// Waits until an event of this window (or a wake) comes, or the time is over: true when one came. What came is
    /// kept for the next <see cref="Poll"/>.
    /// </summary>
    public bool Wait(double seconds)
    {
        Fresh();
        if (pending) return true;
        // Whole milliseconds, rounded up: a wait that ends a little late keeps the pace; one that ends early spins.
        int ms = seconds <= 0 ? 0 : (int)Math.Min(int.MaxValue, Math.Ceiling(seconds * 1000));
        SDL_Event e;
        if (!SDL_WaitEventTimeout(&e, ms)) return false;
        Handle(in e);
        pending = true;
        return true;
    }

    // Set when a wait took an event the next poll is still to hand over.
    bool pending;

    /// <summary>Ends a <see cref="Wait"/> from any thread.</summary>
    public static void Wake()
    {
        if (wakeType == 0) return;
        var e = default(SDL_Event);
        e.type = wakeType;
        SDL_PushEvent(&e);
    }

    void Drain()
    {
        pending = false;
        SDL_Event e;
        while (SDL_PollEvent(&e)) Handle(in e);
    }

    void Handle(in SDL_Event e)
    {
        var type = (SDL_EventType)e.type;
        if (e.type == wakeType)
        {
            events.Any = true;
            return;
        }
        switch (type)
        {
            case SDL_EventType.SDL_EVENT_QUIT:
                events.CloseRequested = events.Any = true;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED when e.window.windowID == id:
                events.CloseRequested = events.Any = true;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED or SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED or SDL_EventType.SDL_EVENT_WINDOW_RESTORED
                    or SDL_EventType.SDL_EVENT_WINDOW_SHOWN or SDL_EventType.SDL_EVENT_WINDOW_ENTER_FULLSCREEN or SDL_EventType.SDL_EVENT_WINDOW_LEAVE_FULLSCREEN
                    or SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED or SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST
                    or SDL_EventType.SDL_EVENT_RENDER_TARGETS_RESET or SDL_EventType.SDL_EVENT_RENDER_DEVICE_RESET:
                events.Exposed = events.Any = true;
                if (type == SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST) events.Cancel();
                if (type == SDL_EventType.SDL_EVENT_RENDER_DEVICE_RESET) DeviceReset = true;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED or SDL_EventType.SDL_EVENT_WINDOW_HIDDEN or SDL_EventType.SDL_EVENT_WINDOW_MOVED
                    or SDL_EventType.SDL_EVENT_WINDOW_RESIZED or SDL_EventType.SDL_EVENT_WINDOW_OCCLUDED:
                events.Any = true;
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION when e.motion.windowID == id && !Emulated(e.motion.which):
                events.Move(PointerDevice.Mouse, 0, Pixels(e.motion.x, e.motion.y));
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN or SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP
                    when e.button.windowID == id && e.button.button == SDL_BUTTON_LEFT && !Emulated(e.button.which):
                var at = Pixels(e.button.x, e.button.y);
                if (e.button.down) events.Press(PointerDevice.Mouse, 0, at);
                else events.Release(PointerDevice.Mouse, 0, at);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL when e.wheel.windowID == id:
            {
                float sign = e.wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -1 : 1;
                events.AddWheel(new Vector2(e.wheel.x, e.wheel.y) * sign, (SDL_GetModState() & SDL_Keymod.SDL_KMOD_SHIFT) != 0);
                break;
            }
            case SDL_EventType.SDL_EVENT_FINGER_DOWN or SDL_EventType.SDL_EVENT_FINGER_MOTION or SDL_EventType.SDL_EVENT_FINGER_UP
                    or SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                Finger(in e.tfinger, type);
                break;
            case SDL_EventType.SDL_EVENT_PEN_DOWN or SDL_EventType.SDL_EVENT_PEN_UP when e.ptouch.windowID == id:
            {
                var p = Pixels(e.ptouch.x, e.ptouch.y);
                if (e.ptouch.down) events.Press(PointerDevice.Pen, (ulong)e.ptouch.which, p);
                else events.Release(PointerDevice.Pen, (ulong)e.ptouch.which, p);
                break;
            }
            case SDL_EventType.SDL_EVENT_PEN_MOTION when e.pmotion.windowID == id:
                events.Move(PointerDevice.Pen, (ulong)e.pmotion.which, Pixels(e.pmotion.x, e.pmotion.y));
                break;
            case SDL_EventType.SDL_EVENT_KEY_DOWN when e.key.windowID == id:
                events.Add(new KeyPress(KeyOf(e.key.key), (e.key.mod & SDL_Keymod.SDL_KMOD_ALT) != 0, (e.key.mod & SDL_Keymod.SDL_KMOD_SHIFT) != 0, e.key.repeat));
                break;
            case SDL_EventType.SDL_EVENT_KEY_UP when e.key.windowID == id:
                events.Shift = (e.key.mod & SDL_Keymod.SDL_KMOD_SHIFT) != 0;
                events.Any = true;
                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_ADDED:
                OpenPad(e.gdevice.which);
                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED:
                if (pads.Remove(e.gdevice.which, out var gone)) SDL_CloseGamepad((SDL_Gamepad*)gone);
                sticks.Remove(e.gdevice.which);
                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN when Focused:
                if (PadKey((SDL_GamepadButton)e.gbutton.button) is { } padKey) events.Add(new KeyPress(padKey));
                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_AXIS_MOTION when Focused:
                Stick(e.gaxis.which, (SDL_GamepadAxis)e.gaxis.axis, e.gaxis.value);
                break;
        }
    }

    /// <summary>Set by a lost renderer: every texture must be made again. The host clears it.</summary>
    public bool DeviceReset { get; set; }

    /// <summary>The mouse events SDL makes from a finger or a pen: the finger's and the pen's own events count instead.</summary>
    static bool Emulated(SDL_MouseID which) => which == SDL_TOUCH_MOUSEID || which == SDL_PEN_MOUSEID;

    void Finger(in SDL_TouchFingerEvent f, SDL_EventType type)
    {
        // Touches SDL makes from the mouse or a pen are not fingers; the pen's own events count.
        if (f.touchID == SDL_MOUSE_TOUCHID || f.touchID == SDL_PEN_TOUCHID) return;
        if (f.windowID != 0 && f.windowID != id) return;
        var (w, h) = PixelSize();
        var at = new Vector2(f.x * w, f.y * h);
        ulong finger = ((ulong)f.touchID << 20) ^ (ulong)f.fingerID;
        switch (type)
        {
            case SDL_EventType.SDL_EVENT_FINGER_DOWN: events.Press(PointerDevice.Finger, finger, at); break;
            case SDL_EventType.SDL_EVENT_FINGER_MOTION: events.Move(PointerDevice.Finger, finger, at); break;
            default: events.Release(PointerDevice.Finger, finger, at); break;
        }
    }

    /// <summary>Window points (mouse and pen positions) to the drawing's pixels.</summary>
    Vector2 Pixels(float x, float y)
    {
        float density = SDL_GetWindowPixelDensity(window);
        return density > 0 ? new Vector2(x * density, y * density) : new Vector2(x, y);
    }

    static Key KeyOf(SDL_Keycode key) => (uint)key switch
    {
        SDLK_UP => Key.Up,
        SDLK_DOWN => Key.Down,
        SDLK_LEFT => Key.Left,
        SDLK_RIGHT => Key.Right,
        SDLK_RETURN or SDLK_KP_ENTER or SDLK_RETURN2 => Key.Enter,
        SDLK_SPACE => Key.Space,
        SDLK_PAGEUP => Key.PageUp,
        SDLK_PAGEDOWN => Key.PageDown,
        SDLK_ESCAPE => Key.Escape,
        SDLK_AC_BACK => Key.Back,
        SDLK_F11 => Key.F11,
        _ => Key.Other,
    };

    /// <summary>A pad plays as the keys do: the d-pad moves the focus, south taps, east is the back key, Start is Enter.</summary>
    static Key? PadKey(SDL_GamepadButton button) => button switch
    {
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP => Key.Up,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN => Key.Down,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT => Key.Left,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT => Key.Right,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH or SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START => Key.Enter,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST => Key.Back,
        _ => null,
    };

    void OpenPad(SDL_JoystickID which)
    {
        events.Any = true;
        if (pads.ContainsKey(which)) return;
        var pad = SDL_OpenGamepad(which);
        if (pad == null) return;
        pads[which] = (nint)pad;
        nativeLog?.Log("gamepad: " + (SDL_GetGamepadName(pad) ?? "unnamed") + " connected");
    }

    /// <summary>The left stick moves the focus as the d-pad does: once each time it is pushed out from rest.</summary>
    void Stick(SDL_JoystickID which, SDL_GamepadAxis axis, short value)
    {
        if (axis is not (SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX or SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY)) return;
        events.Any = true;
        sticks.TryGetValue(which, out var held);
        int now = value >= StickPush ? 1 : value <= -StickPush ? -1 : Math.Abs((int)value) < StickRest ? 0 : axis == SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX ? held.X : held.Y;
        int before = axis == SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX ? held.X : held.Y;
        if (now != before && now != 0)
            events.Add(new KeyPress(axis == SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX ? (now > 0 ? Key.Right : Key.Left) : (now > 0 ? Key.Down : Key.Up)));
        sticks[which] = axis == SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX ? (now, held.Y) : (held.X, now);
    }

    // ── what the control channel puts into the queue ──

    /// <summary>A finger down and up at a point of the window (pixels), through SDL's own queue.</summary>
    public void PushTouch(Vector2 at)
    {
        var (w, h) = PixelSize();
        if (w <= 0 || h <= 0) return;
        foreach (var type in (ReadOnlySpan<SDL_EventType>)[SDL_EventType.SDL_EVENT_FINGER_DOWN, SDL_EventType.SDL_EVENT_FINGER_UP])
        {
            var e = default(SDL_Event);
            e.tfinger.type = type;
            e.tfinger.timestamp = SDL_GetTicksNS();
            e.tfinger.touchID = (SDL_TouchID)ControlTouch;
            e.tfinger.fingerID = (SDL_FingerID)1;
            e.tfinger.x = at.X / w;
            e.tfinger.y = at.Y / h;
            e.tfinger.pressure = type == SDL_EventType.SDL_EVENT_FINGER_DOWN ? 1 : 0;
            e.tfinger.windowID = id;
            SDL_PushEvent(&e);
        }
    }

    /// <summary>
    /// Presses and releases a button of a virtual gamepad, attached at the first use; <paramref name="done"/> is
    /// called once the release has gone through the queue.
    /// </summary>
    public bool PushPad(SDL_GamepadButton button, Action done)
    {
        if (virtualJoystick == null && !AttachVirtualPad()) return false;
        padPresses.Enqueue((button, done));
        return true;
    }

    bool AttachVirtualPad()
    {
        if (!SDL_WasInit(SDL_InitFlags.SDL_INIT_GAMEPAD).HasFlag(SDL_InitFlags.SDL_INIT_GAMEPAD)) return false;
        var desc = default(SDL_VirtualJoystickDesc);
        desc.version = (uint)sizeof(SDL_VirtualJoystickDesc);
        desc.type = (ushort)SDL_JoystickType.SDL_JOYSTICK_TYPE_GAMEPAD;
        desc.naxes = (ushort)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_COUNT;
        desc.nbuttons = (ushort)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_COUNT;
        fixed (byte* name = "PipiPopo control pad\0"u8)
        {
            desc.name = name;
            virtualPad = SDL_AttachVirtualJoystick(&desc);
        }
        if (virtualPad == 0) return false;
        virtualJoystick = SDL_OpenJoystick(virtualPad);
        return virtualJoystick != null;
    }

    /// <summary>One step of the virtual pad's presses a poll: down once the pad is open as a gamepad, up at the next, then done.</summary>
    void StepPadPresses()
    {
        if (padHeld is { } held)
        {
            if (!held.Released)
            {
                SDL_SetJoystickVirtualButton(virtualJoystick, (int)held.Button, false);
                padHeld = held with { Released = true };
            }
            else
            {
                padHeld = null;
                held.Done();
            }
            events.Any = true;
            return;
        }
        if (padPresses.Count == 0 || !pads.ContainsKey(virtualPad)) return;
        var (button, done) = padPresses.Dequeue();
        SDL_SetJoystickVirtualButton(virtualJoystick, (int)button, true);
        padHeld = (button, done, false);
        events.Any = true;
    }

    /// <summary>True while the control channel's pad has presses to send: the loop keeps turning for them.</summary>
    public bool PadBusy => padHeld is not null || padPresses.Count > 0;

    public void Dispose()
    {
        foreach (var pad in pads.Values) SDL_CloseGamepad((SDL_Gamepad*)pad);
        pads.Clear();
        if (virtualJoystick != null) SDL_CloseJoystick(virtualJoystick);
        if (virtualPad != 0) SDL_DetachVirtualJoystick(virtualPad);
        virtualJoystick = null;
        if (renderer != null) SDL_DestroyRenderer(renderer);
        if (window != null) SDL_DestroyWindow(window);
        renderer = null;
        window = null;
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS | SDL_InitFlags.SDL_INIT_GAMEPAD);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnNativeLog(nint userdata, int category, SDL_LogPriority priority, byte* message)
    {
        try
        {
            nativeLog?.Log("sdl: " + Marshal.PtrToStringUTF8((nint)message));
        }
        catch
        {
            // Nothing may escape into native code.
        }
    }
}
