using PipiPopo.Platform.Services;

namespace PipiPopo.Desktop.Network;

/// <summary>
/// Posts analytics hits over HTTP: each one its own form POST, sent off the main thread. The answer body is
/// not read beyond the status; a time-out, refusal or HTTP error comes back as the error text.
/// </summary>
internal sealed class HttpAnalyticsClient : IAnalyticsClient, IDisposable
{
    public static readonly TimeSpan TimeOut = TimeSpan.FromSeconds(30);

    readonly HttpClient http;

    public HttpAnalyticsClient(HttpMessageHandler? handler = null, TimeSpan? timeOut = null)
    {
        http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: true);
        http.Timeout = timeOut ?? TimeOut;
    }

    public Task<string?> Post(string endpoint, IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        if (!Uri.TryCreate(endpoint, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return Task.FromResult<string?>("not an http or https address: " + endpoint);
        // Copied now: the caller may reuse its list once this returns.
        var form = new FormUrlEncodedContent([.. fields]);
        // Even name resolution happens off the frame.
        return Task.Run(() => Send(uri, form));
    }

    async Task<string?> Send(Uri uri, HttpContent form)
    {
        try
        {
            using var reply = await http.PostAsync(uri, form).ConfigureAwait(false);
            return reply.IsSuccessStatusCode ? null : $"{(int)reply.StatusCode} {reply.ReasonPhrase}";
        }
        catch (HttpRequestException e)
        {
            return e.Message;
        }
        catch (TaskCanceledException)
        {
            return "Request timeout";
        }
        finally
        {
            form.Dispose();
        }
    }

    public void Dispose() => http.Dispose();
}
