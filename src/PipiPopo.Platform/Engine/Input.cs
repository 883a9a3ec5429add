using System.Numerics;

namespace PipiPopo.Platform.Engine;

public enum PointerPhase : byte { Press, Release }

/// <summary>
/// Raw input of one frame, as the host reports it: pointer presses and releases in device pixels and the
/// platform's back key. The scene turns presses and releases on the same tap area into taps.
/// </summary>
public sealed class Input
{
    readonly List<(PointerPhase Phase, Vector2 Position)> pointer = [];

    public void Press(Vector2 devicePixels) => pointer.Add((PointerPhase.Press, devicePixels));
    public void Release(Vector2 devicePixels) => pointer.Add((PointerPhase.Release, devicePixels));

    /// <summary>The host reports the platform's back key (Escape on the desktop) going down.</summary>
    public void PressBack() => BackPressed = true;

    /// <summary>The back key went down in this frame.</summary>
    public bool BackPressed { get; private set; }

    internal int PendingCount => pointer.Count;
    internal (PointerPhase Phase, Vector2 Position) Pending(int i) => pointer[i];

    internal void EndFrame()
    {
        pointer.Clear();
        BackPressed = false;
    }
}
