using System.Numerics;

namespace PipiPopo.Platform.Engine;

/// <summary>
/// The part of a node that takes taps. A tap is a press and a release on the same area. An area whose node has
/// no tap handler blocks the taps to whatever lies beneath it.
/// </summary>
public sealed class TapArea(Vector2 size)
{
    /// <summary>Size in the node's units before the node's scale.</summary>
    public Vector2 Size = size;
    public bool Enabled = true;
    /// <summary>Covers the whole screen regardless of size and position (a tap blocker).</summary>
    public bool FullScreen;
}

/// <summary>A component that answers taps on its node's tap area.</summary>
public interface ITapHandler
{
    void OnTap();
}
