namespace PipiPopo.Platform.Engine;

/// <summary>A running timed sequence: an iterator of waits owned by a node.</summary>
public sealed class Sequence
{
    internal Sequence(Node owner, IEnumerator<Wait> routine)
    {
        Owner = owner;
        Routine = routine;
    }

    public Node Owner { get; }
    internal IEnumerator<Wait> Routine { get; }
    internal Wait Current;
    internal double ResumeAt;
    public bool IsDone { get; internal set; }

    public void Stop() => IsDone = true;
}

/// <summary>
/// Runs timed sequences. A new sequence runs its first step at once, as it is started; later steps resume in
/// the frame whose time has reached their wait. Sequences started during a step join the next pass, so the list
/// is never changed while it is walked.
/// </summary>
public sealed class SequenceRunner(Scene scene)
{
    // The clock compares against waits summed from 1/60 s frames; this keeps 24 frames equal to 0.4 s.
    const double Epsilon = 1e-6;

    readonly List<Sequence> running = [];

    public int Count => running.Count;

    public Sequence Start(Node owner, IEnumerator<Wait> routine)
    {
        var s = new Sequence(owner, routine);
        running.Add(s);
        Step(s);
        return s;
    }

    void Step(Sequence s)
    {
        if (s.Owner.Dying) { End(s); return; }
        if (!s.Routine.MoveNext()) { End(s); return; }
        s.Current = s.Routine.Current;
        if (s.Current.Kind == WaitKind.Seconds) s.ResumeAt = scene.Time + s.Current.SecondsValue;
    }

    bool Ready(Sequence s, bool endOfFrame) => s.Current.Kind switch
    {
        WaitKind.Seconds => !endOfFrame && scene.Time + Epsilon >= s.ResumeAt,
        WaitKind.EndOfFrame => endOfFrame,
        WaitKind.Until => !endOfFrame && s.Current.Condition!(),
        WaitKind.Task => !endOfFrame && s.Current.PendingTask!.IsCompleted,
        _ => false,
    };

    /// <summary>App seconds until the nearest timed wait ends: 0 when a sequence waits on anything else.</summary>
    internal double QuietSeconds()
    {
        double quiet = double.PositiveInfinity;
        for (int i = 0; i < running.Count; i++)
        {
            var s = running[i];
            if (s.IsDone || s.Owner.Dying || s.Current.Kind != WaitKind.Seconds) return 0;
            quiet = Math.Min(quiet, Math.Max(0, s.ResumeAt - scene.Time));
        }
        return quiet;
    }

    internal void Resume(bool endOfFrame)
    {
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var s = running[i];
            if (s.IsDone) { End(s); continue; }
            if (s.Owner.Dying) { End(s); continue; }
            if (Ready(s, endOfFrame)) Step(s);
        }
        running.RemoveAll(static s => s.IsDone);
    }

    // Disposing runs the routine's finally blocks, so an ended sequence leaves nothing half done.
    static void End(Sequence s)
    {
        s.IsDone = true;
        s.Routine.Dispose();
    }

    internal void Clear()
    {
        foreach (var s in running) s.Routine.Dispose();
        running.Clear();
    }
}
