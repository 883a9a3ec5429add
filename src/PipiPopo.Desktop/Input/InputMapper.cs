using PipiPopo.Platform.Engine;
using Raylib_cs;
using PipiPopo.Desktop.Rendering;

namespace PipiPopo.Desktop.Input;

/// <summary>
/// Turns the window's mouse and keys into the phone's input: a left-button press and release become a touch
/// in device pixels (through the letterbox), Escape the back key. Touch screens reach the window as the
/// mouse through the windowing library, so they need nothing of their own.
/// </summary>
internal sealed class InputMapper(DesktopKeys? keys, params Func<bool>[] dismissOverlay)
{
    readonly QuickClicks? quick = QuickClicks.Open();
    bool touching;
    // The display's press can come one frame and its release the next: the press waits here for its release.
    int pendingPresses;

    public void Poll(Scene scene, Letterbox box)
    {
        var input = scene.Input;
        keys?.BeginFrame();
        var p = box.ToDevice(Raylib.GetMousePosition());
        if (QuickTap(box.Contains(p)))
        {
            // Pressed and released between two frames: one tap, as a touch screen would give it.
            input.Press(p);
            input.Release(p);
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && box.Contains(p))
        {
            // A press on the bars is off the phone's screen: nothing touched it.
            touching = true;
            input.Press(p);
        }
        if (Raylib.IsMouseButtonReleased(MouseButton.Left) && touching)
        {
            touching = false;
            input.Release(p);
        }
        // The queue of key presses keeps a press that was released again before this frame looked.
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
            if (key == (int)KeyboardKey.Escape) { if (!DismissOverlay()) input.PressBack(); }
            else keys?.Handle(scene, key);
    }

    /// <summary>
    /// True when the display reported a whole click since the last frame that the windowing library's button
    /// state does not show, with our window focused and the pointer over the phone's screen.
    /// </summary>
    bool QuickTap(bool onScreen)
    {
        if (quick is null) return false;
        var (presses, releases) = quick.Poll();
        pendingPresses += presses;
        if (pendingPresses == 0 || releases == 0) return false;
        pendingPresses = 0;
        bool seen = Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsMouseButtonReleased(MouseButton.Left)
                    || Raylib.IsMouseButtonDown(MouseButton.Left);
        return !seen && !touching && onScreen && Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen();
    }

    // A platform overlay (share chooser, board view) takes the back key first and closes; only then the app gets it.
    bool DismissOverlay()
    {
        foreach (var dismiss in dismissOverlay)
            if (dismiss()) return true;
        return false;
    }
}
