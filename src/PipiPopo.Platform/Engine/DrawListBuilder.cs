/*
 * Flattens the live node tree into the device-pixel items of one frame. Build brackets a
 * depth-first walk with Begin and End, which the list needs to tell whether the picture changed.
 * Walk hands each node's centre and scale down to its children, so no transform is recomputed from
 * the root.
 */
using System.Numerics;

namespace PipiPopo.Platform.Engine;

/// <summary>Walks the roots in draw order and writes what each visible node shows into the draw list.</summary>
internal sealed class DrawListBuilder(Scene scene, SceneLayout layout)
{
    public void Build(IReadOnlyList<Node> roots, DrawList list)
    {
        list.Begin();
        for (int i = 0; i < roots.Count; i++) Walk(roots[i], default, default, list);
        list.End();
    }

    void Walk(Node node, Vector2 parentCentre, Vector2 parentScale, DrawList list)
    {
        // Returning here drops the whole subtree, so an inactive parent hides children that are
        // themselves active.
        if (!SceneLayout.Entered(node)) return;
        var (centre, scale) = node.Parent is null ? layout.RootTransform(node) : layout.ChildTransform(node, parentCentre, parentScale);

        if (node.Shape is { Enabled: true } shape)
        {
            var d = new DrawItem { Kind = DrawKind.Shape, Node = node, Color = shape.Color };
            if (shape.FullScreen)
            {
                // The node's transform, size and corner radius are ignored here; Radius stays 0.
                d.X = scene.ScreenWidth / 2; d.Y = scene.ScreenHeight / 2; d.Width = scene.ScreenWidth; d.Height = scene.ScreenHeight;
            }
            else
            {
                d.X = centre.X; d.Y = centre.Y; d.Width = shape.Size.X * scale.X; d.Height = shape.Size.Y * scale.Y;
                // A negative Y scale must not turn the radius negative; Width and Height keep
                // their sign.
                d.Radius = shape.CornerRadius * MathF.Abs(scale.Y);
            }
            list.Add(in d);
        }
        if (node.Sprite is { Enabled: true, Sprite: not null } slot)
        {
            var d = new DrawItem
            {
                Kind = DrawKind.Sprite, Node = node, Sprite = slot.Sprite, Color = slot.Color,
                X = centre.X, Y = centre.Y, Width = slot.Size.X * scale.X, Height = slot.Size.Y * scale.Y,
            };
            list.Add(in d);
        }
        if (node.Label is { Enabled: true } label && label.Text.Length > 0)
        {
            // Width stays 0 for text. FontSize 20 at a Y scale of 1.5 gives Height 30.
            var d = new DrawItem
            {
                Kind = DrawKind.Text, Node = node, Text = label.Text, Color = label.Color, Align = label.Align,
                X = centre.X, Y = centre.Y, Height = label.FontSize * MathF.Abs(scale.Y),
            };
            list.Add(in d);
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], centre, scale, list);
    }
}
