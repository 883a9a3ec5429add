using PipiPopo.Platform.Services;

namespace PipiPopo.Desktop.Network;

/// <summary>
/// Requests over HttpClient. The transfer runs on the thread pool and ends the request there; the app polls it
/// on the main loop and owns the time-out. Bodies are read up to <see cref="HttpRequest.MaxBodyBytes"/>; a
/// larger one stops the transfer and counts as failed.
/// </summary>
internal sealed class DesktopHttpClient : IHttpClient, IDisposable
{
    readonly HttpClient client;

    public DesktopHttpClient(HttpMessageHandler? handler = null)
    {
        client = handler is null ? new HttpClient() : new HttpClient(handler);
        // The caller's time-out counts app time; HttpClient's own would fire on a paused or stepped clock.
        client.Timeout = Timeout.InfiniteTimeSpan;
    }

    public HttpRequest Get(string url) => Send(HttpMethod.Get, url, null);

    public HttpRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields) =>
        Send(HttpMethod.Post, url, new FormUrlEncodedContent(fields));

    HttpRequest Send(HttpMethod method, string url, HttpContent? content)
    {
        var cts = new CancellationTokenSource();
        var request = new HttpRequest(method.Method, url, cts.Cancel);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            request.Complete(true, "", $"not an http address: {url}");
            return request;
        }
        _ = Run(new HttpRequestMessage(method, uri) { Content = content }, request, cts);
        return request;
    }

    async Task Run(HttpRequestMessage message, HttpRequest request, CancellationTokenSource cts)
    {
        try
        {
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            var body = await HttpBody.ReadLimited(response.Content, HttpRequest.MaxBodyBytes, cts.Token).ConfigureAwait(false);
            if (body is null)
            {
                request.Complete(true, "", $"reply larger than {HttpRequest.MaxBodyBytes} bytes");
                return;
            }
            string text = HttpBody.Decode(body, response.Content.Headers.ContentType);
            int status = (int)response.StatusCode;
            bool failed = status >= 400;
            request.Complete(failed, text, failed ? $"HTTP/1.1 {status} {response.ReasonPhrase}".TrimEnd() : "");
        }
        catch (OperationCanceledException)
        {
            request.Complete(true, "", "Request aborted");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            request.Complete(true, "", e.Message);
        }
        finally
        {
            // The token source is left to the collector: an abort on the main loop may still cancel it.
            message.Dispose();
        }
    }

    public void Dispose() => client.Dispose();
}
