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
    readonly SceneLayout layout;
    readonly HitTester hits;
    readonly DrawListBuilder drawing;
    Node? pressed;

    /// <summary>The node with a tap area that a pointer went down on and has not been let go of yet, or null.</summary>
    public Node? Pressed => pressed is { Dying: false } p && p.ActiveInHierarchy ? p : null;

    public Scene(PlatformServices services)
    {
        Services = services;
        Assets = new Assets(services.Assets);
        Sequences = new SequenceRunner(this);
        Tweens = new TweenRunner(this);
        layout = new SceneLayout(this);
        hits = new HitTester(layout);
        drawing = new DrawListBuilder(this, layout);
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
        if (BuildsDrawList) drawing.Build(roots, DrawList);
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

    /// <summary>
    /// App seconds from now in which no frame can change anything unless input comes: 0 while something needs
    /// every frame (a tween, a component starting or updating, a sequence waiting on a condition, a tap to
    /// deliver), else the time to the nearest timed wait or component's own next change; infinite when nothing
    /// is due at all. A host may sleep that long and then run the steps it skipped, which changes nothing.
    /// </summary>
    public double QuietSeconds()
    {
        if (Tweens.Count > 0 || endOfFrame.Count > 0 || pendingDestroy.Count > 0 || Input.PendingCount > 0 || Input.BackPressed)
            return 0;
        // Components of inactive nodes wait in the start list until their node is shown; they start no sooner.
        for (int i = 0; i < starting.Count; i++)
            if (!starting[i].Node.Dying && starting[i].Node.ActiveInHierarchy) return 0;
        double quiet = Sequences.QuietSeconds();
        for (int i = 0; i < updating.Count && quiet > 0; i++)
        {
            var c = updating[i];
            var node = c.Node;
            if (node.IsDestroyed || node.Dying || !node.ActiveInHierarchy) continue;
            quiet = Math.Min(quiet, c.Started ? Math.Max(0, c.QuietSeconds) : 0);
        }
        return quiet;
    }

    // ── layout, taps and the draw list (each its own job) ──────────────────────────────────────────────

    /// <summary>Device pixels per world unit of the main camera.</summary>
    public float PixelsPerUnit => layout.PixelsPerUnit;

    /// <summary>The node's centre in device pixels and its device pixels per local unit.</summary>
    public (Vector2 Centre, Vector2 Scale) ScreenTransform(Node node) => layout.ScreenTransform(node);

    /// <summary>The topmost live node with an enabled tap area under a point, or null.</summary>
    public Node? HitTest(Vector2 p)
    {
        hits.Collect(roots);
        return hits.Topmost(p);
    }

    /// <summary>Every enabled tap area on the screen now, in draw order (the last is on top).</summary>
    public IReadOnlyList<TapTarget> TapTargets()
    {
        hits.Collect(roots);
        return hits.Targets;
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
