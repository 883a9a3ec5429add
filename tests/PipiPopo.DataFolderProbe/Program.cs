using System.Net.Http;
using PipiPopo.AppInfoServer;
using PipiPopo.AppInfoServer.Collect;
using PipiPopo.AppInfoServer.Records;
using PipiPopo.Desktop.Storage;
using PipiPopo.Desktop.Window;
using PipiPopo.Testing.Platform;

// Opens the data folder given as the game's start does (lock, log, settings, leaderboards, window place, the
// embedded server with its log and collector), writes one of each, asks the server one start-up question and
// posts it one hit, then prints what it saw: "lock ok", "settings N", "boards N", "query 200", "hit 200", "hits N",
// "server: LINE" for the server's log. The game's own warnings (a file set aside) go to standard error, as the game's do.
if (args.Length != 1) return 2;
string folder = args[0];
string? note;
using var held = InstanceLock.TryAcquire(folder, DateTime.UtcNow, out note);
Console.WriteLine(held is null ? "lock held" : "lock ok");
using var log = new FileLog(folder);
if (note is not null) log.Warn(note);

var settings = new FileSettingsStore(folder, log);
Console.WriteLine($"settings {settings.Snapshot.Count}");
settings.SetInt("probe", 1);
settings.Flush();

var boards = new LocalLeaderboard(folder, log, () => null, new HeadlessDevice());
Console.WriteLine($"boards {boards.Top("a").Count}");
boards.ReportScore(1, "probe", _ => { });

var place = WindowPlace.Load(folder, log);
Console.WriteLine(place is null ? "place none" : $"place {place.Width}x{place.Height}");
new WindowPlace(10, 10, 400, 600).Save(folder, log);

await using (var server = AppInfoServerHost.Start(Scenarios.Resolve(Scenarios.Default).Path!, folder, logToFile: true))
{
    await server.Ready.WaitAsync(TimeSpan.FromSeconds(30));
    using var http = new HttpClient { BaseAddress = server.BaseAddress };
    var query = await http.GetAsync("/appli/ipcheck_v2.php");
    Console.WriteLine($"query {(int)query.StatusCode}");
    var hit = await http.PostAsync("/collect", new StringContent(
        "v=1&tid=UA-1&cid=probe&t=event&an=PipiPopo&av=1.0.0&ul=en&cd=probe", System.Text.Encoding.UTF8, "application/x-www-form-urlencoded"));
    Console.WriteLine($"hit {(int)hit.StatusCode}");
    foreach (var line in server.Log.Lines) Console.WriteLine("server: " + line);
}
Console.WriteLine($"hits {new HitStore(folder).All().Count}");
log.Log("probe done");
return 0;
