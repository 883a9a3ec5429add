using System.Numerics;

namespace PipiPopo.Platform.Engine;

/// <summary>Finds the tap areas on the screen, in draw order, and the topmost one under a point.</summary>
internal sealed class HitTester(SceneLayout layout)
{
    readonly List<TapTarget> targets = [];

    public IReadOnlyList<TapTarget> Targets => targets;

    public void Collect(IReadOnlyList<Node> roots)
    {
        targets.Clear();
        for (int i = 0; i < roots.Count; i++) Walk(roots[i], default, default);
    }

    /// <summary>The topmost target under the point among those last collected, or null.</summary>
    public Node? Topmost(Vector2 p)
    {
        for (int i = targets.Count - 1; i >= 0; i--)
        {
            var t = targets[i];
            if (t.Area.FullScreen ||
                (MathF.Abs(p.X - t.X) <= MathF.Abs(t.W) / 2 && MathF.Abs(p.Y - t.Y) <= MathF.Abs(t.H) / 2))
                return t.Node;
        }
        return null;
    }

    void Walk(Node node, Vector2 parentCentre, Vector2 parentScale)
    {
        if (!SceneLayout.Entered(node)) return;
        var (centre, scale) = node.Parent is null ? layout.RootTransform(node) : layout.ChildTransform(node, parentCentre, parentScale);
        if (node.TapArea is { Enabled: true } area)
            targets.Add(new TapTarget(node, area, centre.X, centre.Y, area.Size.X * scale.X, area.Size.Y * scale.Y));
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], centre, scale);
    }
}
