using PipiPopo.Testing.App;
using PipiPopo.Testing.Platform;

namespace PipiPopo.Tests.Support;

/// <summary>
/// A scripted app-info server: one reply per query, "nothing to report" unless a test says otherwise. A query
/// set to null is left waiting, like a server that accepts the connection and never answers.
/// </summary>
internal sealed class FakeAppInfoServer
{
    public const string Country = "Country";
    public const string CommonInfo = "CommonInfo";
    public const string Property = "Property";
    public const string Notice = "Nortification";
    public const string AppRecord = """[{"Bundle":"All","Maintenance":"false"},{"Bundle":"com.pipipopo.app","AndroidID":"com.pipipopo.app","AndroidVer":"1.0.0","ReviewVer":"0.0.0","AndroidAdMob":"false","AndroidAdMobVideo":"false","Maintenance":"false"}]""";

    public readonly Dictionary<string, HttpReply?> Replies = new()
    {
        [Country] = HttpReply.Ok("JP"),
        [CommonInfo] = HttpReply.Ok("[]"),
        [Property] = HttpReply.Ok(AppRecord),
        [Notice] = HttpReply.Ok("null"),
    };

    public FakeAppInfoServer Set(string query, HttpReply? reply)
    {
        Replies[query] = reply;
        return this;
    }

    public FakeAppInfoServer Answer(string query, string body) => Set(query, HttpReply.Ok(body));

    public static string QueryOf(HttpCall call) => call.Method == "GET" ? Country : call.Field("Mode") ?? "";

    public HttpReply? Handle(HttpCall call) => Replies.GetValueOrDefault(QueryOf(call), HttpReply.Http(404));

    /// <summary>Boots on the loading screen with this server and runs the launch chain to its end.</summary>
    public HeadlessApp Boot(HeadlessOptions? options = null, int frames = 10)
    {
        var app = HeadlessApp.Boot((options ?? new HeadlessOptions()) with { Server = Handle, StartAtTitle = false });
        app.Frames(frames);
        return app;
    }
}
