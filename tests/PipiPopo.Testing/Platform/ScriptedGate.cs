using PipiPopo.Platform.Services;

namespace PipiPopo.Testing.Platform;

/// <summary>
/// The grown-ups' gate as a test plays it: it passes at once, or, with <see cref="Hold"/>, waits for
/// <see cref="Answer"/>; every question is recorded with its reason.
/// </summary>
public sealed class ScriptedGate : IGrownUpGate
{
    readonly List<GateReason> asked = [];
    Action<bool>? waiting;

    public IReadOnlyList<GateReason> Asked => asked;
    /// <summary>Questions wait for <see cref="Answer"/> instead of passing at once.</summary>
    public bool Hold { get; set; }
    public bool Asking => waiting is not null;

    public void Ask(GateReason reason, Action<bool> answered)
    {
        if (Asking)
        {
            answered(false);
            return;
        }
        asked.Add(reason);
        if (Hold) waiting = answered;
        else answered(true);
    }

    /// <summary>Answers the question that waits: true as a grown-up who did the task, false as "Cancel".</summary>
    public void Answer(bool passed)
    {
        var w = waiting ?? throw new InvalidOperationException("the gate is not asking");
        waiting = null;
        w(passed);
    }
}

/// <summary>The system's motion setting as the test sets it; none by default.</summary>
public sealed class FixedMotionPreference : IMotionPreference
{
    public bool? ReducedMotion { get; set; }
}
