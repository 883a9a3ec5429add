/*
 * Runs the server in scenarios that fail on purpose and checks what a client sees: an error
 * status, an oversized body, or no answer at all. These tests go through RunningServer. The last
 * two concern start-up and call AppInfoServerHost.Start themselves, so that they hold the host
 * before it is ready: an early request must wait, and a failed start must end in refused
 * connections.
 */
using System.Net;
using System.Net.Sockets;

namespace PipiPopo.AppInfoServer.Tests;

/// <summary>The scenarios in which the server fails the app on purpose.</summary>
public sealed class MisbehaviourTests
{
    [Fact]
    public async Task Http500_fails_every_query()
    {
        await using var server = await RunningServer.Scenario("http500");
        foreach (var mode in (string[])["Country", "CommonInfo", "Property", "Nortification"])
        {
            using var reply = await server.Mode(mode);
            Assert.Equal(HttpStatusCode.InternalServerError, reply.StatusCode);
        }
    }

    [Fact]
    public async Task Huge_sends_ten_mebibytes_of_common_info()
    {
        await using var server = await RunningServer.Scenario("huge");
        using var reply = await server.Query(("Mode", "CommonInfo"));
        // The length is announced up front, 10 * 1024 * 1024 = 10,485,760 bytes, and the body read
        // below must match it exactly.
        Assert.Equal(10L * 1024 * 1024, reply.Content.Headers.ContentLength);
        var body = await reply.Content.ReadAsByteArrayAsync();
        Assert.Equal(10 * 1024 * 1024, body.Length);
        // The first and last three bytes show that the padding sits inside a JSON array of one
        // string, so the size comes with well-formed ends.
        Assert.Equal("[\"x"u8.ToArray(), body[..3]);
        Assert.Equal("x\"]"u8.ToArray(), body[^3..]);
        Assert.Equal("null", await server.Text("Nortification"));   // only the one query misbehaves
    }

    [Fact]
    public async Task Silent_accepts_the_connection_and_never_answers()
    {
        await using var server = await RunningServer.Scenario("silent");
        // A separate client with a short time-out keeps the test quick. HttpClient reports a
        // time-out as TaskCanceledException, but a refused connection as HttpRequestException,
        // which would fail the asserts.
        using var client = new HttpClient { BaseAddress = server.Host.BaseAddress, Timeout = TimeSpan.FromMilliseconds(300) };
        // The connection is taken: a time-out, not a refusal.
        await Assert.ThrowsAsync<TaskCanceledException>(() => client.GetAsync("/appli/ipcheck_v2.php"));
        await Assert.ThrowsAsync<TaskCanceledException>(() => client.PostAsync(RunningServer.DataPath,
            new FormUrlEncodedContent([KeyValuePair.Create("Mode", "CommonInfo")])));

        // The server's stop ends a held request with a broken connection, never with an empty success.
        int held = server.Host.Log.Lines.Count(l => l.StartsWith("holding a Country query", StringComparison.Ordinal));
        // This line comes from the timed-out GET above; the POST asked for CommonInfo and so does
        // not count as a Country query.
        Assert.Equal(1, held);
        var pending = server.Http.GetAsync("/appli/ipcheck_v2.php");
        // Polls for the second line, up to 400 times 10 ms, about four seconds. The stop must come
        // after the server has taken the request, or the test would not be about a held one.
        for (int i = 0; i < 400 && held == 1; i++)
        {
            await Task.Delay(10);
            held = server.Host.Log.Lines.Count(l => l.StartsWith("holding a Country query", StringComparison.Ordinal));
        }
        Assert.Equal(2, held);
        await server.Host.DisposeAsync();
        // GetAsync does not throw for an error status, so a completed response, whatever its
        // status, would fail here.
        var failure = await Assert.ThrowsAnyAsync<Exception>(() => pending);
        Assert.True(failure is HttpRequestException or TaskCanceledException, failure.ToString());
    }

    [Fact]
    public async Task A_request_sent_before_the_server_is_ready_waits_for_it()
    {
        var folder = Directory.CreateTempSubdirectory("appinfo-early-").FullName;
        try
        {
            // Start returns before the server is ready, and Ready is deliberately not awaited
            // before the request goes out. The answer itself must then imply that Ready has
            // completed.
            await using var host = AppInfoServerHost.Start(Records.Scenarios.Resolve("normal").Path!, folder);
            using var http = new HttpClient { BaseAddress = host.BaseAddress };
            Assert.Equal("JP", await http.GetStringAsync("/appli/ipcheck_v2.php"));
            Assert.True(host.Ready.IsCompletedSuccessfully);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_server_that_cannot_start_refuses_connections()
    {
        var records = RunningServer.WriteRecords("appinfo-broken-", "{ not json");
        var folder = Directory.CreateTempSubdirectory("appinfo-fail-").FullName;
        try
        {
            await using var host = AppInfoServerHost.Start(records, folder);
            // The failure comes out of Ready and not out of Start, so the host object, its address
            // and its log can still be used below.
            await Assert.ThrowsAsync<Records.RecordsFileException>(() => host.Ready);
            // A bare socket gives the exact error code. A connection that was accepted would leave
            // the app waiting for an answer instead of failing at once.
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            var refused = await Assert.ThrowsAsync<SocketException>(() => socket.ConnectAsync(IPAddress.Loopback, host.BaseAddress.Port));
            Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
            Assert.Contains(host.Log.Lines, l => l.StartsWith("the server could not start: not JSON", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
            Directory.Delete(Path.GetDirectoryName(records)!, recursive: true);
        }
    }
}
