using System.Numerics;
using PipiPopo.Platform.Services;

namespace PipiPopo.Platform.Engine;

/// <summary>
/// Holds the root nodes and runs frames in a fixed order: deliver taps → Start and Update of active components
/// → resume timed sequences → advance tweens → end-of-frame steps → destroy what was marked → build the draw
/// list. Creation and destruction requested during a frame are applied at fixed points, never while a list is walked.
/// </summary>
public sealed class Scene
{
    readonly List<Node> roots = [];
    readonly List<Component> starting = [];
    readonly List<Component> updating = [];
    readonly List<Node> pendingDestroy = [];
    readonly List<Action> endOfFrame = [];
    readonly List<Action> endOfFrameRunning = [];
    readonly List<(Node Node, TapArea Area, float X, float Y, float W, float H)> tapTargets = [];
    Node? pressed;

    public Scene(PlatformServices services)
    {
        Services = services;
        Assets = new Assets(services.Assets);
        Sequences = new SequenceRunner(this);
        Tweens = new TweenRunner(this);
    }

    public PlatformServices Services { get; }
    public Assets Assets { get; }
    public SequenceRunner Sequences { get; }
    public TweenRunner Tweens { get; }
    public Input Input { get; } = new();
    public Camera MainCamera { get; } = new();
    public DrawList DrawList { get; } = new();

    /// <summary>Seconds since the scene began, summed from frame steps.</summary>
    public double Time { get; private set; }
    public float DeltaTime { get; private set; }
    public long FrameCount { get; private set; }

    public IReadOnlyList<Node> Roots => roots;

    /// <summary>Entries of the start and update lists: a long session's leak check reads it.</summary>
    internal int ListedComponents => starting.Count + updating.Count;

    /// <summary>Off for bots that play without a screen: frames then skip building the draw list.</summary>
    public bool BuildsDrawList { get; set; } = true;

    public float ScreenWidth => Services.Device.ScreenWidth;
    public float ScreenHeight => Services.Device.ScreenHeight;

    // ── creation and destruction ───────────────────────────────────────────────────────────────────────

    /// <summary>Builds the template's node tree, names its root "Name(Clone)" and makes it live.</summary>
    public Node Instantiate(NodeTemplate template, Node? parent = null)
    {
        var root = template.Build(this);
        if (parent is not null) parent.Add(root);
        else AddRoot(root);
        return root;
    }

    public Node AddRoot(Node root)
    {
        int i = roots.Count;
        while (i > 0 && roots[i - 1].Layer > root.Layer) i--;
        roots.Insert(i, root);
        Attach(root);
        return root;
    }

    internal void Attach(Node node)
    {
        SetScene(node);
        if (node.ActiveInHierarchy) Activate(node);
    }

    void SetScene(Node node)
    {
        node.Scene = this;
        foreach (var c in node.Children) SetScene(c);
    }

    internal void Activate(Node node)
    {
        if (!node.ActiveInHierarchy) return;
        if (!node.Awakened)
        {
            node.Awakened = true;
            for (int i = 0; i < node.Components.Count; i++)
            {
                var c = node.Components[i];
                starting.Add(c);
                if (c.HasUpdate) updating.Add(c);
                c.Awake();
            }
        }
        for (int i = 0; i < node.Components.Count; i++)
            if (node.ActiveInHierarchy) node.Components[i].OnEnable();
        for (int i = 0; i < node.Children.Count; i++)
        {
            var child = node.Children[i];
            if (child.ActiveSelf && node.ActiveInHierarchy) Activate(child);
        }
    }

    internal void Deactivate(Node node)
    {
        for (int i = 0; i < node.Components.Count; i++) node.Components[i].OnDisable();
        for (int i = 0; i < node.Children.Count; i++)
            if (node.Children[i].ActiveSelf && node.Children[i].Awakened) Deactivate(node.Children[i]);
    }

    /// <summary>Marks a node for destruction at the end of the frame. From now on it takes no taps and its
    /// tweens and sequences do not run.</summary>
    public void Destroy(Node node)
    {
        if (node.Dying) return;
        MarkDying(node);
        pendingDestroy.Add(node);
    }

    static void MarkDying(Node node)
    {
        node.Dying = true;
        foreach (var c in node.Children) MarkDying(c);
    }

    void ApplyDestroy()
    {
        for (int i = 0; i < pendingDestroy.Count; i++)
        {
            var node = pendingDestroy[i];
            if (node.IsDestroyed) continue;
            CallDestroy(node);
            if (node.Parent is not null) node.Parent.Detach(node);
            else roots.Remove(node);
        }
        pendingDestroy.Clear();
    }

