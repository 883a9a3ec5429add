namespace PipiPopo.Platform.Engine;

public enum TweenKind { ScaleX, Value, Volume }

/// <summary>
/// A linear animation of one value owned by a node: the x of the node's scale, a free value reported to
/// <see cref="OnUpdate"/>, or an audio source's volume. Configured like a sentence:
/// <c>Tween.Value(node, 255, 0, 2f).Delay(0.5f).OnUpdate(ChangeColor).OnComplete(DisableEnd)</c>.
/// It ends silently when its node is destroyed.
/// </summary>
public sealed class Tween
{
    internal Tween(TweenKind kind, Node owner, float? from, float to, float seconds, AudioSource? audio)
    {
        Kind = kind;
        Owner = owner;
        fromValue = from;
        To = to;
        Duration = seconds;
        this.audio = audio;
    }

    readonly AudioSource? audio;
    float? fromValue;
    Action<float>? onUpdate;
    Action? onComplete;

    public TweenKind Kind { get; }
    public Node Owner { get; }
    public float To { get; }
    public float Duration { get; }
    public float DelaySeconds { get; private set; }
    public bool IsDone { get; private set; }
    internal double StartTime;
    bool started;

    public static Tween ScaleX(Node node, float to, float seconds) =>
        Add(new Tween(TweenKind.ScaleX, node, null, to, seconds, null));

    public static Tween Value(Node node, float from, float to, float seconds) =>
        Add(new Tween(TweenKind.Value, node, from, to, seconds, null));

    public static Tween Volume(Node node, float to, float seconds) =>
        Add(new Tween(TweenKind.Volume, node, null, to, seconds,
            node.Audio ?? throw new InvalidOperationException($"{node.Name} has no audio source")));

    static Tween Add(Tween t)
    {
        var scene = t.Owner.Scene ?? throw new InvalidOperationException($"{t.Owner.Name} is not in a scene");
        t.StartTime = scene.Time;
        scene.Tweens.Add(t);
        return t;
    }

    public Tween Delay(float seconds) { DelaySeconds = seconds; return this; }
    public Tween OnUpdate(Action<float> handler) { onUpdate = handler; return this; }
    public Tween OnComplete(Action handler) { onComplete = handler; return this; }

    public void Kill() => IsDone = true;

    float Current => Kind switch
    {
        TweenKind.ScaleX => Owner.LocalScale.X,
        TweenKind.Volume => audio!.Volume,
        _ => fromValue ?? 0f,
    };

    void Apply(float v)
    {
        switch (Kind)
        {
            case TweenKind.ScaleX: Owner.LocalScale.X = v; break;
            case TweenKind.Volume: audio!.Volume = v; break;
        }
        onUpdate?.Invoke(v);
    }

    /// <summary>Advances to the scene time; at the end it applies the end value, sets <see cref="IsDone"/> and calls the completion.</summary>
    internal void Advance(double now, double epsilon)
    {
        if (IsDone) return;
        if (Owner.Dying) { IsDone = true; return; }
        double elapsed = now - StartTime - DelaySeconds;
        if (elapsed + epsilon < 0) return;
        if (!started)
        {
            // The start value is taken when the delay is over, as the value stands then.
            fromValue ??= Current;
            started = true;
        }
        float from = fromValue!.Value;
        if (elapsed + epsilon >= Duration)
        {
            Apply(To);
            IsDone = true;
            onComplete?.Invoke();
            return;
        }
        float k = Duration <= 0 ? 1f : (float)(Math.Max(0, elapsed) / Duration);
        Apply(from + (To - from) * k);
    }
}

/// <summary>Advances every tween once a frame; tweens added during the pass start on the next one.</summary>
public sealed class TweenRunner(Scene scene)
{
    const double Epsilon = 1e-6;
    readonly List<Tween> tweens = [];

    public int Count => tweens.Count;

    internal void Add(Tween t) => tweens.Add(t);

    internal void Advance()
    {
        int count = tweens.Count;
        for (int i = 0; i < count; i++) tweens[i].Advance(scene.Time, Epsilon);
        tweens.RemoveAll(static t => t.IsDone);
    }

    internal void Clear() => tweens.Clear();
}
