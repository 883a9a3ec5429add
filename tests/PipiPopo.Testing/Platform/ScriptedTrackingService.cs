using PipiPopo.Platform.Services;

namespace PipiPopo.Testing.Platform;

/// <summary>
/// A tracking service with a scripted status. A request answers with <see cref="Answer"/> (the current status
/// when unset) and makes it the status, at once or, with <see cref="Hold"/>, when the test calls
/// <see cref="AnswerPending"/>. Unavailable, it answers NotSupported as a platform without the service does.
/// </summary>
public sealed class ScriptedTrackingService : ITrackingService
{
    readonly List<Action<TrackingStatus>> pending = [];

    public bool Available { get; set; }
    public TrackingStatus Status { get; set; } = TrackingStatus.NotSupported;
    public TrackingStatus? Answer { get; set; }
    public bool Hold { get; set; }
    public int Requests { get; private set; }
    /// <summary>The callbacks of held requests, in order.</summary>
    public IReadOnlyList<Action<TrackingStatus>> Pending => pending;

    public void RequestAuthorization(Action<TrackingStatus> callback)
    {
        Requests++;
        if (Hold) pending.Add(callback);
        else Respond(callback);
    }

    public void AnswerPending()
    {
        var now = pending.ToArray();
        pending.Clear();
        foreach (var c in now) Respond(c);
    }

    void Respond(Action<TrackingStatus> callback)
    {
        if (!Available)
        {
            callback(TrackingStatus.NotSupported);
            return;
        }
        if (Answer is { } a) Status = a;
        callback(Status);
    }
}
