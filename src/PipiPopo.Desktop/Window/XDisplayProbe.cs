using System.Runtime.InteropServices;

namespace PipiPopo.Desktop.Window;

/// <summary>
/// On Linux, makes sure an X display answers before Raylib tries it: Raylib goes on after a failed start and
/// crashes in its GL set-up, where a plain message is wanted. The probe's connection stays open until the
/// window has its own, because an X server that loses its last client resets and turns away whoever connects
/// in that moment.
/// </summary>
internal sealed unsafe class XDisplayProbe : IDisposable
{
    const int Attempts = 5, RetryMs = 100;

    readonly delegate* unmanaged[Cdecl]<nint, int> close;
    nint display;

    XDisplayProbe(nint display, delegate* unmanaged[Cdecl]<nint, int> close)
    {
        this.display = display;
        this.close = close;
    }

    /// <summary>An open connection to the display in DISPLAY; null off Linux. Throws when none answers.</summary>
    public static XDisplayProbe? Open()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) throw new HostException("no X display (DISPLAY is not set); for a virtual one: Xvfb :99 & DISPLAY=:99");
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)
            || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)
            || !NativeLibrary.TryGetExport(x11, "XInitThreads", out var initThreads))
            throw new HostException("libX11 is not installed; the window needs it");
        // The windowing library turns on Xlib's thread support, which must come before any other Xlib call.
        ((delegate* unmanaged[Cdecl]<int>)initThreads)();
        nint display = 0;
        // A server in the middle of a reset refuses for a moment; one that is not there refuses every time.
        for (int attempt = 0; attempt < Attempts && display == 0; attempt++)
        {
            if (attempt > 0) Thread.Sleep(RetryMs);
            display = ((delegate* unmanaged[Cdecl]<nint, nint>)open)(0);
        }
        if (display == 0) throw new HostException($"the X display {name} does not answer");
        return new XDisplayProbe(display, (delegate* unmanaged[Cdecl]<nint, int>)close);
    }

    public void Dispose()
    {
        if (display == 0) return;
        close(display);
        display = 0;
    }
}