    static void CallDestroy(Node node)
    {
        node.IsDestroyed = true;
        foreach (var c in node.Children) CallDestroy(c);
        node.Audio?.Release();
        if (node.Awakened)
            foreach (var c in node.Components) c.OnDestroy();
    }

    /// <summary>Runs an action once, at the end of the current frame, after every update has been applied.</summary>
    public void AtEndOfFrame(Action action) => endOfFrame.Add(action);

    // ── lookup ─────────────────────────────────────────────────────────────────────────────────────────

    /// <summary>The first live, active node of this name, searching roots in draw order, depth first.</summary>
    public Node? Find(string name)
    {
        foreach (var r in roots)
        {
            if (!r.ActiveInHierarchy || r.Dying) continue;
            var f = FindActive(r, name);
            if (f is not null) return f;
        }
        return null;
    }

    static Node? FindActive(Node n, string name)
    {
        if (n.Name == name) return n;
        foreach (var c in n.Children)
        {
            if (!c.ActiveSelf || c.Dying) continue;
            var f = FindActive(c, name);
            if (f is not null) return f;
        }
        return null;
    }

    // ── the frame ──────────────────────────────────────────────────────────────────────────────────────

    public void Frame(double deltaSeconds)
    {
        Time += deltaSeconds;
        DeltaTime = (float)deltaSeconds;
        FrameCount++;

        DeliverTaps();
        UpdateComponents();
        Sequences.Resume(endOfFrame: false);
        Tweens.Advance();
        Sequences.Resume(endOfFrame: true);
        RunEndOfFrame();
        ApplyDestroy();
        if (BuildsDrawList) BuildDrawList();
        Input.EndFrame();
    }

    void RunEndOfFrame()
    {
        if (endOfFrame.Count == 0) return;
        endOfFrameRunning.AddRange(endOfFrame);
        endOfFrame.Clear();
        foreach (var a in endOfFrameRunning) a();
        endOfFrameRunning.Clear();
    }

    // Components that still wait for Start, and those that update, are kept in flat lists in the order they
    // woke, so a frame touches only them and never walks the node tree.
    void UpdateComponents()
    {
        if (starting.Count > 0)
        {
            int n = starting.Count;
            for (int i = 0; i < n; i++)
            {
                var c = starting[i];
                if (c.Node.Dying || !c.Node.ActiveInHierarchy) continue;
                c.Started = true;
                c.Start();
            }
            starting.RemoveAll(static c => c.Started || c.Node.IsDestroyed);
        }
        int count = updating.Count;
        bool dropped = false;
        for (int i = 0; i < count; i++)
        {
            var c = updating[i];
            var node = c.Node;
            if (node.IsDestroyed) { dropped = true; continue; }
            if (!c.Started || node.Dying || !node.ActiveInHierarchy) continue;
            c.Update(DeltaTime);
        }
        if (dropped) updating.RemoveAll(static c => c.Node.IsDestroyed);
    }

    // ── layout: where a node lands on the screen ───────────────────────────────────────────────────────

    /// <summary>Device pixels per world unit of the main camera.</summary>
    public float PixelsPerUnit => ScreenHeight / (2f * MainCamera.OrthographicSize);

    float CanvasScale(Canvas canvas) => ScreenWidth / canvas.ReferenceResolution.X;

    /// <summary>The node's centre in device pixels and its device pixels per local unit.</summary>
    public (Vector2 Centre, Vector2 Scale) ScreenTransform(Node node)
    {
        if (node.Parent is null)
        {
            if (node.Canvas is not null)
            {
                float s = CanvasScale(node.Canvas);
                return (new Vector2(ScreenWidth / 2, ScreenHeight / 2), new Vector2(s, s) * AsV2(node.LocalScale));
            }
            float ppu = PixelsPerUnit;
            return (new Vector2(ScreenWidth / 2 + node.LocalPosition.X * ppu, ScreenHeight / 2 - node.LocalPosition.Y * ppu),
                new Vector2(ppu, ppu) * AsV2(node.LocalScale));
        }
        var (pc, ps) = ScreenTransform(node.Parent);
        return ChildTransform(node, pc, ps);
    }

