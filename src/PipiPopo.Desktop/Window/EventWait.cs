using System.Runtime.InteropServices;
using PipiPopo.Desktop.Input;

namespace PipiPopo.Desktop.Window;

/// <summary>
/// Lets the loop sleep until a deadline, or until input reaches the display (a key, a button, the pointer
/// moving, or the window uncovered) or another thread calls <see cref="Wake"/>, whichever comes first. The windowing library's own wait
/// would read the events itself, and a frame that reads input twice loses its presses; so the input is watched on
/// a connection of our own (the X input extension's raw events, as for quick clicks) and the library reads it
/// after the wake as always. Off X11, or without the extension, only the deadline and Wake end the sleep.
/// </summary>
internal sealed unsafe class EventWait : IDisposable
{
    const int XEventSize = 24 * sizeof(long);
    const short PollIn = 1;
    const int EfdNonBlock = 0x800, EfdCloexec = 0x80000;
    const long ExposureMask = 1L << 15;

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

    EventWait(string? displayName, bool ownWindow)
    {
        if (OperatingSystem.IsLinux()) wakeFd = eventfd(0, EfdNonBlock | EfdCloexec);
        if (wakeFd < 0)
        {
            signal = new SemaphoreSlim(0);
            return;
        }
        ev = (byte*)NativeMemory.AllocZeroed(XEventSize);
        // Any input on the display ends the sleep; the turn that follows finds out whether it was meant for the game.
        nint d = RawInput.Open(displayName,
            [RawInput.KeyPress, RawInput.KeyRelease, RawInput.ButtonPress, RawInput.ButtonRelease, RawInput.Motion], out _, out nint x11);
        if (d == 0) return;
        closeDisplay = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        if (!NativeLibrary.TryGetExport(x11, "XConnectionNumber", out var number)
            || !NativeLibrary.TryGetExport(x11, "XPending", out var pend)
            || !NativeLibrary.TryGetExport(x11, "XNextEvent", out var next))
        {
            closeDisplay(d);
            return;
        }
        // A window of ours uncovered must be shown again at once, not at the end of the sleep.
        if (ownWindow)
        {
            nint window = XWindows.OfProcess(d, x11, Environment.ProcessId);
            if (window != 0) XWindows.Select(d, x11, window, ExposureMask);
        }
        display = d;
        displayFd = ((delegate* unmanaged[Cdecl]<nint, int>)number)(d);
        pending = (delegate* unmanaged[Cdecl]<nint, int>)pend;
        nextEvent = (delegate* unmanaged[Cdecl]<nint, byte*, int>)next;
    }

    /// <param name="displayName">The X display to watch; null for the one in DISPLAY.</param>
    /// <param name="ownWindow">Whether the window of this process being uncovered also ends a sleep.</param>
    public static EventWait Open(string? displayName = null, bool ownWindow = false) => new(displayName, ownWindow);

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
