using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace PipiPopo.AppInfoServer;

/// <summary>
/// A request that cannot be read (a form past its limits, a multipart body with a bad boundary, a body too
/// large) is the client's error: 400 or the status the server's limit names, and one line in the log, never a
/// stack trace. Anything else that escapes an endpoint is one line and a bare 500.
/// </summary>
internal static class RequestErrors
{
    const int PathShown = 200;

    public static void Use(WebApplication app) => app.Use(async (context, next) =>
    {
        try
        {
            await next(context);
        }
        catch (Exception e) when (context.RequestAborted.IsCancellationRequested && e is OperationCanceledException or IOException)
        {
            // The client went away; there is no one to answer.
        }
        catch (Exception e)
        {
            var log = context.RequestServices.GetService(typeof(ServerLog)) as ServerLog;
            int status = e switch
            {
                BadHttpRequestException bad => bad.StatusCode,
                InvalidDataException or IOException => StatusCodes.Status400BadRequest,
                _ => StatusCodes.Status500InternalServerError,
            };
            string path = context.Request.Path.Value ?? "";
            if (path.Length > PathShown) path = path[..PathShown] + "…";
            log?.Write(status < 500
                ? $"refused a malformed request to {path} ({status}: {e.Message})"
                : $"failed on a request to {path} ({e.GetType().Name}: {e.Message})");
            if (context.Response.HasStarted)
            {
                context.Abort();
                return;
            }
            context.Response.Clear();
            context.Response.StatusCode = status;
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.WriteAsync(status < 500 ? "Error: the request cannot be read" : "Error: the server failed");
        }
    });
}
