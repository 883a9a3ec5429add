using System.Numerics;

namespace PipiPopo.Desktop.Input;

/// <summary>The left button's presses and releases as the system reports them, each where it happened, in order.</summary>
internal interface IPointerSource : IDisposable
{
    /// <summary>
    /// The presses and releases over the window since the last call, in window pixels, in the order they came. A
    /// press off the window is not the game's; the release that ends a press of ours always is.
    /// </summary>
    IReadOnlyList<(bool Press, Vector2 At)> Poll();

    /// <summary>True when part of the window was uncovered since the last poll: it must be shown again.</summary>
    bool Exposed { get; }
}
