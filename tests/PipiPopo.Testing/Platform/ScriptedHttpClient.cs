using System.Text;
using PipiPopo.Platform.Services;

namespace PipiPopo.Testing.Platform;

/// <summary>What a scripted server does with one request.</summary>
public sealed record HttpReply(int Status, string Body, string? ConnectionError = null)
{
    public static HttpReply Ok(string body) => new(200, body);
    public static HttpReply Http(int status, string body = "") => new(status, body);
    public static HttpReply NoConnection(string error = "Cannot connect to destination host") => new(0, "", error);
}

/// <summary>One request the app made, with its form fields in order.</summary>
public sealed class HttpCall(HttpRequest request, IReadOnlyList<KeyValuePair<string, string>> fields)
{
    public HttpRequest Request { get; } = request;
    public string Method => Request.Method;
    public string Url => Request.Url;
    public IReadOnlyList<KeyValuePair<string, string>> Fields { get; } = fields;

    public string? Field(string name)
    {
        foreach (var f in Fields)
            if (f.Key == name) return f.Value;
        return null;
    }

    /// <summary>Answers a request the script left waiting.</summary>
    public void Respond(HttpReply reply) => ScriptedHttpClient.Deliver(Request, reply);
}

/// <summary>
/// A server the test scripts: each request is answered at once by the handler, or left waiting when it returns
/// null (a server that never answers; the test may still answer it later through <see cref="HttpCall.Respond"/>).
/// </summary>
public sealed class ScriptedHttpClient(Func<HttpCall, HttpReply?> handler) : IHttpClient
{
    readonly List<HttpCall> calls = [];

    public IReadOnlyList<HttpCall> Calls => calls;

    /// <summary>Every request fails at once, as on a device without a network.</summary>
    public static ScriptedHttpClient Offline() => new(_ => HttpReply.NoConnection());

    public HttpRequest Get(string url) => Send(new HttpRequest("GET", url), []);

    public HttpRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields) =>
        Send(new HttpRequest("POST", url), [.. fields]);

    HttpRequest Send(HttpRequest request, IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        var call = new HttpCall(request, fields);
        calls.Add(call);
        if (handler(call) is { } reply) Deliver(request, reply);
        return request;
    }

    internal static void Deliver(HttpRequest request, HttpReply reply)
    {
        if (reply.ConnectionError is { } error) { request.Complete(true, "", error); return; }
        if (Encoding.UTF8.GetByteCount(reply.Body) > HttpRequest.MaxBodyBytes)
        {
            request.Complete(true, "", $"reply larger than {HttpRequest.MaxBodyBytes} bytes");
            return;
        }
        bool failed = reply.Status >= 400;
        request.Complete(failed, reply.Body, failed ? $"HTTP/1.1 {reply.Status}" : "");
    }
}
