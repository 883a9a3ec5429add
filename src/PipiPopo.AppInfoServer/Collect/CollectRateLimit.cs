using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace PipiPopo.AppInfoServer.Collect;

/// <summary>
/// Each client address gets a bucket of hits (<see cref="CollectSettings.HitBurst"/>, refilled at
/// <see cref="CollectSettings.HitsPerSecond"/>); a hit past it is refused with 429 and counted, and the log names
/// the count at most once a minute so a flood cannot flood the log too. A bucket is filled up when it is next
/// used, from the time since its last use, so nothing runs between hits: the framework's limiter kept a timer
/// beating ten times a second, which woke an idle server (the game's embedded one above all) all day.
/// </summary>
internal sealed class CollectRateLimit(CollectSettings settings, CollectCounters counters, ServerLog log)
{
    static readonly TimeSpan LogEvery = TimeSpan.FromMinutes(1);
    /// <summary>Past this many buckets the full ones are dropped (a full bucket is what a new one would be).</summary>
    const int SweepAbove = 10_000;

    /// <summary>The mark on an endpoint whose requests are limited.</summary>
    public sealed class Limited;

    sealed class Bucket(double tokens, long stamp)
    {
        public double Tokens = tokens;
        public long Stamp = stamp;
    }

    readonly CollectSettings settings = settings;
    readonly ConcurrentDictionary<string, Bucket> buckets = new();
    // Far enough in the past that the first refusal is logged, near enough that the difference cannot overflow.
    long lastLogged = long.MinValue / 2;
    long lastSweep;

    /// <summary>Limits the requests of every endpoint marked <see cref="Limited"/>; the rest pass untouched.</summary>
    public static void Use(WebApplication app)
    {
        var limit = app.Services.GetService(typeof(CollectRateLimit)) as CollectRateLimit;
        if (limit is null || limit.settings.HitsPerSecond <= 0) return;
        app.Use((context, next) =>
        {
            if (context.GetEndpoint()?.Metadata.GetMetadata<Limited>() is null || limit.TryTake(context)) return next(context);
            limit.Refuse(context);
            return Task.CompletedTask;
        });
    }

    bool TryTake(HttpContext context)
    {
        string client = context.Connection.RemoteIpAddress?.ToString() ?? "";
        long now = Stopwatch.GetTimestamp();
        double burst = Math.Max(1, settings.HitBurst);
        var bucket = buckets.GetOrAdd(client, static (_, s) => new Bucket(s.Burst, s.Now), (Burst: burst, Now: now));
        bool taken;
        lock (bucket)
        {
            double refill = (now - bucket.Stamp) * (double)settings.HitsPerSecond / Stopwatch.Frequency;
            bucket.Tokens = Math.Min(burst, bucket.Tokens + Math.Max(0, refill));
            bucket.Stamp = Math.Max(now, bucket.Stamp);
            taken = bucket.Tokens >= 1;
            if (taken) bucket.Tokens -= 1;
        }
        if (buckets.Count > SweepAbove) Sweep(now, burst);
        return taken;
    }

    /// <summary>Drops the buckets that have filled up again, at most once a second, so many addresses cost no lasting memory.</summary>
    void Sweep(long now, double burst)
    {
        long last = Interlocked.Read(ref lastSweep);
        if (now - last < Stopwatch.Frequency || Interlocked.CompareExchange(ref lastSweep, now, last) != last) return;
        foreach (var (client, bucket) in buckets)
        {
            lock (bucket)
            {
                double refill = (now - bucket.Stamp) * (double)settings.HitsPerSecond / Stopwatch.Frequency;
                if (bucket.Tokens + refill < burst) continue;
            }
            buckets.TryRemove(KeyValuePair.Create(client, bucket));
        }
    }

    void Refuse(HttpContext context)
    {
        long count = counters.CountRateLimited();
        long now = Environment.TickCount64;
        long last = Interlocked.Read(ref lastLogged);
        if (now - last >= (long)LogEvery.TotalMilliseconds && Interlocked.CompareExchange(ref lastLogged, now, last) == last)
            log.Write($"collect: refused hits from {context.Connection.RemoteIpAddress} for coming too fast ({count} refused since the start)");
        context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
        context.Response.Headers.RetryAfter = "1";
    }
}
