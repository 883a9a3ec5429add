using System.Numerics;
using PipiPopo.Platform.Engine;
using Raylib_cs;
using PipiPopo.Desktop.Rendering;

namespace PipiPopo.Desktop.Input;

/// <summary>
/// Turns the window's mouse and keys into the phone's input: a left-button press and release become a touch
/// in device pixels (through the letterbox), Escape the back key. On X the presses and releases come from the
/// display itself (<see cref="PointerEvents"/>), on Windows from the window's messages (<see cref="WindowMessages"/>),
/// each at its own place; elsewhere, and for a device the display's raw events leave out, from the windowing
/// library's state once a frame. Touch screens reach the window as the
/// mouse, so they need nothing of their own.
/// </summary>
internal sealed class InputMapper(DesktopKeys? keys, params Func<bool>[] dismissOverlay) : IDisposable
{
    IPointerSource? display;
    bool opened;
    bool touching;
    // Presses the display reported as ours, and presses the windowing library saw: a device whose raw events the
    // display does not report (as some touch screens) shows as more of the second, and is taken from the library.
    long reported, libraryPresses;
    bool libraryTouch;

    /// <summary>True when part of the window was uncovered since the last poll: the next frame must show it again.</summary>
    public bool Exposed { get; private set; }

    public void Poll(Scene scene, Letterbox box)
    {
        var input = scene.Input;
        keys?.BeginFrame();
        // Opened at the first poll: the window is on the display by then.
        if (!opened)
        {
            opened = true;
            display = (IPointerSource?)PointerEvents.Open(Raylib.GetMousePosition(), Raylib.IsCursorOnScreen()) ?? WindowMessages.Open();
        }
        if (display is not null)
        {
            Taps(input, box, display.Poll());
            Unreported(input, box);
        }
        else Buttons(input, box);
        Exposed = display?.Exposed == true;
        // The queue of key presses keeps a press that was released again before this frame looked.
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
            if (key == (int)KeyboardKey.Escape)
            {
                if (keys?.LeaveFullscreen() != true && !DismissOverlay()) input.PressBack();
            }
            else keys?.Handle(scene, key);
    }

    /// <summary>Every press and release the display reported, in order, each where it happened.</summary>
    void Taps(PipiPopo.Platform.Engine.Input input, Letterbox box, IReadOnlyList<(bool Press, Vector2 At)> events)
    {
        foreach (var (press, at) in events)
        {
            if (press) reported++;
            var p = box.ToDevice(at);
            // A press on the bars is off the phone's screen: nothing touched it.
            if (press && !touching && box.Contains(p))
            {
                touching = true;
                input.Press(p);
            }
            else if (!press && touching && !libraryTouch)
            {
                touching = false;
                input.Release(p);
            }
        }
    }

    /// <summary>A press the windowing library saw that the display did not report, with its release.</summary>
    void Unreported(PipiPopo.Platform.Engine.Input input, Letterbox box)
    {
        var p = box.ToDevice(Raylib.GetMousePosition());
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && ++libraryPresses > reported)
        {
            reported = libraryPresses;
            if (!touching && box.Contains(p))
            {
                touching = libraryTouch = true;
                input.Press(p);
            }
        }
        if (libraryTouch && Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            touching = libraryTouch = false;
            input.Release(p);
        }
    }

    /// <summary>The windowing library's button state, where the display reports nothing of its own.</summary>
    void Buttons(PipiPopo.Platform.Engine.Input input, Letterbox box)
    {
        var p = box.ToDevice(Raylib.GetMousePosition());
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && box.Contains(p))
        {
            touching = true;
            input.Press(p);
        }
        if (Raylib.IsMouseButtonReleased(MouseButton.Left) && touching)
        {
            touching = false;
            input.Release(p);
        }
    }

    public void Dispose() => display?.Dispose();

    // A platform overlay (share chooser, board view) takes the back key first and closes; only then the app gets it.
    bool DismissOverlay()
    {
        foreach (var dismiss in dismissOverlay)
            if (dismiss()) return true;
        return false;
    }
}
