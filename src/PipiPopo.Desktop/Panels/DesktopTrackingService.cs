using PipiPopo.Platform.Engine;
using PipiPopo.Platform.Services;

namespace PipiPopo.Desktop.Panels;

/// <summary>
/// Tracking authorization as the played platform has it. Only ios has the service: its status starts from a
/// setting and a request while it is undetermined shows the system-style dialog, whose answer becomes the
/// status for the rest of the run. Once decided, a request answers at once without asking again, as the
/// system does. Elsewhere the service is not available and answers NotSupported.
/// </summary>
internal sealed class DesktopTrackingService(Func<Scene?> scene, IDeviceInfo device, IDebugLog log, TrackingStatus initial)
    : ITrackingService
{
    readonly List<Action<TrackingStatus>> waiting = [];
    TrackingStatus status = initial;
    TrackingDialog? open;

    public bool Available => device.Platform == PlatformKind.IOS;
    public TrackingStatus Status => Available ? status : TrackingStatus.NotSupported;

    /// <summary>The setting's value as a status; NotSupported is not a status an ios device starts in.</summary>
    public static bool TryParseStatus(string text, out TrackingStatus status) =>
        Enum.TryParse(text, ignoreCase: true, out status) && Enum.IsDefined(status) && status != TrackingStatus.NotSupported
        && !int.TryParse(text, out _);

    public void RequestAuthorization(Action<TrackingStatus> callback)
    {
        if (!Available || status != TrackingStatus.NotDetermined)
        {
            callback(Status);
            return;
        }
        // Requests made while the dialog is up all get its one answer.
        waiting.Add(callback);
        if (open is { IsClosed: false }) return;
        var s = scene();
        if (s is null)
        {
            log.Log("tracking: the app is not running yet");
            Answer(TrackingStatus.NotDetermined);
            return;
        }
        open = TrackingDialog.Show(s, device.Japanese, allowed => Answer(allowed ? TrackingStatus.Authorized : TrackingStatus.Denied));
    }

    void Answer(TrackingStatus answer)
    {
        status = answer;
        open = null;
        var callbacks = waiting.ToArray();
        waiting.Clear();
        foreach (var c in callbacks) c(answer);
    }
}
