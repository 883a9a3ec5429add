using System.Runtime.InteropServices;

namespace PipiPopo.Testing.Window;

/// <summary>
/// A connection of the test's own to the X display: it puts a plain window over a part of the screen and takes it
/// away again, as another program would, and reads the screen as the display shows it (the root window), not as
/// the game captures itself.
/// </summary>
public sealed class XScreen : IDisposable
{
    const string X11 = "libX11.so.6";
    const int ZPixmap = 2;
    const nint Cardinal = 6, AtomType = 4;
    const ulong AllPlanes = ~0UL;
    // Offsets in XImage on 64-bit systems.
    const int ImageData = 16, ImageBytesPerLine = 44, ImageBitsPerPixel = 48, ImageDestroy = 96;

    readonly nint display;
    readonly nint root;
    nint cover;

    public XScreen(string displayName)
    {
        display = XOpenDisplay(displayName);
        if (display == 0) throw new InvalidOperationException("cannot open X display " + displayName);
        root = XDefaultRootWindow(display);
    }

    /// <summary>Maps a white window over the given part of the screen and waits until the display has shown it.</summary>
    /// <param name="owner">A process the window names as its owner (_NET_WM_PID), as a program's own window does.</param>
    public void Cover(int x, int y, int width, int height, int? owner = null)
    {
        int screen = XDefaultScreen(display);
        cover = XCreateSimpleWindow(display, root, x, y, (uint)width, (uint)height, 0, XBlackPixel(display, screen), XWhitePixel(display, screen));
        if (owner is { } pid)
        {
            nint[] value = [pid];
            XChangeProperty(display, cover, XInternAtom(display, "_NET_WM_PID", 0), Cardinal, 32, 0, value, 1);
        }
        XMapRaised(display, cover);
        XSync(display, 0);
    }

    /// <summary>The covering window's id (0 when there is none), for xdotool.</summary>
    public string CoverId => ((ulong)cover).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Takes the covering window away; the display has sent the uncovered window its Expose when this returns.</summary>
    public void Uncover()
    {
        if (cover == 0) return;
        XDestroyWindow(display, cover);
        cover = 0;
        XSync(display, 0);
    }

