/*
 * Runs DesktopHttpClient against a loopback server and checks both what goes over the wire and how
 * a request ends. Get and PostForm return a request that may still be under way, so the tests poll
 * IsDone, mostly through Ended, before they read Failed, Text and Error. Error statuses, oversized
 * bodies, refused connections, aborts and unusable addresses must each end as a failed request,
 * not as an exception.
 */
using PipiPopo.Platform.Services;
using PipiPopo.Desktop.Network;

namespace PipiPopo.Desktop.Tests;

public sealed class DesktopHttpClientTests
{
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Polls every 5 ms for up to 20 seconds and then fails the test, so a request that never ends
    /// cannot hang the run.
    /// </summary>
    static HttpRequest Ended(HttpRequest request)
    {
        var deadline = DateTime.UtcNow + Wait;
        while (!request.IsDone && DateTime.UtcNow < deadline) Thread.Sleep(5);
        Assert.True(request.IsDone, "the request did not end");
        return request;
    }

    [Fact]
    public void A_form_post_sends_its_fields_in_order_url_encoded()
    {
        using var server = new LoopbackResponder(_ => (200, "[\"ok\"]"));
        using var client = new DesktopHttpClient();
        // The ampersand in the last value would split the field if it were sent raw; the server
        // must read back the same three pairs in the same order.
        var r = Ended(client.PostForm(server.BaseUrl + "/appli/AppProperty/mysql_GetData.php",
            [new("Mode", "Nortification"), new("OS", "Android"), new("Bundle", "com.pipipopo.app & ü")]));
        Assert.False(r.Failed);
        Assert.Equal("[\"ok\"]", r.Text);
        var wire = Assert.Single(server.Requests);
        Assert.Equal(("POST", "/appli/AppProperty/mysql_GetData.php"), (wire.Method, wire.Path));
        Assert.StartsWith("application/x-www-form-urlencoded", wire.ContentType, StringComparison.Ordinal);
        Assert.Equal([new("Mode", "Nortification"), new("OS", "Android"), new("Bundle", "com.pipipopo.app & ü")], wire.Fields);
    }

    [Fact]
    public void An_error_status_fails_but_keeps_its_reply_text()
    {
        using var server = new LoopbackResponder(_ => (500, "broken"));
        using var client = new DesktopHttpClient();
        var r = Ended(client.Get(server.BaseUrl + "/appli/ipcheck_v2.php"));
        Assert.True(r.Failed);
        Assert.Equal("broken", r.Text);
        Assert.StartsWith("HTTP/1.1 500", r.Error, StringComparison.Ordinal);
        Assert.Equal("GET", Assert.Single(server.Requests).Method);
    }

    [Fact]
    public void A_body_over_one_mebibyte_fails_without_being_read_whole()
    {
        // 10 << 20 is 10,485,760 characters, ten times the limit in the test's name. The text must
        // come back empty, not cut short.
        using var server = new LoopbackResponder(_ => (200, new string('x', 10 << 20)));
        using var client = new DesktopHttpClient();
        var r = Ended(client.Get(server.BaseUrl + "/big"));
        Assert.True(r.Failed);
        Assert.Equal("", r.Text);
        Assert.Contains("larger than", r.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_refused_connection_and_a_silent_server_both_end_as_failures()
    {
        using var client = new DesktopHttpClient();
        var refused = Ended(client.Get(LoopbackPorts.ClosedAddress + "/x"));
        Assert.True(refused.Failed);
        Assert.NotEqual("", refused.Error);

        using var server = new LoopbackResponder(_ => null);
        var silent = client.Get(server.BaseUrl + "/x");
        // Waits until the server holds the request, so the abort below meets one that was sent and
        // is still unanswered.
        var deadline = DateTime.UtcNow + Wait;
        while (server.Requests.Count == 0 && DateTime.UtcNow < deadline) Thread.Sleep(5);
        Assert.False(silent.IsDone);
        // The app's own time-out ends it.
        silent.Abort(HttpRequest.TimeoutError);
        Assert.True(silent.IsDone);
        Assert.Equal((true, HttpRequest.TimeoutError), (silent.Failed, silent.Error));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("not a url")]
    public void Only_http_addresses_are_sent(string url)
    {
        using var client = new DesktopHttpClient();
        // Ended is not used: the request must already be done and failed when Get returns.
        var r = client.Get(url);
        Assert.True(r.IsDone && r.Failed);
    }
}
