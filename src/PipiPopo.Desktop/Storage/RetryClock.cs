using System.Diagnostics;

namespace PipiPopo.Desktop.Storage;

/// <summary>
/// Paces the retries of a write that failed: the first again after a quarter of a second, then doubling up to
/// two seconds, so a full disk or a blocked file costs a few tries a second at most instead of one every frame.
/// </summary>
internal sealed class RetryClock(Func<TimeSpan>? now = null)
{
    static readonly TimeSpan First = TimeSpan.FromSeconds(0.25), Longest = TimeSpan.FromSeconds(2);

    readonly Func<TimeSpan> now = now ?? (static () => Stopwatch.GetElapsedTime(Started));
    static readonly long Started = Stopwatch.GetTimestamp();
    TimeSpan wait = TimeSpan.Zero, next;

    /// <summary>False while the wait after the last failure is not over.</summary>
    public bool Due => wait == TimeSpan.Zero || now() >= next;

    public bool Failing => wait != TimeSpan.Zero;

    public void Failed()
    {
        wait = wait == TimeSpan.Zero ? First : TimeSpan.FromTicks(Math.Min(wait.Ticks * 2, Longest.Ticks));
        next = now() + wait;
    }

    public void Succeeded() => wait = TimeSpan.Zero;
}
