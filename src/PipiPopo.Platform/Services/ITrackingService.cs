namespace PipiPopo.Platform.Services;

/// <summary>The values are the platform's own; they are stored and logged by name.</summary>
public enum TrackingStatus
{
    NotSupported = -1,
    NotDetermined = 0,
    Restricted = 1,
    Denied = 2,
    Authorized = 3,
}

/// <summary>
/// The system's tracking authorization. Where the platform has none it is not available, reports
/// <see cref="TrackingStatus.NotSupported"/> and answers every request with it. The callback runs on the main
/// loop, at once or after the system's dialog has been answered.
/// </summary>
public interface ITrackingService
{
    bool Available { get; }
    TrackingStatus Status { get; }
    void RequestAuthorization(Action<TrackingStatus> callback);
}
