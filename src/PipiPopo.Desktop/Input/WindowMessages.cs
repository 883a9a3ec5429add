using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace PipiPopo.Desktop.Input;

/// <summary>
/// On Windows, the left button's presses and releases as the window's own messages bring them, each with the
/// place it carries, in order: the windowing library keeps only the button's state and the pointer's last place
/// at each frame, so a move and a click in one batch, or two taps in one frame, lose their places there. The
/// window's message handler is wrapped (the documented subclassing of a window): every message still goes on to
/// the library's handler unchanged.
/// </summary>
internal sealed unsafe class WindowMessages : IPointerSource
{
    const int WndProcIndex = -4;
    const uint LeftDown = 0x0201, LeftUp = 0x0202, LeftDoubleClick = 0x0203;

    [DllImport("user32.dll", EntryPoint = "SetWindowLongPtrW")]
    static extern nint SetWindowLongPtr(nint window, int index, nint value);

    [DllImport("user32.dll", EntryPoint = "CallWindowProcW")]
    static extern nint CallWindowProc(nint previous, nint window, uint message, nuint wParam, nint lParam);

    // One window a process: the handler is a plain function, so what it writes to is found here.
    static WindowMessages? current;

    readonly nint window;
    readonly nint previous;
    readonly List<(bool Press, Vector2 At)> arrived = [];
    readonly List<(bool Press, Vector2 At)> handed = [];

    WindowMessages(nint window)
    {
        this.window = window;
        current = this;
        previous = SetWindowLongPtr(window, WndProcIndex, (nint)(delegate* unmanaged[Stdcall]<nint, uint, nuint, nint, nint>)&Handle);
    }

    /// <summary>The window's messages, or null off Windows or without a window.</summary>
    public static WindowMessages? Open()
    {
        if (!OperatingSystem.IsWindows() || current is not null) return null;
        nint window = (nint)Raylib.GetWindowHandle();
        if (window == 0) return null;
        var messages = new WindowMessages(window);
        if (messages.previous != 0) return messages;
        current = null;
        return null;
    }

    public bool Exposed => false;

    public IReadOnlyList<(bool Press, Vector2 At)> Poll()
    {
        handed.Clear();
        handed.AddRange(arrived);
        arrived.Clear();
        return handed;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvStdcall)])]
    static nint Handle(nint window, uint message, nuint wParam, nint lParam)
    {
        var self = current;
        if (self is null) return 0;
        if (message is LeftDown or LeftUp or LeftDoubleClick)
        {
            // The client-area place, as two signed 16-bit halves.
            var at = new Vector2((short)(lParam & 0xFFFF), (short)((lParam >> 16) & 0xFFFF));
            self.arrived.Add((message != LeftUp, at));
        }
        return CallWindowProc(self.previous, window, message, wParam, lParam);
    }

    public void Dispose()
    {
        if (current != this) return;
        SetWindowLongPtr(window, WndProcIndex, previous);
        current = null;
    }
}
