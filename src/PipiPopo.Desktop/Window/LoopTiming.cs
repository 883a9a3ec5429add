namespace PipiPopo.Desktop.Window;

/// <summary>What the loop knows at the end of a turn when it decides how long to sleep.</summary>
/// <param name="QuietReal">Real seconds in which nothing changes without input (infinite while paused and nothing is due).</param>
/// <param name="UntilNextStep">Real seconds until the next fixed step is due.</param>
/// <param name="Longest">The longest a still screen may sleep.</param>
/// <param name="StepsLeft">Steps before the run ends (--frames), or long.MaxValue.</param>
/// <param name="SinceDrawn">Real seconds since the window was last drawn.</param>
/// <param name="Refresh">A still screen is drawn again after this long anyway.</param>
internal readonly record struct SleepAsk(bool Minimized, bool FreshInput, double QuietReal, double UntilNextStep, double Longest,
    long StepsLeft, double TimeScale, double SinceDrawn, double Refresh);

/// <summary>
/// The loop's arithmetic of time, apart from the window: how long a turn may be followed by a sleep, and how many
/// steps a quiet sleep passes over (they are caught up after it, so no app time is dropped). The fixed steps
/// themselves are <see cref="FixedStepClock"/>'s.
/// </summary>
internal static class LoopTiming
{
    /// <summary>How long the turn that just ended may be followed by a sleep, from its start.</summary>
    public static double SleepSeconds(in SleepAsk a)
    {
        // Minimized, the app stands still: one step's pace is enough to notice the window coming back.
        if (a.Minimized) return FixedStepClock.Step;
        // The input that ended the last sleep was read just now: the next turn hands it to the app.
        if (a.FreshInput) return 0;
        // While something needs every step, the sleep ends at the next one; a still screen sleeps until it next has
        // something to do, at most the longest.
        double wait = a.QuietReal <= a.UntilNextStep ? a.UntilNextStep : Math.Min(a.QuietReal, a.Longest);
        // The last of the frames asked for ends the run when it is due, not at the end of a long sleep.
        double untilLast = a.UntilNextStep + (Math.Min(a.StepsLeft, int.MaxValue) - 1) * FixedStepClock.Step / a.TimeScale;
        return Math.Max(0, Math.Min(Math.Min(wait, untilLast), a.Refresh - a.SinceDrawn));
    }

    /// <summary>
    /// The steps a sleep of <paramref name="wait"/> seconds, after <paramref name="spent"/> seconds of the turn's own
    /// work, may pass over and have caught up at once after it: none for a sleep of a step or less (the clock's
    /// own pace covers it), else the whole span's steps and one to spare for rounding.
    /// </summary>
    public static int QuietSteps(double wait, double spent, double timeScale) =>
        wait > FixedStepClock.Step ? (int)Math.Ceiling((wait + spent) * timeScale / FixedStepClock.Step) + 1 : 0;
}
