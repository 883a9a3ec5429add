using System.Runtime.InteropServices;

namespace PipiPopo.Desktop.Window;

/// <summary>
/// Lets the loop sleep until a deadline, or until input reaches the display (a key, a button, the pointer
/// moving) or another thread calls <see cref="Wake"/>, whichever comes first. The windowing library's own wait
/// would read the events itself, and a frame that reads input twice loses its presses; so the input is watched on
/// a connection of our own (the X input extension's raw events, as for quick clicks) and the library reads it
/// after the wake as always. Off X11, or without the extension, only the deadline and Wake end the sleep.
/// </summary>
internal sealed unsafe class EventWait : IDisposable
{
    const int XiRawKeyPress = 13, XiRawKeyRelease = 14, XiRawButtonPress = 15, XiRawButtonRelease = 16, XiRawMotion = 17;
    const int XiAllMasterDevices = 1;
    const int XEventSize = 24 * sizeof(long);
    const short PollIn = 1;
    const int EfdNonBlock = 0x800, EfdCloexec = 0x80000;

    [StructLayout(LayoutKind.Sequential)]
    struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [DllImport("libc", SetLastError = true)]
    static extern int poll(PollFd* fds, nuint count, int timeout);

    [DllImport("libc", SetLastError = true)]
    static extern int eventfd(uint initval, int flags);

    [DllImport("libc", SetLastError = true)]
    static extern nint read(int fd, void* buffer, nuint count);

    [DllImport("libc", SetLastError = true)]
    static extern nint write(int fd, void* buffer, nuint count);

    [DllImport("libc")]
    static extern int close(int fd);

    readonly int wakeFd = -1;
    readonly nint display;
    readonly int displayFd = -1;
    readonly delegate* unmanaged[Cdecl]<nint, int> pending;
    readonly delegate* unmanaged[Cdecl]<nint, byte*, int> nextEvent;
    readonly delegate* unmanaged[Cdecl]<nint, int> closeDisplay;
    readonly byte* ev;
    // Where there is no eventfd (off Linux), a plain signal serves, with the deadline.
    readonly SemaphoreSlim? signal;

    EventWait(string? displayName)
    {
        if (OperatingSystem.IsLinux()) wakeFd = eventfd(0, EfdNonBlock | EfdCloexec);
        if (wakeFd < 0)
        {
            signal = new SemaphoreSlim(0);
            return;
        }
        ev = (byte*)NativeMemory.AllocZeroed(XEventSize);
        if (string.IsNullOrEmpty(displayName ?? Environment.GetEnvironmentVariable("DISPLAY"))) return;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryLoad("libXi.so.6", out var xi)) return;
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(x11, "XQueryExtension", out var query)
            || !NativeLibrary.TryGetExport(x11, "XDefaultRootWindow", out var root)
            || !NativeLibrary.TryGetExport(x11, "XConnectionNumber", out var number)
            || !NativeLibrary.TryGetExport(x11, "XFlush", out var flush)
            || !NativeLibrary.TryGetExport(x11, "XPending", out var pend)
            || !NativeLibrary.TryGetExport(x11, "XNextEvent", out var next)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var closer)
            || !NativeLibrary.TryGetExport(xi, "XIQueryVersion", out var version)
            || !NativeLibrary.TryGetExport(xi, "XISelectEvents", out var select))
            return;
        nint d;
        fixed (byte* name = displayName is null ? null : System.Text.Encoding.UTF8.GetBytes(displayName + "\0"))
            d = ((delegate* unmanaged[Cdecl]<byte*, nint>)open)(name);
        if (d == 0) return;
        closeDisplay = (delegate* unmanaged[Cdecl]<nint, int>)closer;
        int opcode, firstEvent, firstError;
        int major = 2, minor = 2;
        fixed (byte* n = "XInputExtension\0"u8)
            if (((delegate* unmanaged[Cdecl]<nint, byte*, int*, int*, int*, int>)query)(d, n, &opcode, &firstEvent, &firstError) == 0
                || ((delegate* unmanaged[Cdecl]<nint, int*, int*, int>)version)(d, &major, &minor) != 0)
            {
                closeDisplay(d);
                return;
            }
        // Raw events come to the root window only: any input on the display ends the sleep, and the turn that
        // follows finds out whether it was meant for the game.
        byte* bits = stackalloc byte[4];
        new Span<byte>(bits, 4).Clear();
        foreach (int e in (ReadOnlySpan<int>)[XiRawKeyPress, XiRawKeyRelease, XiRawButtonPress, XiRawButtonRelease, XiRawMotion])
            bits[e >> 3] |= (byte)(1 << (e & 7));
        // XIEventMask { int deviceid; int mask_len; unsigned char* mask; }
        byte* mask = stackalloc byte[16];
        *(int*)mask = XiAllMasterDevices;
        *(int*)(mask + 4) = 4;
        *(byte**)(mask + 8) = bits;
        nint rootWindow = ((delegate* unmanaged[Cdecl]<nint, nint>)root)(d);
        if (((delegate* unmanaged[Cdecl]<nint, nint, byte*, int, int>)select)(d, rootWindow, mask, 1) != 0)
        {
            closeDisplay(d);
            return;
        }
        ((delegate* unmanaged[Cdecl]<nint, int>)flush)(d);
        display = d;
        displayFd = ((delegate* unmanaged[Cdecl]<nint, int>)number)(d);
        pending = (delegate* unmanaged[Cdecl]<nint, int>)pend;
        nextEvent = (delegate* unmanaged[Cdecl]<nint, byte*, int>)next;
    }

    /// <param name="displayName">The X display to watch; null for the one in DISPLAY.</param>
    public static EventWait Open(string? displayName = null) => new(displayName);

    /// <summary>Input on the display ends a sleep (false: only the deadline and Wake do).</summary>
    public bool WatchesInput => display != 0;

    /// <summary>Ends the current sleep, or the next one at once; safe from any thread.</summary>
    public void Wake()
    {
        if (signal is not null)
        {
            if (signal.CurrentCount == 0) signal.Release();
            return;
        }
        ulong one = 1;
        write(wakeFd, &one, sizeof(ulong));
    }

    /// <summary>Sleeps at most the given seconds; true when input or a Wake ended it early.</summary>
    public bool Sleep(double seconds)
    {
        // Whole milliseconds, rounded up: a sleep cut short would leave the loop spinning until its step is due.
        int ms = seconds <= 0 ? 0 : (int)Math.Ceiling(Math.Min(seconds, 3600) * 1000);
        if (signal is not null) return signal.Wait(ms);
        // Events already read into the connection's queue would not wake the poll: take them first.
        if (Drain()) return true;
        var fds = stackalloc PollFd[2];
        fds[0] = new PollFd { Fd = wakeFd, Events = PollIn };
        fds[1] = new PollFd { Fd = displayFd, Events = PollIn };
        int ready = poll(fds, display != 0 ? 2u : 1u, ms);
        if (ready <= 0) return false;
        ulong count;
        if ((fds[0].Revents & PollIn) != 0) read(wakeFd, &count, sizeof(ulong));
        Drain();
        return true;
    }

    bool Drain()
    {
        if (display == 0) return false;
        bool any = false;
        while (pending(display) > 0)
        {
            nextEvent(display, ev);
            any = true;
        }
        return any;
    }

    public void Dispose()
    {
        if (display != 0) closeDisplay(display);
        if (wakeFd >= 0) close(wakeFd);
        if (ev != null) NativeMemory.Free(ev);
        signal?.Dispose();
    }
}
