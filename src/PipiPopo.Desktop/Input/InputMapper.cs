using PipiPopo.Platform.Engine;
using PipiPopo.Desktop.Rendering;

namespace PipiPopo.Desktop.Input;

/// <summary>
/// Turns the turn's window input into the phone's: the pointer's press and release (mouse, finger or pen, each at
/// its own place, in the order they came) become a touch in device pixels through the letterbox, Escape and a
/// pad's back button the back key; the desktop's own keys go to <see cref="DesktopKeys"/>.
/// </summary>
internal sealed class InputMapper(DesktopKeys? keys, params Func<bool>[] dismissOverlay)
{
    bool touching;

    public void Poll(Scene scene, Letterbox box, InputEvents events)
    {
        var input = scene.Input;
        keys?.BeginFrame(events.MouseMoved);
        foreach (var e in events.Pointer)
        {
            var p = box.ToDevice(e.At);
            // A press on the bars is off the phone's screen: nothing touched it.
            if (e.Kind == PointerKind.Press && !touching && box.Contains(p))
            {
                touching = true;
                input.Press(p);
            }
            else if (e.Kind == PointerKind.Release && touching)
            {
                touching = false;
                input.Release(p);
            }
        }
        foreach (var key in events.Keys)
        {
            if (key.Repeat) continue;
            switch (key.Key)
            {
                // In fullscreen Escape gives the window back and is nothing else, as in every desktop program.
                case Key.Escape when keys?.LeaveFullscreen() == true:
                    break;
                case Key.Escape or Key.Back:
                    if (!DismissOverlay()) input.PressBack();
                    break;
                default:
                    keys?.Handle(scene, key);
                    break;
            }
        }
    }

    // A platform overlay (share chooser, board view) takes the back key first and closes; only then the app gets it.
    bool DismissOverlay()
    {
        foreach (var dismiss in dismissOverlay)
            if (dismiss()) return true;
        return false;
    }
}
