using System.Numerics;

namespace PipiPopo.Desktop.Input;

/// <summary>The keys the game and its panels use; any other key is <see cref="Other"/>.</summary>
internal enum Key
{
    Other,
    Up,
    Down,
    Left,
    Right,
    Enter,
    Space,
    PageUp,
    PageDown,
    Escape,
    F11,
    /// <summary>A gamepad's back button (east): the phone's back key, never a way out of fullscreen.</summary>
    Back,
}

/// <summary>A key pressed, as it came: a held key's repeats come as presses with <see cref="Repeat"/> set.</summary>
internal readonly record struct KeyPress(Key Key, bool Alt = false, bool Shift = false, bool Repeat = false);

internal enum PointerKind { Press, Move, Release }

/// <summary>Where a press came from: one of them owns the pointer from its press to its release.</summary>
internal enum PointerDevice { Mouse, Finger, Pen }

/// <summary>A press, move or release of the one pointer the game follows, in window pixels.</summary>
internal readonly record struct PointerEvent(PointerKind Kind, Vector2 At);

/// <summary>
/// One turn's input, in the order it came, as the window's events made it: the presses, moves and releases of
/// the pointer, the keys, the wheel, and what happened to the window. The first hand down owns the pointer: a
/// mouse button, a finger or a pen; any other (a second finger, the mouse while a finger is down) is left out
/// until the owner lifts, so two hands never make half a tap each.
/// </summary>
internal sealed class InputEvents
{
    readonly List<PointerEvent> pointer = [];
    readonly List<KeyPress> keys = [];
    (PointerDevice Device, ulong Id)? owner;

    public IReadOnlyList<PointerEvent> Pointer => pointer;
    public IReadOnlyList<KeyPress> Keys => keys;

    /// <summary>The wheel's turn since the last turn: y away from the user, x to the right.</summary>
    public Vector2 Wheel { get; private set; }
    /// <summary>Where the mouse (or the hand that owns the pointer) last was, in window pixels.</summary>
    public Vector2 Position { get; private set; }
    /// <summary>True while the pointer's owner is down.</summary>
    public bool Down => owner is not null;
    /// <summary>A real mouse moved: the keyboard's focus ring gives way to it.</summary>
    public bool MouseMoved { get; private set; }
    /// <summary>Shift held at the last key or wheel event.</summary>
    public bool Shift { get; set; }

    /// <summary>Part of the window was uncovered: it must be shown again.</summary>
    public bool Exposed { get; set; }
    /// <summary>The desktop asked the window to close.</summary>
    public bool CloseRequested { get; set; }
    /// <summary>Anything arrived since the last turn (an event of the window, or a wake).</summary>
    public bool Any { get; set; }

    /// <summary>A hand went down at a place: it owns the pointer unless another already does.</summary>
    public void Press(PointerDevice device, ulong id, Vector2 at)
    {
        Any = true;
        if (owner is not null) return;
        owner = (device, id);
        Position = at;
        pointer.Add(new PointerEvent(PointerKind.Press, at));
    }

    public void Move(PointerDevice device, ulong id, Vector2 at)
    {
        Any = true;
        if (device == PointerDevice.Mouse && owner is null or { Device: PointerDevice.Mouse })
        {
            MouseMoved = true;
            Position = at;
        }
        if (owner != (device, id)) return;
        Position = at;
        pointer.Add(new PointerEvent(PointerKind.Move, at));
    }

    public void Release(PointerDevice device, ulong id, Vector2 at)
    {
        Any = true;
        if (owner != (device, id)) return;
        owner = null;
        Position = at;
        pointer.Add(new PointerEvent(PointerKind.Release, at));
    }

    /// <summary>The owner is gone without a release of its own (a touch cancelled, the window lost): it lifts where it was.</summary>
    public void Cancel()
    {
        if (owner is { } o) Release(o.Device, o.Id, Position);
    }

    public void Add(KeyPress key)
    {
        Any = true;
        Shift = key.Shift;
        keys.Add(key);
    }

    public void AddWheel(Vector2 turn, bool shift)
    {
        Any = true;
        Shift = shift;
        Wheel += turn;
    }

    /// <summary>Starts the next turn: what was handed over is gone, the pointer's owner and place stay.</summary>
    public void Clear()
    {
        pointer.Clear();
        keys.Clear();
        Wheel = Vector2.Zero;
        MouseMoved = Exposed = Any = false;
    }
}
