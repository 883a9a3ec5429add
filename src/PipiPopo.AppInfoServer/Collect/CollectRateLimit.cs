using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;

namespace PipiPopo.AppInfoServer.Collect;

/// <summary>
/// Each client address gets a bucket of hits (<see cref="CollectSettings.HitBurst"/>, refilled at
/// <see cref="CollectSettings.HitsPerSecond"/>); a hit past it is refused with 429 and counted, and the log names
/// the count at most once a minute so a flood cannot flood the log too.
/// </summary>
internal static class CollectRateLimit
{
    public const string Policy = "collect";
    static readonly TimeSpan LogEvery = TimeSpan.FromMinutes(1);

    public static void Add(IServiceCollection services) => services.AddRateLimiter(o =>
    {
        o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        o.AddPolicy(Policy, context =>
        {
            var settings = context.RequestServices.GetRequiredService<CollectSettings>();
            if (settings.HitsPerSecond <= 0) return RateLimitPartition.GetNoLimiter("");
            string client = context.Connection.RemoteIpAddress?.ToString() ?? "";
            return RateLimitPartition.GetTokenBucketLimiter(client, _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = Math.Max(1, settings.HitBurst),
                TokensPerPeriod = settings.HitsPerSecond,
                ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                QueueLimit = 0,
                AutoReplenishment = true,
            });
        });
        // Far enough in the past that the first refusal is logged, near enough that the difference cannot overflow.
        long lastLogged = long.MinValue / 2;
        o.OnRejected = (rejected, _) =>
        {
            var services = rejected.HttpContext.RequestServices;
            long count = services.GetRequiredService<CollectCounters>().CountRateLimited();
            long now = Environment.TickCount64;
            long last = Interlocked.Read(ref lastLogged);
            if (now - last >= (long)LogEvery.TotalMilliseconds && Interlocked.CompareExchange(ref lastLogged, now, last) == last)
                services.GetRequiredService<ServerLog>().Write(
                    $"collect: refused hits from {rejected.HttpContext.Connection.RemoteIpAddress} for coming too fast ({count} refused since the start)");
            rejected.HttpContext.Response.Headers.RetryAfter = "1";
            return ValueTask.CompletedTask;
        };
    });
}
