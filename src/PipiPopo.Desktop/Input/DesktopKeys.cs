using PipiPopo.Platform.Engine;

namespace PipiPopo.Desktop.Input;

/// <summary>
/// The desktop's own keys: F11 and Alt+Enter switch fullscreen, and Escape leaves it, as in every desktop program;
/// arrows (and a pad's d-pad and stick) move the keyboard focus, Enter and Space (and a pad's south and Start) tap
/// what it rests on. Moving the mouse hides the focus ring again.
/// </summary>
/// <param name="fullscreen">True while the window fills the screen.</param>
/// <param name="pageTakesKeys">True while a web page is shown: its scrolling keys are the page's then.</param>
/// <param name="keptInFront">True while a grown-up keeps the game in front: no key leaves fullscreen then.</param>
internal sealed class DesktopKeys(KeyFocus focus, Action toggleFullscreen, Func<bool> fullscreen, Func<bool>? pageTakesKeys = null,
    Func<bool>? keptInFront = null)
{
    /// <summary>Escape in fullscreen gives the window back and is nothing else; false in a window, where it is the back key.</summary>
    public bool LeaveFullscreen()
    {
        if (!fullscreen() || keptInFront?.Invoke() == true) return false;
        toggleFullscreen();
        return true;
    }

    /// <summary>Handles a key the phone has no use for; false when it is not one of these.</summary>
    public bool Handle(Scene scene, KeyPress press)
    {
        if (pageTakesKeys?.Invoke() == true && press.Key is Key.Up or Key.Down or Key.Space or Key.PageUp or Key.PageDown)
            return true;
        switch (press.Key)
        {
            case Key.F11:
            case Key.Enter when press.Alt:
                if (keptInFront?.Invoke() != true) toggleFullscreen();
                return true;
            case Key.Right: focus.Move(scene, FocusMove.Next); return true;
            case Key.Left: focus.Move(scene, FocusMove.Previous); return true;
            case Key.Down: focus.Move(scene, FocusMove.Down); return true;
            case Key.Up: focus.Move(scene, FocusMove.Up); return true;
            case Key.Enter or Key.Space:
                focus.Activate(scene);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Called every turn before its keys: a moving mouse means the mouse is in use again.</summary>
    public void BeginFrame(bool mouseMoved)
    {
        if (focus.Visible && mouseMoved) focus.Hide();
    }
}
