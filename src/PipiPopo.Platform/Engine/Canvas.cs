using System.Numerics;

namespace PipiPopo.Platform.Engine;

/// <summary>
/// Makes a root node's subtree a screen overlay laid out in reference pixels. The reference width is matched
/// to the screen width; each child of the root is placed relative to its anchor on the screen.
/// </summary>
public sealed class Canvas(Vector2 referenceResolution)
{
    public Vector2 ReferenceResolution = referenceResolution;
    public bool Enabled = true;
}
