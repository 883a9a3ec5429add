using System.Numerics;
using System.Runtime.InteropServices;

namespace PipiPopo.Desktop.Input;

/// <summary>
/// The left button's presses and releases as the X server reports them, each at the place it happened, in order,
/// read on a connection of our own; and whether part of the window was uncovered. The windowing library keeps only
/// the button's state and the pointer's last place at each frame, so a move and a click that reach it in one batch
/// (as touch screens, pen tablets and remote desktops send them) or two taps in one frame lose their places there.
/// Here the pointer's moves over the window come on the same connection as the raw button events, so each press
/// is taken where the last move before it left the pointer. Off X11 (Wayland, Windows, macOS) or without the
/// XInput extension there is no such source and <see cref="Open"/> gives null.
/// </summary>
internal sealed unsafe class PointerEvents : IPointerSource
{
    const int MotionNotify = 6, EnterNotify = 7, LeaveNotify = 8, Expose = 12, GenericEvent = 35, LeftButton = 1;
    const long EnterWindowMask = 1L << 4, LeaveWindowMask = 1L << 5, PointerMotionMask = 1L << 6, ExposureMask = 1L << 15;
    const int XEventSize = 24 * sizeof(long);
    // Offsets in XGenericEventCookie, XIRawEvent, XMotionEvent / XCrossingEvent and XExposeEvent on 64-bit systems.
    const int CookieExtension = 32, CookieEvType = 36, CookieData = 48, RawDetail = 56;
    const int EventWindow = 32, PointerX = 64, PointerY = 68;

    readonly nint display;
    readonly nint window;
    readonly int opcode;
    readonly delegate* unmanaged[Cdecl]<nint, int> pending;
    readonly delegate* unmanaged[Cdecl]<nint, byte*, int> nextEvent;
    readonly delegate* unmanaged[Cdecl]<nint, byte*, int> getEventData;
    readonly delegate* unmanaged[Cdecl]<nint, byte*, void> freeEventData;
    readonly delegate* unmanaged[Cdecl]<nint, nint, nint*, nint*, int*, int*, int*, int*, uint*, int> queryPointer;
    readonly delegate* unmanaged[Cdecl]<nint, int> closeDisplay;
    readonly byte* ev = (byte*)NativeMemory.AllocZeroed(XEventSize);
    readonly List<(bool Press, Vector2 At)> events = [];
    Vector2 at;
    bool inside, held, movedWhileHeld;

    PointerEvents(nint display, int opcode, nint x11, nint window, Vector2 at, bool inside)
    {
        this.display = display;
        this.opcode = opcode;
        this.window = window;
        this.at = at;
        this.inside = inside;
        pending = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XPending");
        nextEvent = (delegate* unmanaged[Cdecl]<nint, byte*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        getEventData = (delegate* unmanaged[Cdecl]<nint, byte*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        freeEventData = (delegate* unmanaged[Cdecl]<nint, byte*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
        queryPointer = (delegate* unmanaged[Cdecl]<nint, nint, nint*, nint*, int*, int*, int*, int*, uint*, int>)NativeLibrary.GetExport(x11, "XQueryPointer");
        closeDisplay = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
    }

    /// <summary>
    /// A source for the window of this process on the display in DISPLAY, or null where there is none.
    /// </summary>
    /// <param name="pointer">Where the windowing library sees the pointer now, and whether over the window: the start.</param>
    public static PointerEvents? Open(Vector2 pointer, bool inside)
    {
        nint display = RawInput.Open(null, [RawInput.ButtonPress, RawInput.ButtonRelease, RawInput.Motion], out int opcode, out nint x11);
        if (display == 0) return null;
        nint window = XWindows.OfProcess(display, x11, Environment.ProcessId);
        if (window == 0 || !XWindows.Select(display, x11, window, PointerMotionMask | EnterWindowMask | LeaveWindowMask | ExposureMask))
        {
            ((delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay"))(display);
            return null;
        }
        return new PointerEvents(display, opcode, x11, window, pointer, inside);
    }

    /// <summary>True when part of the window was uncovered since the last call: it must be shown again.</summary>
    public bool Exposed { get; private set; }

    /// <summary>
    /// The presses and releases of the left button over the window since the last call, in window pixels, in the
    /// order they came. A press off the window is not the game's; the release that ends a press of ours always is.
    /// </summary>
    public IReadOnlyList<(bool Press, Vector2 At)> Poll()
    {
        events.Clear();
        Exposed = false;
        while (pending(display) > 0)
        {
            nextEvent(display, ev);
            int type = *(int*)ev;
            if (type == GenericEvent) Raw();
            else if (*(nint*)(ev + EventWindow) != window) continue;
            else if (type is MotionNotify or EnterNotify)
            {
                at = new Vector2(*(int*)(ev + PointerX), *(int*)(ev + PointerY));
                inside = true;
            }
            else if (type == LeaveNotify) inside = false;
            else if (type == Expose) Exposed = true;
        }
        return events;
    }

    void Raw()
    {
        if (*(int*)(ev + CookieExtension) != opcode || getEventData(display, ev) == 0) return;
        int type = *(int*)(ev + CookieEvType);
        byte* raw = *(byte**)(ev + CookieData);
        int detail = raw is null ? 0 : *(int*)(raw + RawDetail);
        freeEventData(display, ev);
        if (type == RawInput.Motion)
        {
            // While the button is held the press's grab sends the moves to the windowing library alone.
            if (held) movedWhileHeld = true;
        }
        else if (detail != LeftButton) return;
        else if (type == RawInput.ButtonPress && inside && !held)
        {
            held = true;
            movedWhileHeld = false;
            events.Add((true, at));
        }
        else if (type == RawInput.ButtonRelease && held)
        {
            held = false;
            if (movedWhileHeld) at = PointerNow();
            events.Add((false, at));
        }
    }

    /// <summary>Where the pointer is now, in window pixels: for a release after a drag, whose moves went elsewhere.</summary>
    Vector2 PointerNow()
    {
        nint root, child;
        int rx, ry, wx, wy;
        uint mask;
        return queryPointer(display, window, &root, &child, &rx, &ry, &wx, &wy, &mask) != 0 ? new Vector2(wx, wy) : at;
    }

    public void Dispose()
    {
        closeDisplay(display);
        NativeMemory.Free(ev);
    }
}
