using System.Runtime.InteropServices;

namespace PipiPopo.Desktop.Input;

/// <summary>
/// Counts the left-button presses and releases the X server reports, on a connection of its own. The windowing
/// library keeps only the button's state at each frame, so a press and release that reach it in one frame (as
/// touchpads send a tap) leave no trace there; these counts still show them. Off X11 (Wayland, Windows, macOS)
/// or without the XInput extension there are no counts and nothing changes.
/// </summary>
internal sealed unsafe class QuickClicks
{
    const int GenericEvent = 35, LeftButton = 1;
    const int XEventSize = 24 * sizeof(long);
    // Offsets in XGenericEventCookie and XIRawEvent on 64-bit systems.
    const int CookieExtension = 32, CookieEvType = 36, CookieData = 48, RawDetail = 56;

    readonly nint display;
    readonly int opcode;
    readonly delegate* unmanaged[Cdecl]<nint, int> pending;
    readonly delegate* unmanaged[Cdecl]<nint, byte*, int> nextEvent;
    readonly delegate* unmanaged[Cdecl]<nint, byte*, int> getEventData;
    readonly delegate* unmanaged[Cdecl]<nint, byte*, void> freeEventData;
    readonly byte* ev = (byte*)NativeMemory.AllocZeroed(XEventSize);

    QuickClicks(nint display, int opcode, nint x11)
    {
        this.display = display;
        this.opcode = opcode;
        pending = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XPending");
        nextEvent = (delegate* unmanaged[Cdecl]<nint, byte*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        getEventData = (delegate* unmanaged[Cdecl]<nint, byte*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        freeEventData = (delegate* unmanaged[Cdecl]<nint, byte*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
    }

    /// <summary>A watcher of the display in DISPLAY, or null where there is none to watch.</summary>
    public static QuickClicks? Open()
    {
        // Raw events of every click on the display; Poll keeps those in our window.
        nint display = RawInput.Open(null, [RawInput.ButtonPress, RawInput.ButtonRelease], out int opcode, out nint x11);
        return display == 0 ? null : new QuickClicks(display, opcode, x11);
    }

    /// <summary>The left-button presses and releases since the last call.</summary>
    public (int Presses, int Releases) Poll()
    {
        int presses = 0, releases = 0;
        while (pending(display) > 0)
        {
            nextEvent(display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + CookieExtension) != opcode) continue;
            if (getEventData(display, ev) == 0) continue;
            int type = *(int*)(ev + CookieEvType);
            byte* raw = *(byte**)(ev + CookieData);
            if (raw is not null && *(int*)(raw + RawDetail) == LeftButton)
            {
                if (type == RawInput.ButtonPress) presses++;
                else if (type == RawInput.ButtonRelease) releases++;
            }
            freeEventData(display, ev);
        }
        return (presses, releases);
    }
}
