namespace PipiPopo.Platform.Services;

/// <summary>
/// One transfer: in flight until it ends, then failed or not, with its reply text (also of a failed reply)
/// and an error text. A transfer thread may end it while the main loop aborts it; whichever comes first wins.
/// </summary>
public sealed class HttpRequest : IDisposable
{
    /// <summary>Replies larger than this count as failed and are not read further.</summary>
    public const int MaxBodyBytes = 1 << 20;
    public const string TimeoutError = "Request timeout";

    const int InFlight = 0, Ending = 1, Ended = 2;
    int state;
    readonly Action? cancel;

    public HttpRequest(string method, string url, Action? cancel = null)
    {
        Method = method;
        Url = url;
        this.cancel = cancel;
    }

    public string Method { get; }
    public string Url { get; }
    public bool IsDone => Volatile.Read(ref state) == Ended;
    public bool Failed { get; private set; }
    public string Text { get; private set; } = "";
    public string Error { get; private set; } = "";

    /// <summary>Ends the transfer with a reply; ignored when it has ended already.</summary>
    public bool Complete(bool failed, string text, string error)
    {
        if (Interlocked.CompareExchange(ref state, Ending, InFlight) != InFlight) return false;
        Failed = failed;
        Text = text;
        Error = error;
        Volatile.Write(ref state, Ended);
        return true;
    }

    /// <summary>Ends a transfer still in flight as failed and stops it.</summary>
    public void Abort(string error)
    {
        if (Complete(true, "", error)) cancel?.Invoke();
    }

    public void Dispose() => Abort("Request released");
}
