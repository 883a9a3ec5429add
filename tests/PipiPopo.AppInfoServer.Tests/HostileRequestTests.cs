/*
 * Sends requests that a correct client would not send and checks both the answer and the log.
 * Malformed forms must give a 400 with a fixed text, one line in the server's own log and nothing
 * from the framework, which CapturedLog listens for. Rejected hits that carry control characters
 * must stay on one log line, in memory and in the written file. The last theory checks
 * ServerLog.Escape by itself, since the hit test uses it to work out the text it expects.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using PipiPopo.AppInfoServer.Collect;

namespace PipiPopo.AppInfoServer.Tests;

/// <summary>Requests a hostile or broken client sends: each is the client's error, answered and logged in one line.</summary>
public sealed class HostileRequestTests
{
    const string DataPath = RunningServer.DataPath;

    /// <summary>
    /// The text goes out as written, without percent-encoding, so a raw line break or escape
    /// character in it reaches the server's form reader.
    /// </summary>
    static HttpContent Form(string text) => new StringContent(text, Encoding.UTF8, "application/x-www-form-urlencoded");

    /// <summary>
    /// The body and its content type are set by hand so that they can disagree;
    /// MultipartFormDataContent would supply a boundary of its own and end the body with it.
    /// </summary>
    static HttpContent Multipart(string contentType, string body)
    {
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        return content;
    }

    /// <summary>
    /// Each row holds a function, so a large body is built only when its test runs. The last value
    /// is how the logged reason must begin; an empty one accepts whatever reason follows "(400: ".
    /// </summary>
    public static TheoryData<string, Func<HttpContent>, HttpStatusCode, string> MalformedForms => new()
    {
        { "a 10 MiB value", () => Form("Mode=CommonInfo&x=" + new string('a', 10 << 20)), HttpStatusCode.BadRequest, "Form key length limit 2048 or value length limit" },
        { "100k fields", () => Form("Mode=CommonInfo" + string.Concat(Enumerable.Range(0, 100_000).Select(i => $"&f{i}=1"))), HttpStatusCode.BadRequest, "Form value count limit" },
        { "a 100 KB key", () => Form("Mode=CommonInfo&" + new string('k', 100_000) + "=1"), HttpStatusCode.BadRequest, "Form key length limit" },
        { "multipart whose boundary never comes", () => Multipart("multipart/form-data; boundary=xyz", "Mode=CommonInfo\r\n"), HttpStatusCode.BadRequest, "" },
        { "multipart with a 100-character boundary", () => Multipart($"multipart/form-data; boundary={new string('b', 100)}", $"--{new string('b', 100)}\r\n"), HttpStatusCode.BadRequest, "" },
        { "multipart without a boundary", () => Multipart("multipart/form-data", "Mode=CommonInfo"), HttpStatusCode.BadRequest, "" },
    };

    [Theory]
    [MemberData(nameof(MalformedForms))]
    public async Task A_malformed_form_is_a_400_and_one_log_line(string what, Func<HttpContent> content, HttpStatusCode status, string reason)
    {
        var framework = new CapturedLog();
        await using var server = await RunningServer.Scenario("normal", configure: b => b.Logging.AddProvider(framework));
        // Lines written during start-up are counted here and skipped below, so that Assert.Single
        // sees only what the request added.
        int before = server.Host.Log.Lines.Count;
        using var reply = await server.Http.PostAsync(DataPath, content());
        Assert.Equal(status, reply.StatusCode);
        Assert.Equal("Error: the request cannot be read", await reply.Content.ReadAsStringAsync());
        var line = Assert.Single(server.Host.Log.Lines.Skip(before));
        Assert.True(line.StartsWith($"refused a malformed request to {DataPath} (400: {reason}", StringComparison.Ordinal), line);
        // The framework would otherwise report the same bad request a second time, perhaps with a
        // stack trace; the row's name is put in the message to tell which form did it.
        Assert.True(framework.Lines.Count == 0, what + ": " + string.Join("\n", framework.Lines));
        // The server goes on answering.
        Assert.Equal("JP", await server.Text("Country"));
    }

    [Theory]
    [InlineData("\n2026-12-24 10:00:00Z appinfo: reloaded the records")]
    [InlineData("\r\nforged")]
    [InlineData("\u001b[2J\u001b[31mred")]
    [InlineData("\u0085next\u2028line\u2029para")]
    public async Task A_rejected_hit_with_control_characters_stays_one_line_in_the_log(string forged)
    {
        // The log is given a writer as well, so the test can check the text as it would stand in a
        // file, not just the list of lines.
        var file = new StringWriter();
        var log = new ServerLog(file);
        await using var server = await RunningServer.Scenario("normal", configure: b => b.Services.AddSingleton(log));
        // The forged text becomes the end of the t value, so it reaches the log through the report
        // of the rejected hit.
        using var reply = await server.Http.PostAsync(CollectEndpoints.CollectPath, Form("v=1&tid=UA-1&t=event" + forged));
        // A rejected hit is still answered with 200, so the test has to look in the log for the
        // rejection.
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        var line = Assert.Single(log.Lines, l => l.StartsWith("collect: rejected a hit", StringComparison.Ordinal));
        Assert.Equal(-1, line.AsSpan().IndexOfAny("\r\n\u001b\u0085\u2028\u2029"));
        Assert.Contains(ServerLog.Escape(forged), line);
        // An unescaped "\r\nforged" would leave a line that starts with "forged" and has no time
        // stamp. The row that forges a whole stamp would pass this pattern, and is caught by the
        // search for line breaks above.
        Assert.All(file.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), l => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\dZ appinfo: ", l));
    }

    [Theory]
    [InlineData("plain ピピポポ text", "plain ピピポポ text")]
    [InlineData("a\nb\rc\td", "a\\u000Ab\\u000Dc\\u0009d")]
    [InlineData("\u0000\u007f\u009f", "\\u0000\\u007F\\u009F")]
    [InlineData("x\u2028y", "x\\u2028y")]
    public void Escape_writes_control_characters_as_escapes(string text, string escaped) =>
        Assert.Equal(escaped, ServerLog.Escape(text));

    /// <summary>The framework's own log lines at warning and above: a malformed request must add none.</summary>
    sealed class CapturedLog : ILoggerProvider, ILogger
    {
        public List<string> Lines { get; } = [];
        /// <summary>
        /// One object serves as provider and as logger for every category, so all captured lines
        /// end up in one list.
        /// </summary>
        public ILogger CreateLogger(string categoryName) => this;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // A caller may log without asking IsEnabled first, so the level is checked again here.
            if (!IsEnabled(logLevel)) return;
            // Several threads may log at once, and List is not made for concurrent writes.
            lock (Lines) Lines.Add($"{logLevel}: {formatter(state, exception)} {exception}");
        }
        public void Dispose() { }
    }
}
