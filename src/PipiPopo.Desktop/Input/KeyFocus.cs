using System.Numerics;
using PipiPopo.Platform.Engine;

namespace PipiPopo.Desktop.Input;

/// <summary>
/// Keyboard play: a focus that moves over the buttons and cards a finger could tap now, in reading order (rows
/// top to bottom, each left to right), and taps the focused one exactly where a finger would. It shows only
/// once a key moved it and hides again when the pointer is used. A focus that a new screen covers is let go
/// with its ring: the screen below lives on under the match, and its button must not stay focused there.
/// </summary>
internal sealed class KeyFocus
{
    readonly List<TapTarget> reachable = [];
    readonly ReadingOrder order = new();
    Node? focused;
    Scene? scene;
    // The frame the focused node was last found on top at its centre; a still scene is not hit-tested again.
    long reachableAt = -1;

    /// <summary>The focused node while it is live and a finger could still tap it; otherwise none, and the ring hidden.</summary>
    public Node? Focused
    {
        get
        {
            if (focused is not { } n) return null;
            if (Live(n) && Reachable(n)) return n;
            focused = null;
            Visible = false;
            return null;
        }
    }

    /// <summary>Whether the ring is drawn: after a key moved or used the focus, until the pointer moves.</summary>
    public bool Visible { get; private set; }

    public void Hide() => Visible = false;

    /// <summary>The focused node's box in device pixels while the ring shows.</summary>
    public (Vector2 Centre, Vector2 Size)? Ring(Scene scene)
    {
        this.scene = scene;
        if (!Visible || Focused is not { TapArea: { } area } node) return null;
        var (centre, scale) = scene.ScreenTransform(node);
        return (centre, new Vector2(MathF.Abs(area.Size.X * scale.X), MathF.Abs(area.Size.Y * scale.Y)));
    }

    public void Move(Scene scene, FocusMove move)
    {
        this.scene = scene;
        Collect(scene);
        Visible = true;
        if (reachable.Count == 0)
        {
            focused = null;
            return;
        }
        int at = reachable.FindIndex(t => t.Node == focused);
        if (at < 0)
        {
            // Nothing focused on this screen yet: the first key lands on the first control.
            focused = reachable[0].Node;
            reachableAt = scene.FrameCount;
            return;
        }
        focused = move switch
        {
            FocusMove.Next => reachable[(at + 1) % reachable.Count].Node,
            FocusMove.Previous => reachable[(at - 1 + reachable.Count) % reachable.Count].Node,
            _ => Vertical(at, move == FocusMove.Down ? 1 : -1),
        };
        reachableAt = scene.FrameCount;
    }

    /// <summary>
    /// Taps the focused control. With the ring hidden it only shows the ring again (nobody taps what they cannot
    /// see); with nothing focused it shows it on the first control.
    /// </summary>
    public void Activate(Scene scene)
    {
        this.scene = scene;
        if (Focused is not { } node)
        {
            Move(scene, FocusMove.Next);
            return;
        }
        if (!Visible)
        {
            Visible = true;
            return;
        }
        var (centre, _) = scene.ScreenTransform(node);
        scene.Input.Press(centre);
        scene.Input.Release(centre);
    }

    /// <summary>The nearest control by x in the next row up or down; stays put at the edge.</summary>
    Node Vertical(int at, int direction)
    {
        int row = order.RowOf(at);
        int target = row + direction;
        if (target < 0 || target >= order.Rows) return reachable[at].Node;
        float x = reachable[at].X;
        Node best = reachable[at].Node;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < reachable.Count; i++)
        {
            if (order.RowOf(i) != target) continue;
            float d = MathF.Abs(reachable[i].X - x);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = reachable[i].Node;
            }
        }
        return best;
    }

    /// <summary>The controls a finger could tap now: live tap handlers not covered by anything at their centre.</summary>
    void Collect(Scene scene)
    {
        reachable.Clear();
        var targets = scene.TapTargets();
        for (int i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            if (t.Area.FullScreen || t.W == 0 || t.H == 0 || !HasHandler(t.Node)) continue;
            reachable.Add(t);
        }
        // Hit testing re-collects the scene's list, so the candidates are copied first.
        for (int i = reachable.Count - 1; i >= 0; i--)
            if (scene.HitTest(new Vector2(reachable[i].X, reachable[i].Y)) != reachable[i].Node) reachable.RemoveAt(i);
        order.Sort(reachable);
    }

    /// <summary>Whether the node is still the topmost tap area at its centre, as it was when the focus moved there.</summary>
    bool Reachable(Node node)
    {
        if (scene is null) return true;
        if (reachableAt == scene.FrameCount) return true;
        if (scene.HitTest(scene.ScreenTransform(node).Centre) != node) return false;
        reachableAt = scene.FrameCount;
        return true;
    }

    static bool HasHandler(Node node)
    {
        foreach (var c in node.Components)
            if (c is ITapHandler) return true;
        return false;
    }

    static bool Live(Node n) => !n.Dying && !n.IsDestroyed && n.ActiveInHierarchy && n.TapArea is { Enabled: true };
}
