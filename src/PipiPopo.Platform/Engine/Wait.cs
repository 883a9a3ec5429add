namespace PipiPopo.Platform.Engine;

public enum WaitKind { Seconds, EndOfFrame, Until, Task }

/// <summary>What a timed sequence may yield: a number of seconds, the end of the frame, a condition, a task.</summary>
public readonly struct Wait
{
    Wait(WaitKind kind, double seconds, Func<bool>? until, Task? task)
    {
        Kind = kind;
        SecondsValue = seconds;
        Condition = until;
        PendingTask = task;
    }

    public WaitKind Kind { get; }
    public double SecondsValue { get; }
    public Func<bool>? Condition { get; }
    public Task? PendingTask { get; }

    public static Wait Seconds(double seconds) => new(WaitKind.Seconds, seconds, null, null);
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0, null, null);
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, condition, null);
    public static Wait For(Task task) => new(WaitKind.Task, 0, null, task);
}
