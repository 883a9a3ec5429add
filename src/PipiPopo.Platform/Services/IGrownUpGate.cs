namespace PipiPopo.Platform.Services;

/// <summary>What a grown-up is asked to let through.</summary>
public enum GateReason { LeaveGame, Corner, Quit }

/// <summary>
/// The grown-ups' gate: a task a small child cannot do, put before what a child must not reach alone (an address
/// outside the game, the grown-ups' corner, quitting a game kept in front).
/// </summary>
public interface IGrownUpGate
{
    /// <summary>
    /// Asks, and calls <paramref name="answered"/> once: true when the task was done (at once when the gate is
    /// off), false when it was cancelled or cannot be asked now (it is already asking).
    /// </summary>
    void Ask(GateReason reason, Action<bool> answered);

    /// <summary>The gate is up now.</summary>
    bool Asking { get; }
}
