using System.Diagnostics;
using PipiPopo.Platform.Services;
using PipiPopo.Shell;
using PipiPopo.Desktop.Network;

namespace PipiPopo.Desktop.Tests.LiveServer;

/// <summary>
/// A headless app that talks to a live server through the desktop's own HTTP client. App timers run on virtual
/// time; while a request is on the wire no frame is stepped (unless the test lets it wait), so a slow transfer
/// never looks like an app time-out. Every wait on the wire has a wall-clock bound that fails with what it
/// waited for.
/// </summary>
public sealed class LiveApp : IDisposable
{
    static readonly TimeSpan WireBound = TimeSpan.FromSeconds(30);
    const int FrameBound = 60 * 120;

    readonly Sent http;

    LiveApp(HeadlessApp app, Sent http)
    {
        App = app;
        this.http = http;
    }

    public HeadlessApp App { get; }
    /// <summary>Every request the app sent, in order.</summary>
    public IReadOnlyList<HttpRequest> Requests => http.Requests;

    public static LiveApp Boot(string serverBase, HeadlessOptions? options = null, AppSettings? settings = null)
    {
        var http = new Sent(new DesktopHttpClient());
        var app = HeadlessApp.Boot((options ?? new HeadlessOptions()) with
        {
            Http = http,
            StartAtTitle = false,
            AppSettings = (settings ?? AppSettings.Default) with { AppInfoBase = serverBase },
        });
        return new LiveApp(app, http);
    }

    /// <summary>
    /// Steps frames until the state holds. A request still in flight is waited for on the wall clock first,
    /// except those <paramref name="mayHang"/> lets stay on the wire while app time runs.
    /// </summary>
    public void RunUntil(Func<bool> state, string what, Func<HttpRequest, bool>? mayHang = null)
    {
        var clock = Stopwatch.StartNew();
        for (int frame = 0; !state(); frame++)
        {
            if (frame > FrameBound) Assert.Fail($"{what}: not reached in {FrameBound} frames");
            foreach (var r in http.Requests)
            {
                var spin = new SpinWait();
                while (!r.IsDone && !(mayHang?.Invoke(r) ?? false))
                {
                    if (clock.Elapsed > WireBound) Assert.Fail($"{what}: {r.Method} {r.Url} still on the wire after {WireBound.TotalSeconds:0} s");
                    spin.SpinOnce();
                }
            }
            App.Frames(1);
        }
    }

    public void Dispose()
    {
        App.Dispose();
        http.Dispose();
    }

    /// <summary>The desktop client, keeping what it sent.</summary>
    sealed class Sent(DesktopHttpClient inner) : IHttpClient, IDisposable
    {
        readonly List<HttpRequest> requests = [];

        public IReadOnlyList<HttpRequest> Requests => requests;

        public HttpRequest Get(string url) => Keep(inner.Get(url));

        public HttpRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields) => Keep(inner.PostForm(url, fields));

        HttpRequest Keep(HttpRequest r)
        {
            requests.Add(r);
            return r;
        }

        public void Dispose() => inner.Dispose();
    }
}