    (Vector2 Centre, Vector2 Scale) ChildTransform(Node node, Vector2 parentCentre, Vector2 parentScale)
    {
        var parent = node.Parent!;
        Vector2 origin = parentCentre;
        if (parent.Canvas is not null && parent.Parent is null)
            origin = new Vector2(node.Anchor.X * ScreenWidth, (1 - node.Anchor.Y) * ScreenHeight);
        var centre = origin + new Vector2(node.LocalPosition.X * parentScale.X, -node.LocalPosition.Y * parentScale.Y);
        return (centre, parentScale * AsV2(node.LocalScale));
    }

    static Vector2 AsV2(Vector3 v) => new(v.X, v.Y);

    // ── taps ───────────────────────────────────────────────────────────────────────────────────────────

    /// <summary>The topmost live node with an enabled tap area under a point, or null.</summary>
    public Node? HitTest(Vector2 p)
    {
        CollectTapTargets();
        for (int i = tapTargets.Count - 1; i >= 0; i--)
        {
            var t = tapTargets[i];
            if (t.Area.FullScreen ||
                (MathF.Abs(p.X - t.X) <= MathF.Abs(t.W) / 2 && MathF.Abs(p.Y - t.Y) <= MathF.Abs(t.H) / 2))
                return t.Node;
        }
        return null;
    }

    void DeliverTaps()
    {
        int n = Input.PendingCount;
        for (int i = 0; i < n; i++)
        {
            var (phase, pos) = Input.Pending(i);
            var hit = HitTest(pos);
            if (phase == PointerPhase.Press) { pressed = hit; continue; }
            var down = pressed;
            pressed = null;
            if (hit is null || hit != down) continue;
            foreach (var c in hit.Components)
                if (c is ITapHandler h && !hit.Dying && hit.ActiveInHierarchy && hit.TapArea is { Enabled: true })
                    h.OnTap();
        }
    }

    void CollectTapTargets()
    {
        tapTargets.Clear();
        foreach (var r in roots) Walk(r, default, default, collectTaps: true);
    }

    // ── the draw list ──────────────────────────────────────────────────────────────────────────────────

    void BuildDrawList()
    {
        DrawList.Clear();
        foreach (var r in roots) Walk(r, default, default, collectTaps: false);
    }

    void Walk(Node node, Vector2 parentCentre, Vector2 parentScale, bool collectTaps)
    {
        if (!node.ActiveSelf || node.Dying || !node.Awakened) return;
        if (node.Canvas is { Enabled: false }) return;
        var (centre, scale) = node.Parent is null ? ScreenTransform(node) : ChildTransform(node, parentCentre, parentScale);

        if (collectTaps)
        {
            if (node.TapArea is { Enabled: true } area)
                tapTargets.Add((node, area, centre.X, centre.Y, area.Size.X * scale.X, area.Size.Y * scale.Y));
        }
        else
        {
            if (node.Shape is { Enabled: true } shape)
            {
                ref var d = ref DrawList.Add();
                d.Kind = DrawKind.Shape;
                d.Node = node;
                d.Color = shape.Color;
                if (shape.FullScreen)
                {
                    d.X = ScreenWidth / 2; d.Y = ScreenHeight / 2; d.Width = ScreenWidth; d.Height = ScreenHeight;
                }
                else
                {
                    d.X = centre.X; d.Y = centre.Y; d.Width = shape.Size.X * scale.X; d.Height = shape.Size.Y * scale.Y;
                    d.Radius = shape.CornerRadius * MathF.Abs(scale.Y);
                }
            }
            if (node.Sprite is { Enabled: true, Sprite: not null } slot)
            {
                ref var d = ref DrawList.Add();
                d.Kind = DrawKind.Sprite;
                d.Node = node;
                d.Sprite = slot.Sprite;
                d.Color = slot.Color;
                d.X = centre.X; d.Y = centre.Y; d.Width = slot.Size.X * scale.X; d.Height = slot.Size.Y * scale.Y;
            }
            if (node.Label is { Enabled: true } label && label.Text.Length > 0)
            {
                ref var d = ref DrawList.Add();
                d.Kind = DrawKind.Text;
                d.Node = node;
                d.Text = label.Text;
                d.Color = label.Color;
                d.Align = label.Align;
                d.X = centre.X; d.Y = centre.Y; d.Height = label.FontSize * MathF.Abs(scale.Y);
                d.Width = 0;
            }
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], centre, scale, collectTaps);
    }

    /// <summary>Ends every sequence and tween and drops every node; the next boot starts from nothing.</summary>
    public void Clear()
    {
        Sequences.Clear();
        Tweens.Clear();
        roots.Clear();
        starting.Clear();
        updating.Clear();
        pendingDestroy.Clear();
        endOfFrame.Clear();
    }
}
