/*
 * Checks how the analytics client turns a list of fields into an HTTP form post and how it reports
 * the outcome. Handlers passed to the client's constructor stand in for the network: one records
 * what was sent and answers at once, the other holds every answer until the test opens a gate.
 * Post returns null on success and an error text otherwise, so the tests compare its result and
 * then look at what reached the handler.
 */
using System.Net;
using System.Text;
using PipiPopo.Desktop.Network;

namespace PipiPopo.Desktop.Tests;

public sealed class HttpAnalyticsClientTests
{
    /// <summary>Keeps each request as it went out and answers with a chosen status.</summary>
    sealed class RecordingHandler(HttpStatusCode status = HttpStatusCode.OK) : HttpMessageHandler
    {
        /// <summary>
        /// The body is read to bytes while the request is being sent, so a test can inspect it
        /// after Post has returned. Additions are locked because sends may overlap.
        /// </summary>
        public List<(HttpMethod Method, Uri Uri, string? ContentType, byte[] Body)> Requests { get; } = [];

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            byte[] body = request.Content is null ? [] : await request.Content.ReadAsByteArrayAsync(cancellationToken);
            lock (Requests) Requests.Add((request.Method, request.RequestUri!, request.Content?.Headers.ContentType?.MediaType, body));
            return new HttpResponseMessage(status);
        }
    }

    /// <summary>
    /// The sample covers what encoding can get wrong: multi-byte characters, spaces and a pipe.
    /// </summary>
    static readonly KeyValuePair<string, string>[] Hit =
    [
        new("v", "1"), new("tid", "UA-42-7"), new("an", "ピピポポzedu_PC_1.0.0"), new("av", "1.0.0"), new("cid", "aB3xY9k2Qz"),
        new("sr", "1080x1920"), new("vp", "1080x1920"), new("ul", "Japanese"), new("t", "appview"), new("cd", "ピピポポzedu_PC_1.0.0 | StartUp"),
    ];

    [Fact]
    public async Task A_hit_is_one_form_post_in_utf8_with_its_fields_in_order()
    {
        var handler = new RecordingHandler();
        using var client = new HttpAnalyticsClient(handler);
        Assert.Null(await client.Post("http://127.0.0.1:5080/collect", Hit));

        var (method, uri, type, body) = Assert.Single(handler.Requests);
        Assert.Equal(HttpMethod.Post, method);
        Assert.Equal("http://127.0.0.1:5080/collect", uri.ToString());
        Assert.Equal("application/x-www-form-urlencoded", type);
        string text = Encoding.ASCII.GetString(body);
        // Percent-encoded UTF-8 bytes, spaces as '+', the pipe escaped.
        Assert.StartsWith("v=1&tid=UA-42-7&an=%E3%83%94%E3%83%94%E3%83%9D%E3%83%9Dzedu_PC_1.0.0&av=1.0.0&cid=aB3xY9k2Qz&sr=1080x1920&vp=1080x1920&ul=Japanese&", text);
        Assert.EndsWith("&t=appview&cd=%E3%83%94%E3%83%94%E3%83%9D%E3%83%9Dzedu_PC_1.0.0+%7C+StartUp", text);
        // Splitting comes before decoding, so an escaped separator inside a value cannot cut it.
        // For example "cd=...+%7C+StartUp" splits at its one "=" and then decodes to "... |
        // StartUp".
        var decoded = text.Split('&').Select(p => p.Split('=')).Select(kv => (Dec(kv[0]), Dec(kv[1]))).ToArray();
        Assert.Equal(Hit.Select(f => (f.Key, f.Value)), decoded);
    }

    static string Dec(string s) => WebUtility.UrlDecode(s);

    [Fact]
    public async Task Hits_are_independent_requests_sent_without_waiting_for_each_other()
    {
        var gate = new TaskCompletionSource();
        var handler = new GatedHandler(gate.Task);
        using var client = new HttpAnalyticsClient(handler);
        var posts = Enumerable.Range(0, 3).Select(_ => client.Post("http://127.0.0.1:5080/collect", Hit)).ToArray();
        // All three are on the wire before any is answered.
        await handler.Arrived(3).WaitAsync(TimeSpan.FromSeconds(30));
        // The gate is still closed here, so a completed post would mean the client did not wait
        // for its answer. Had the client queued its posts, the second would never arrive and the
        // wait above would time out.
        Assert.All(posts, p => Assert.False(p.IsCompleted));
        gate.SetResult();
        Assert.All(await Task.WhenAll(posts), Assert.Null);
    }

    sealed class GatedHandler(Task gate) : HttpMessageHandler
    {
        /// <summary>
        /// Starts at zero and gains one per request, so Arrived(n) ends only after n sends,
        /// including any made before it was called.
        /// </summary>
        readonly SemaphoreSlim seen = new(0);

        public async Task Arrived(int n)
        {
            for (int i = 0; i < n; i++) await seen.WaitAsync();
        }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            seen.Release();
            await gate.WaitAsync(cancellationToken);
            return new HttpResponseMessage(HttpStatusCode.OK);
        }
    }

    [Fact]
    public async Task A_refused_connection_an_http_error_and_a_bad_address_each_come_back_as_error_text()
    {
        using var real = new HttpAnalyticsClient();
        string? refused = await real.Post(LoopbackPorts.ClosedAddress + "/collect", Hit);
        // Only the presence of a text is checked, as its wording comes from the network layer.
        Assert.False(string.IsNullOrEmpty(refused));

        using var failing = new HttpAnalyticsClient(new RecordingHandler(HttpStatusCode.ServiceUnavailable));
        Assert.Equal("503 Service Unavailable", await failing.Post("http://127.0.0.1:5080/collect", Hit));

        var handler = new RecordingHandler();
        using var picky = new HttpAnalyticsClient(handler);
        Assert.StartsWith("not an http or https address", await picky.Post("file:///etc/passwd", Hit));
        // The handler saw nothing, which shows that the scheme is checked before anything is sent.
        Assert.Empty(handler.Requests);
    }
}
