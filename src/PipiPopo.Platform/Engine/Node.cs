using System.Numerics;

namespace PipiPopo.Platform.Engine;

/// <summary>
/// An object of the scene: a name, an active flag, a place in the tree, a transform and optional parts
/// (sprite slot, label, shape, tap area, audio source) and components. Scene nodes are placed in world units;
/// nodes under a canvas root in reference pixels.
/// </summary>
public sealed class Node
{
    readonly List<Node> children = [];
    readonly List<Component> components = [];
    bool activeSelf = true;

    public Node(string name) => Name = name;

    public string Name { get; set; }
    public Scene? Scene { get; internal set; }
    public Node? Parent { get; private set; }
    public IReadOnlyList<Node> Children => children;
    public IReadOnlyList<Component> Components => components;

    public Vector3 LocalPosition = Vector3.Zero;
    public Vector3 LocalScale = Vector3.One;

    /// <summary>For a child of a canvas root: the point of the screen its position is measured from, (0,0)
    /// bottom left to (1,1) top right.</summary>
    public Vector2 Anchor = new(0.5f, 0.5f);

    /// <summary>Draw order of a root among roots; children draw after their parent, in list order.</summary>
    public int Layer { get; set; }

    public SpriteSlot? Sprite { get; set; }
    public Label? Label { get; set; }
    public Shape? Shape { get; set; }
    public TapArea? TapArea { get; set; }
    AudioSource? audio;
    public AudioSource? Audio
    {
        get => audio;
        set { audio = value; if (value is not null) value.Node = this; }
    }
    public Canvas? Canvas { get; set; }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeSelf && !Dying && (Parent?.ActiveInHierarchy ?? Scene is not null);

    /// <summary>Destroyed: its OnDestroy calls have run and it has left the tree at the end of a frame.</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool Awakened;

    /// <summary>Marked for destruction this frame, or already destroyed.</summary>
    public bool Dying { get; internal set; }

    public Node Add(Node child)
    {
        if (child.Parent is not null) throw new InvalidOperationException($"{child.Name} already has a parent");
        children.Add(child);
        child.Parent = this;
        if (Scene is not null) Scene.Attach(child);
        return child;
    }

    internal void Detach(Node child)
    {
        children.Remove(child);
        child.Parent = null;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        component.Node = this;
        components.Add(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    public T Get<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"{Name} has no {typeof(T).Name}");

    public void SetActive(bool active)
    {
        if (activeSelf == active) return;
        bool was = ActiveInHierarchy;
        activeSelf = active;
        bool now = ActiveInHierarchy;
        if (was == now || Scene is null) return;
        if (now) Scene.Activate(this);
        else Scene.Deactivate(this);
    }

    /// <summary>The first descendant (depth first) with this name, active or not.</summary>
    public Node? Find(string name)
    {
        foreach (var c in children)
        {
            if (c.Name == name) return c;
            var f = c.Find(name);
            if (f is not null) return f;
        }
        return null;
    }

    public Node Child(string name) => Find(name) ?? throw new InvalidOperationException($"{Name} has no {name}");

    public Vector3 WorldPosition
    {
        get
        {
            if (Parent is null) return LocalPosition;
            var p = Parent.WorldPosition;
            var s = Parent.WorldScale;
            return p + LocalPosition * s;
        }
    }

    public Vector3 WorldScale => Parent is null ? LocalScale : Parent.WorldScale * LocalScale;

    /// <summary>Sends a named message to every handler registered by this node's components.</summary>
    public void SendMessage(string message)
    {
        foreach (var c in components) c.Receive(message);
    }

    public override string ToString() => Name;
}
