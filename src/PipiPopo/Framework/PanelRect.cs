using System.Numerics;
using PipiPopo.Platform.Engine;

namespace PipiPopo.Framework;

/// <summary>
/// A rectangle of the web panel laid out the way its design is anchored: stretched across its parent's width,
/// hung from the parent's top edge. <see cref="AnchoredPosition"/> moves it from that edge (y up, so a header
/// pushed down has a negative y); <see cref="SizeOffset"/> is added to the parent's size. A rectangle with a fixed
/// height takes its height from <see cref="SizeOffset"/>'s y alone.
/// </summary>
public sealed class PanelRect(Node node, bool stretchHeight)
{
    public Node Node { get; } = node;
    public bool StretchHeight { get; } = stretchHeight;
    public Vector2 AnchoredPosition;
    public Vector2 SizeOffset;

    /// <summary>For a fixed-height rectangle: its height in reference pixels.</summary>
    public float Height => SizeOffset.Y;

    public Vector2 SizeIn(Vector2 parentSize) =>
        new(parentSize.X + SizeOffset.X, StretchHeight ? parentSize.Y + SizeOffset.Y : SizeOffset.Y);

    /// <summary>Puts the node's centre where the rectangle lies inside a parent of this size (centre-relative).</summary>
    public Vector2 Apply(Vector2 parentSize)
    {
        var size = SizeIn(parentSize);
        float top = parentSize.Y / 2 + AnchoredPosition.Y;
        Node.LocalPosition = new Vector3(AnchoredPosition.X, top - size.Y / 2, Node.LocalPosition.Z);
        return size;
    }
}
