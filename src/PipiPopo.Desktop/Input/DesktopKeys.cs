using PipiPopo.Platform.Engine;
using Raylib_cs;

namespace PipiPopo.Desktop.Input;

/// <summary>
/// The desktop's own keys: F11 and Alt+Enter switch fullscreen, and Escape leaves it, as in every desktop program;
/// arrows move the keyboard focus, Enter and Space tap what it rests on. Moving the pointer hides the focus ring again.
/// </summary>
/// <param name="fullscreen">True while the window fills the screen.</param>
/// <param name="pageTakesKeys">True while a web page is shown: its scrolling keys are the page's then.</param>
internal sealed class DesktopKeys(KeyFocus focus, Action toggleFullscreen, Func<bool> fullscreen, Func<bool>? pageTakesKeys = null)
{
    /// <summary>Escape in fullscreen gives the window back and is nothing else; false in a window, where it is the back key.</summary>
    public bool LeaveFullscreen()
    {
        if (!fullscreen()) return false;
        toggleFullscreen();
        return true;
    }

    // A quick Alt+Enter can be pressed and let go between two frames: the queue still holds the Alt press.
    bool altInQueue;

    /// <summary>Handles a key the phone has no use for; false when it is not one of these.</summary>
    public bool Handle(Scene scene, int key)
    {
        bool alt = altInQueue || Held(KeyboardKey.LeftAlt) || Held(KeyboardKey.RightAlt);
        if (pageTakesKeys?.Invoke() == true && (KeyboardKey)key is KeyboardKey.Up or KeyboardKey.Down or KeyboardKey.Space
                or KeyboardKey.PageUp or KeyboardKey.PageDown)
            return true;
        switch ((KeyboardKey)key)
        {
            case KeyboardKey.LeftAlt or KeyboardKey.RightAlt:
                altInQueue = true;
                return true;
            case KeyboardKey.F11:
            case KeyboardKey.Enter or KeyboardKey.KpEnter when alt:
                toggleFullscreen();
                return true;
            case KeyboardKey.Right: focus.Move(scene, FocusMove.Next); return true;
            case KeyboardKey.Left: focus.Move(scene, FocusMove.Previous); return true;
            case KeyboardKey.Down: focus.Move(scene, FocusMove.Down); return true;
            case KeyboardKey.Up: focus.Move(scene, FocusMove.Up); return true;
            case KeyboardKey.Enter or KeyboardKey.KpEnter or KeyboardKey.Space:
                focus.Activate(scene);
                return true;
            default:
                return false;
        }
    }

    static bool Held(KeyboardKey key) => Raylib.IsKeyDown(key) || Raylib.IsKeyReleased(key);

    /// <summary>Called every frame before its keys: a moving pointer means the mouse is in use again.</summary>
    public void BeginFrame()
    {
        altInQueue = false;
        if (focus.Visible && Raylib.GetMouseDelta() != System.Numerics.Vector2.Zero) focus.Hide();
    }
}
