using System.Runtime.InteropServices;

namespace PipiPopo.Desktop.Input;

/// <summary>
/// An X connection of our own that receives the X input extension's raw events of the chosen kinds for the whole
/// display. Raw events come to the root window only, and from version 2.1 on also while a grab is active, as the
/// one every press starts on our window; the windowing library's own connection never sees them.
/// </summary>
internal static unsafe class RawInput
{
    public const int KeyPress = 13, KeyRelease = 14, ButtonPress = 15, ButtonRelease = 16, Motion = 17;
    const int AllMasterDevices = 1;

    /// <summary>
    /// The connection, or 0 where there is no X display, no extension of version 2.2 or the selection fails.
    /// </summary>
    /// <param name="displayName">The display; null for the one in DISPLAY.</param>
    /// <param name="opcode">The extension's opcode, which its events carry.</param>
    /// <param name="x11">The loaded Xlib, for the calls the caller makes on the connection.</param>
    public static nint Open(string? displayName, ReadOnlySpan<int> kinds, out int opcode, out nint x11)
    {
        opcode = 0;
        x11 = 0;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(displayName ?? Environment.GetEnvironmentVariable("DISPLAY"))) return 0;
        if (!NativeLibrary.TryLoad("libX11.so.6", out x11) || !NativeLibrary.TryLoad("libXi.so.6", out var xi)) return 0;
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)
            || !NativeLibrary.TryGetExport(x11, "XQueryExtension", out var query)
            || !NativeLibrary.TryGetExport(x11, "XDefaultRootWindow", out var root)
            || !NativeLibrary.TryGetExport(x11, "XFlush", out var flush)
            || !NativeLibrary.TryGetExport(xi, "XIQueryVersion", out var version)
            || !NativeLibrary.TryGetExport(xi, "XISelectEvents", out var select))
            return 0;
        nint display;
        fixed (byte* name = displayName is null ? null : System.Text.Encoding.UTF8.GetBytes(displayName + "\0"))
            display = ((delegate* unmanaged[Cdecl]<byte*, nint>)open)(name);
        if (display == 0) return 0;

        int op, firstEvent, firstError;
        int major = 2, minor = 2;
        bool ready;
        fixed (byte* n = "XInputExtension\0"u8)
            ready = ((delegate* unmanaged[Cdecl]<nint, byte*, int*, int*, int*, int>)query)(display, n, &op, &firstEvent, &firstError) != 0
                && ((delegate* unmanaged[Cdecl]<nint, int*, int*, int>)version)(display, &major, &minor) == 0;
        if (ready)
        {
            byte* bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            foreach (int e in kinds) bits[e >> 3] |= (byte)(1 << (e & 7));
            // XIEventMask { int deviceid; int mask_len; unsigned char* mask; }
            byte* mask = stackalloc byte[16];
            *(int*)mask = AllMasterDevices;
            *(int*)(mask + 4) = 4;
            *(byte**)(mask + 8) = bits;
            nint rootWindow = ((delegate* unmanaged[Cdecl]<nint, nint>)root)(display);
            ready = ((delegate* unmanaged[Cdecl]<nint, nint, byte*, int, int>)select)(display, rootWindow, mask, 1) == 0;
        }
        if (!ready)
        {
            ((delegate* unmanaged[Cdecl]<nint, int>)close)(display);
            return 0;
        }
        ((delegate* unmanaged[Cdecl]<nint, int>)flush)(display);
        opcode = op;
        return display;
    }
}
