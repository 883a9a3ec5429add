using PipiPopo.Platform.Engine;

namespace PipiPopo.Shell;

/// <summary>
/// The analytics component on the common manager's node. Its client is made on the first hit from the app
/// name, property and version set by then; each hit is posted on its own and its answer awaited in a timed
/// sequence, so a slow or missing network never holds a frame.
/// </summary>
public sealed class GaTracker : Component
{
    public const string ErrorPrefix = "WWW Error: ";

    public string AppName = "";
    public string PropertyId = "";
    public string AppVersion = "0.0.1";
    /// <summary>Without it no client is ever made and no hit can be sent.</summary>
    public bool ConnectAutomatically = true;

    GaSession? session;

    public GaSession? Session => session;

    public void StartSession() => Send(Client()?.StartHit());

    public void LogScreen(string name) => Send(Client()?.ScreenView(name));

    public void StopSession() => Send(Client()?.EndHit());

    GaSession? Client()
    {
        if (session is null && ConnectAutomatically) session = GaSession.Create(PropertyId, AppName, AppVersion, Services);
        return session;
    }

    void Send(IReadOnlyList<KeyValuePair<string, string>>? hit)
    {
        if (hit is null) return;
        StartSequence(AwaitReply(Services.Analytics.Post(AppSettings.Current.AnalyticsEndpoint, hit)));
    }

    IEnumerator<Wait> AwaitReply(Task<string?> reply)
    {
        yield return Wait.For(reply);
        // The client reports failures in its result; a faulted task is a client fault, logged the same way.
        string? error = reply.IsCompletedSuccessfully ? reply.Result : reply.Exception?.GetBaseException().Message ?? "cancelled";
        if (error is not null) Services.Log.Log(ErrorPrefix + error);
    }
}
