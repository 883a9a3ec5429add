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
    const int GenericEvent = 35, XiRawButtonPress = 15, XiRawButtonRelease = 16, XiAllMasterDevices = 1, LeftButton = 1;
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
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryLoad("libXi.so.6", out var xi)) return null;
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(x11, "XQueryExtension", out var query)
            || !NativeLibrary.TryGetExport(x11, "XDefaultRootWindow", out var root)
            || !NativeLibrary.TryGetExport(x11, "XFlush", out var flush)
            || !NativeLibrary.TryGetExport(xi, "XIQueryVersion", out var version)
            || !NativeLibrary.TryGetExport(xi, "XISelectEvents", out var select)
            || !NativeLibrary.TryGetExport(x11, "XPending", out _))
            return null;
        nint display = ((delegate* unmanaged[Cdecl]<nint, nint>)open)(0);
        if (display == 0) return null;
        int opcode, firstEvent, firstError;
        var name = "XInputExtension\0"u8;
        fixed (byte* n = name)
            if (((delegate* unmanaged[Cdecl]<nint, byte*, int*, int*, int*, int>)query)(display, n, &opcode, &firstEvent, &firstError) == 0) return null;
        // From 2.1 on, raw events come also while a grab is active, as the one every press starts on our window.
        int major = 2, minor = 2;
        if (((delegate* unmanaged[Cdecl]<nint, int*, int*, int>)version)(display, &major, &minor) != 0) return null;

        // Raw events come to the root window only, for every click on the display; Poll keeps those in our window.
        byte* bits = stackalloc byte[4];
        new Span<byte>(bits, 4).Clear();
        bits[XiRawButtonPress >> 3] |= 1 << (XiRawButtonPress & 7);
        bits[XiRawButtonRelease >> 3] |= 1 << (XiRawButtonRelease & 7);
        // XIEventMask { int deviceid; int mask_len; unsigned char* mask; }
        byte* mask = stackalloc byte[16];
        *(int*)mask = XiAllMasterDevices;
        *(int*)(mask + 4) = 4;
        *(byte**)(mask + 8) = bits;
        nint rootWindow = ((delegate* unmanaged[Cdecl]<nint, nint>)root)(display);
        if (((delegate* unmanaged[Cdecl]<nint, nint, byte*, int, int>)select)(display, rootWindow, mask, 1) != 0) return null;
        ((delegate* unmanaged[Cdecl]<nint, int>)flush)(display);
        return new QuickClicks(display, opcode, x11);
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
                if (type == XiRawButtonPress) presses++;
                else if (type == XiRawButtonRelease) releases++;
            }
            freeEventData(display, ev);
        }
        return (presses, releases);
    }
}
