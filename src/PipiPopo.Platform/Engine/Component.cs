namespace PipiPopo.Platform.Engine;

/// <summary>
/// Behaviour attached to a node. The scene calls <see cref="Awake"/> and <see cref="OnEnable"/> when the node
/// first becomes active, <see cref="Start"/> before its first <see cref="Update"/>, and <see cref="OnDestroy"/>
/// when the node is destroyed at the end of a frame.
/// </summary>
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods)]
public abstract class Component
{
    List<(string Message, Action Handler)>? handlers;

    public Node Node { get; internal set; } = null!;
    public Scene Scene => Node.Scene ?? throw new InvalidOperationException($"{Node.Name} is not in a scene");
    public Services.PlatformServices Services => Scene.Services;

    internal bool Started;

    /// <summary>Whether this type overrides <see cref="Update"/>; the frame loop skips the call otherwise.</summary>
    internal readonly bool HasUpdate;

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> UpdateOverrides = new();

    // The class's annotation keeps every component's public methods through trimming, so the look-up holds
    // in a trimmed or ahead-of-time build too.
    protected Component()
    {
        var type = GetType();
        if (!UpdateOverrides.TryGetValue(type, out HasUpdate))
            UpdateOverrides[type] = HasUpdate = type.GetMethod(nameof(Update), [typeof(float)])!.DeclaringType != typeof(Component);
    }

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void OnDisable() { }
    public virtual void Start() { }
    public virtual void Update(float deltaTime) { }

    /// <summary>
    /// App seconds during which Update will change nothing unless input comes: 0 (the default) when it may
    /// change something in any frame. A still screen lets the host sleep this long.
    /// </summary>
    public virtual double QuietSeconds => 0;
    public virtual void OnDestroy() { }

    /// <summary>Answers a named message sent to this node with <see cref="Node.SendMessage"/>.</summary>
    protected void OnMessage(string message, Action handler) => (handlers ??= []).Add((message, handler));

    internal void Receive(string message)
    {
        if (handlers is null) return;
        foreach (var (m, h) in handlers)
            if (m == message) h();
    }

    /// <summary>Starts a timed sequence owned by this node; it ends silently when the node is destroyed.</summary>
    protected Sequence StartSequence(IEnumerator<Wait> routine) => Scene.Sequences.Start(Node, routine);
}
