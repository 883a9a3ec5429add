namespace PipiPopo.AppInfoServer.Collect;

/// <summary>What the collector refused since the server started, for the visits page and the log.</summary>
public sealed class CollectCounters
{
    long rateLimited;

    public long RateLimited => Interlocked.Read(ref rateLimited);

    /// <summary>Counts a hit refused for its client's rate; the count so far.</summary>
    public long CountRateLimited() => Interlocked.Increment(ref rateLimited);
}
