using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using PipiPopo.AppInfoServer.Records;

namespace PipiPopo.AppInfoServer.Protocol;

/// <summary>Answers a query the way its records file says it misbehaves.</summary>
internal static class FaultReply
{
    const int ChunkSize = 64 * 1024;

    public static async Task Write(HttpContext context, QueryMode mode, ModeFault fault, IHostApplicationLifetime lifetime, ServerLog log)
    {
        if (fault.Hang)
        {
            log.Write($"holding a {mode} query without an answer, as the records ask");
            // Holds the connection without a byte of reply; the server's own stop ends it, so a test host closes at once.
            using var stop = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, lifetime.ApplicationStopping);
            try
            {
                await Task.Delay(Timeout.Infinite, stop.Token);
            }
            catch (OperationCanceledException)
            {
            }
            context.Abort();
            return;
        }

        context.Response.StatusCode = fault.Status ?? StatusCodes.Status200OK;
        if (fault.Bytes is { } size)
        {
            context.Response.ContentType = "application/json; charset=utf-8";
            context.Response.ContentLength = size;
            await WriteFiller(context.Response.Body, size, context.RequestAborted);
            return;
        }
        context.Response.ContentType = "text/plain; charset=utf-8";
        if (fault.Body is { Length: > 0 } body) await context.Response.WriteAsync(body, Encoding.UTF8, context.RequestAborted);
    }

    /// <summary>
    /// Exactly <paramref name="size"/> bytes that form a JSON list of one text when size allows, so only a size
    /// limit, not a parse error, can tell the client that the reply is too large.
    /// </summary>
    static async Task WriteFiller(Stream body, long size, CancellationToken cancel)
    {
        var chunk = new byte[(int)Math.Min(ChunkSize, Math.Max(size, 1))];
        Array.Fill(chunk, (byte)'x');
        long left = size;
        if (size >= 4)
        {
            await body.WriteAsync("[\""u8.ToArray(), cancel);
            left -= 4;
        }
        while (left > 0)
        {
            int n = (int)Math.Min(left, chunk.Length);
            await body.WriteAsync(chunk.AsMemory(0, n), cancel);
            left -= n;
        }
        if (size >= 4) await body.WriteAsync("\"]"u8.ToArray(), cancel);
    }
}