    /// <summary>The whole screen as the display shows it now.</summary>
    public PngImage Shot()
    {
        uint width = (uint)XDisplayWidth(display, XDefaultScreen(display)), height = (uint)XDisplayHeight(display, XDefaultScreen(display));
        nint image = XGetImage(display, root, 0, 0, width, height, AllPlanes, ZPixmap);
        if (image == 0) throw new InvalidOperationException("the screen could not be read");
        try
        {
            int stride = Marshal.ReadInt32(image, ImageBytesPerLine), bpp = Marshal.ReadInt32(image, ImageBitsPerPixel);
            if (bpp != 32) throw new InvalidOperationException($"a screen of {bpp} bits per pixel is not read here");
            var raw = new byte[stride * (int)height];
            Marshal.Copy(Marshal.ReadIntPtr(image, ImageData), raw, 0, raw.Length);
            var rgba = new byte[width * height * 4];
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    // 24-bit TrueColor in 32-bit pixels, little-endian: B, G, R, unused.
                    int s = y * stride + x * 4, d = (int)(y * width + x) * 4;
                    (rgba[d], rgba[d + 1], rgba[d + 2], rgba[d + 3]) = (raw[s + 2], raw[s + 1], raw[s], 255);
                }
            return PngImage.FromRgba((int)width, (int)height, rgba);
        }
        finally
        {
            DestroyImage(Marshal.ReadIntPtr(image, ImageDestroy), image);
        }
    }

    /// <summary>
    /// Asks a window to close as a window manager does when its close button is pressed: a WM_DELETE_WINDOW
    /// message of the WM_PROTOCOLS kind, sent to the window itself.
    /// </summary>
    public void AskToClose(string windowId)
    {
        nint window = (nint)ulong.Parse(windowId, System.Globalization.CultureInfo.InvariantCulture);
        // XClientMessageEvent on 64-bit systems, in an XEvent's 192 bytes.
        var e = new byte[192];
        BitConverter.TryWriteBytes(e.AsSpan(0), 33);                       // type: ClientMessage
        BitConverter.TryWriteBytes(e.AsSpan(16), 1);                       // send_event
        BitConverter.TryWriteBytes(e.AsSpan(24), (long)display);
        BitConverter.TryWriteBytes(e.AsSpan(32), (long)window);
        BitConverter.TryWriteBytes(e.AsSpan(40), (long)XInternAtom(display, "WM_PROTOCOLS", 0));
        BitConverter.TryWriteBytes(e.AsSpan(48), 32);                      // format
        BitConverter.TryWriteBytes(e.AsSpan(56), (long)XInternAtom(display, "WM_DELETE_WINDOW", 0));
        XSendEvent(display, window, 0, 0, e);
        XSync(display, 0);
    }

    /// <summary>
    /// Minimizes a window as a window manager does: marks it hidden (_NET_WM_STATE_HIDDEN) and takes it off the
    /// screen; <see cref="Restore"/> gives it back. A bare X server has no window manager to ask.
    /// </summary>
    public void Minimize(string windowId)
    {
        nint window = (nint)ulong.Parse(windowId, System.Globalization.CultureInfo.InvariantCulture);
        nint[] hidden = [XInternAtom(display, "_NET_WM_STATE_HIDDEN", 0)];
        XChangeProperty(display, window, XInternAtom(display, "_NET_WM_STATE", 0), AtomType, 32, 0, hidden, 1);
        XUnmapWindow(display, window);
        XSync(display, 0);
    }

    public void Restore(string windowId)
    {
        nint window = (nint)ulong.Parse(windowId, System.Globalization.CultureInfo.InvariantCulture);
        XDeleteProperty(display, window, XInternAtom(display, "_NET_WM_STATE", 0));
        XMapRaised(display, window);
        XSync(display, 0);
    }

    public void Dispose()
    {
        Uncover();
        XCloseDisplay(display);
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int DestroyImageFn(nint image);

    static void DestroyImage(nint fn, nint image) => Marshal.GetDelegateForFunctionPointer<DestroyImageFn>(fn)(image);

    [DllImport(X11)] static extern nint XOpenDisplay(string name);
    [DllImport(X11)] static extern int XCloseDisplay(nint display);
    [DllImport(X11)] static extern nint XDefaultRootWindow(nint display);
    [DllImport(X11)] static extern int XDefaultScreen(nint display);
    [DllImport(X11)] static extern int XDisplayWidth(nint display, int screen);
    [DllImport(X11)] static extern int XDisplayHeight(nint display, int screen);
    [DllImport(X11)] static extern nuint XBlackPixel(nint display, int screen);
    [DllImport(X11)] static extern nuint XWhitePixel(nint display, int screen);
    [DllImport(X11)] static extern nint XCreateSimpleWindow(nint display, nint parent, int x, int y, uint w, uint h, uint border, nuint borderPixel, nuint background);
    [DllImport(X11)] static extern int XMapRaised(nint display, nint window);
    [DllImport(X11)] static extern int XDestroyWindow(nint display, nint window);
    [DllImport(X11)] static extern int XSync(nint display, int discard);
    [DllImport(X11)] static extern nint XInternAtom(nint display, string name, int onlyIfExists);
    [DllImport(X11)] static extern int XChangeProperty(nint display, nint window, nint property, nint type, int format, int mode, nint[] data, int count);
    [DllImport(X11)] static extern int XUnmapWindow(nint display, nint window);
    [DllImport(X11)] static extern int XDeleteProperty(nint display, nint window, nint property);
    [DllImport(X11)] static extern int XSendEvent(nint display, nint window, int propagate, nint mask, byte[] e);
    [DllImport(X11)] static extern nint XGetImage(nint display, nint drawable, int x, int y, uint w, uint h, ulong planes, int format);
}
