namespace PipiPopo.Desktop.Window;

/// <summary>
/// Turns real elapsed time into whole app steps of 1/60 s, so the window runs the same timeline as the headless
/// app. A late frame gets several steps; a long stall (a debugger, a suspended laptop) is cut to a few steps
/// instead of being caught up in a rush. Paused (the window minimized), time is dropped: the app stands still,
/// as the phone app does in the background.
/// </summary>
internal sealed class FixedStepClock
{
    public const double Step = 1.0 / 60.0;
    /// <summary>At most this many steps for one real frame at normal speed (0.1 s).</summary>
    public const int MaxSteps = 6;
    // Real time is summed in floating point: a step counts as due a hair early so 3 × 1/60 s is three steps.
    const double Tolerance = 1e-6;

    double pending;
    double timeScale = 1;

    /// <summary>App seconds per real second: above 1 only for tests driving the window through --control.</summary>
    public double TimeScale
    {
        get => timeScale;
        set => timeScale = value is > 0 and <= MaxTimeScale ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    public const double MaxTimeScale = 20;

    /// <summary>Makes the next advance run at least one step, so the first frame shows a stepped app.</summary>
    public void Prime() => pending = Math.Max(pending, Step);

    /// <summary>
    /// Adds real elapsed seconds and returns how many steps are due now. After a sleep the host chose (a still
    /// screen), <paramref name="catchUp"/> allows the steps it slept through, so no app time is dropped.
    /// </summary>
    public int Advance(double realSeconds, bool paused, int catchUp = 0)
    {
        if (paused || realSeconds < 0)
        {
            pending = paused ? 0 : pending;
            return 0;
        }
        pending += realSeconds * timeScale;
        int steps = (int)((pending + Tolerance) / Step);
        int max = Math.Max((int)Math.Ceiling(MaxSteps * timeScale), catchUp);
        if (steps > max)
        {
            pending = 0;
            return max;
        }
        pending = Math.Max(0, pending - steps * Step);
        return steps;
    }

    /// <summary>Real seconds until the next step is due.</summary>
    public double UntilNextStep => Math.Max(0, Step - pending) / timeScale;
}
