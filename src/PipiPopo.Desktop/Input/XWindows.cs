using System.Runtime.InteropServices;

namespace PipiPopo.Desktop.Input;

/// <summary>Finding our own window on an X connection that is not the windowing library's, and listening to it.</summary>
internal static unsafe class XWindows
{
    const nint Cardinal = 6;
    /// <summary>A window manager puts a frame or two around the window; deeper trees are not searched.</summary>
    const int MaxDepth = 4;

    /// <summary>The window that names this process as its owner (_NET_WM_PID), or 0.</summary>
    public static nint OfProcess(nint display, nint x11, int pid)
    {
        if (!NativeLibrary.TryGetExport(x11, "XInternAtom", out var intern)
            || !NativeLibrary.TryGetExport(x11, "XDefaultRootWindow", out var root)
            || !NativeLibrary.TryGetExport(x11, "XQueryTree", out var tree)
            || !NativeLibrary.TryGetExport(x11, "XGetWindowProperty", out var property)
            || !NativeLibrary.TryGetExport(x11, "XFree", out var free))
            return 0;
        nint atom;
        fixed (byte* name = "_NET_WM_PID\0"u8)
            atom = ((delegate* unmanaged[Cdecl]<nint, byte*, int, nint>)intern)(display, name, 1);
        if (atom == 0) return 0;
        var f = new Calls(
            (delegate* unmanaged[Cdecl]<nint, nint, nint*, nint*, nint**, uint*, int>)tree,
            (delegate* unmanaged[Cdecl]<nint, nint, nint, nint, nint, int, nint, nint*, int*, nuint*, nuint*, byte**, int>)property,
            (delegate* unmanaged[Cdecl]<void*, int>)free);
        if (!NativeLibrary.TryGetExport(x11, "XSetErrorHandler", out var handler) || !NativeLibrary.TryGetExport(x11, "XSync", out var sync))
            return 0;
        var setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, nint, int>, nint>)handler;
        // Other programs' windows can go while they are read: the error that follows must not end this program,
        // as Xlib's own handler would. The search runs on the window's thread, between its frames.
        nint before = setHandler(&IgnoreError);
        try
        {
            nint found = Search(display, ((delegate* unmanaged[Cdecl]<nint, nint>)root)(display), atom, pid, f, 0);
            ((delegate* unmanaged[Cdecl]<nint, int, int>)sync)(display, 0);
            return found;
        }
        finally
        {
            setHandler((delegate* unmanaged[Cdecl]<nint, nint, int>)before);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static int IgnoreError(nint display, nint error) => 0;

    readonly struct Calls(
        delegate* unmanaged[Cdecl]<nint, nint, nint*, nint*, nint**, uint*, int> tree,
        delegate* unmanaged[Cdecl]<nint, nint, nint, nint, nint, int, nint, nint*, int*, nuint*, nuint*, byte**, int> property,
        delegate* unmanaged[Cdecl]<void*, int> free)
    {
        public readonly delegate* unmanaged[Cdecl]<nint, nint, nint*, nint*, nint**, uint*, int> Tree = tree;
        public readonly delegate* unmanaged[Cdecl]<nint, nint, nint, nint, nint, int, nint, nint*, int*, nuint*, nuint*, byte**, int> Property = property;
        public readonly delegate* unmanaged[Cdecl]<void*, int> Free = free;
    }

    /// <summary>Level by level from the root, so a window near the top (ours, in its frame) costs few round trips.</summary>
    static nint Search(nint display, nint top, nint atom, int pid, Calls f, int depth)
    {
        var level = new List<nint> { top };
        for (; depth < MaxDepth && level.Count > 0; depth++)
        {
            var next = new List<nint>();
            foreach (var parent in level)
            {
                nint root, up;
                nint* children = null;
                uint count = 0;
                if (f.Tree(display, parent, &root, &up, &children, &count) == 0) continue;
                for (uint i = 0; i < count; i++) next.Add(children[i]);
                if (children != null) f.Free(children);
            }
            foreach (var window in next)
                if (Owner(display, window, atom, f) == pid) return window;
            level = next;
        }
        return 0;
    }

    static long Owner(nint display, nint window, nint atom, Calls f)
    {
        nint type;
        int format;
        nuint items, after;
        byte* data = null;
        if (f.Property(display, window, atom, 0, 1, 0, Cardinal, &type, &format, &items, &after, &data) != 0) return -1;
        // A 32-bit property comes as longs.
        long pid = data != null && type == Cardinal && format == 32 && items == 1 ? (long)*(nuint*)data : -1;
        if (data != null) f.Free(data);
        return pid;
    }

    /// <summary>Asks for the window's events of the mask on this connection; false when it cannot.</summary>
    public static bool Select(nint display, nint x11, nint window, long mask)
    {
        if (!NativeLibrary.TryGetExport(x11, "XSelectInput", out var select) || !NativeLibrary.TryGetExport(x11, "XFlush", out var flush)) return false;
        ((delegate* unmanaged[Cdecl]<nint, nint, nint, int>)select)(display, window, (nint)mask);
        ((delegate* unmanaged[Cdecl]<nint, int>)flush)(display);
        return true;
    }
}
