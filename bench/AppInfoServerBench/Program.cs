using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.RegularExpressions;

// The app-info server's rates side by side, in one run: the start-up query (common info, a form POST) and the
// collector (a form POST whose answer waits for its commit) against the SQLite store, and the collector again
// against a PostgreSQL store, each server its own process. Each is driven by the same number of clients for the
// same time, after a warm-up, in rounds taken in turn.
//   dotnet run -c Release --project bench/AppInfoServerBench -- [--clients N] [--seconds N]
// The PostgreSQL store is a throw-away cluster of the bench's own (Debian's postgresql package), or the database
// PIPIPOPO_APPINFO_STORE names. See docs/performance.md.
int clients = 20, seconds = 10;
for (int i = 0; i < args.Length; i += 2)
{
    if (i + 1 >= args.Length || !int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out int value) || value <= 0 || args[i] is not ("--clients" or "--seconds"))
    {
        Console.Error.WriteLine($"unknown option {string.Join(' ', args[i..])} (--clients N, --seconds N)");
        return 2;
    }
    if (args[i] == "--clients") clients = value;
    else seconds = value;
}

var folders = new List<string>();
var servers = new List<Process>();
ThrowAwayCluster? cluster = null;
try
{
    string? pg = Environment.GetEnvironmentVariable("PIPIPOPO_APPINFO_STORE");
    if (string.IsNullOrEmpty(pg) && ThrowAwayCluster.Binaries is not null)
    {
        cluster = new ThrowAwayCluster();
        pg = cluster.Connection;
    }
    var sqlite = await Start(null);
    Server? postgres = string.IsNullOrEmpty(pg) ? null : await Start(pg);
    if (postgres is null) Console.WriteLine("PostgreSQL: no server binaries under /usr/lib/postgresql and no PIPIPOPO_APPINFO_STORE; SQLite alone");

    const string query = "/appli/AppProperty/mysql_GetData.php";
    long hitNumber = 0;

    async Task<HttpStatusCode> Query(HttpClient http)
    {
        using var reply = await http.PostAsync(query, new FormUrlEncodedContent([KeyValuePair.Create("Mode", "CommonInfo")]));
        await reply.Content.ReadAsByteArrayAsync();
        return reply.StatusCode;
    }

    async Task<HttpStatusCode> Hit(HttpClient http)
    {
        long n = Interlocked.Increment(ref hitNumber);
        var body = $"v=1&tid=UA-000000-1&cid=bench{n}&t=screenview&cd=PipiPopo_PC_1.0.0+%7C+StartUp&an=PipiPopo_PC_1.0.0&av=1.0.0&ul=ja&sr=1080x2340&vp=1080x2340";
        using var reply = await http.PostAsync("/collect", new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded"));
        await reply.Content.ReadAsByteArrayAsync();
        return reply.StatusCode;
    }

    async Task<(double Rate, long Failed)> Drive(Server server, Func<HttpClient, Task<HttpStatusCode>> request, TimeSpan time)
    {
        long done = 0, failed = 0;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => Task.Run(async () =>
        {
            while (clock.Elapsed < time)
            {
                if (await request(server.Http) == HttpStatusCode.OK) Interlocked.Increment(ref done);
                else Interlocked.Increment(ref failed);
            }
        })));
        return (done / clock.Elapsed.TotalSeconds, failed);
    }

    var legs = new List<(string Name, Server Server, Func<HttpClient, Task<HttpStatusCode>> Request)>
    {
        ("app-info queries", sqlite, Query),
        ("hits, SQLite", sqlite, Hit),
    };
    if (postgres is not null) legs.Add(("hits, PostgreSQL", postgres, Hit));
    foreach (var leg in legs) await Drive(leg.Server, leg.Request, TimeSpan.FromSeconds(2));
    // Rounds taken in turn and the median of each kept, so that the shared machine's changing load falls on all.
    const int rounds = 5;
    var rates = legs.Select(_ => new List<double>()).ToArray();
    var failed = new long[legs.Count];
    for (int r = 0; r < rounds; r++)
    {
        var line = new StringBuilder($"  round {r + 1}:");
        for (int l = 0; l < legs.Count; l++)
        {
            var (rate, lost) = await Drive(legs[l].Server, legs[l].Request, TimeSpan.FromSeconds(seconds / (double)rounds));
            rates[l].Add(rate);
            failed[l] += lost;
            line.Append($" {legs[l].Name} {rate:F0} /s,");
        }
        Console.WriteLine(line.ToString().TrimEnd(','));
    }
    double Median(IEnumerable<double> values) => values.Order().ElementAt(rounds / 2);
    // Each round's rates were taken a moment apart, under the same load: their ratios are the fair figures.
    double RatioOf(int leg, int to) => Median(rates[leg].Zip(rates[to], (a, b) => a / b));

    Console.WriteLine($"{clients} clients, {seconds} s each in {rounds} rounds taken in turn (medians), each server its own process ({Environment.ProcessorCount} cores)");
    for (int l = 0; l < legs.Count; l++)
        Console.WriteLine($"{legs[l].Name,-18} {Median(rates[l]),9:F0} /s{(failed[l] > 0 ? $"  ({failed[l]} failed)" : "")}{(l > 0 ? $"  {RatioOf(l, 0),4:P0} of the queries" : "")}");
    if (postgres is not null) Console.WriteLine($"PostgreSQL / SQLite  {RatioOf(2, 1),6:P0}  (hits, every one answered after its commit)");
    return failed.Sum() == 0 ? 0 : 1;
}
finally
{
    foreach (var server in servers)
    {
        server.Kill(entireProcessTree: true);
        server.WaitForExit();
    }
    cluster?.Dispose();
    foreach (var folder in folders) Directory.Delete(folder, recursive: true);
}

async Task<Server> Start(string? store)
{
    var data = Directory.CreateTempSubdirectory("appinfo-bench-").FullName;
    folders.Add(data);
    var psi = new ProcessStartInfo(DotnetHost()) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var a in (string[])[Path.Combine(AppContext.BaseDirectory, "PipiPopo.AppInfoServer.dll"), "--urls", "http://127.0.0.1:0", "--data", data, "--hit-rate", "0"])
        psi.ArgumentList.Add(a);
    if (store is null) psi.Environment.Remove("PIPIPOPO_APPINFO_STORE");
    else psi.Environment["PIPIPOPO_APPINFO_STORE"] = store;
    var server = Process.Start(psi)!;
    servers.Add(server);
    var address = new TaskCompletionSource<Uri>();
    server.OutputDataReceived += (_, e) =>
    {
        if (e.Data is not null && Regex.Match(e.Data, @"appinfo: (hits kept in .*|listening on (http://\S+))") is { Success: true } m)
        {
            if (m.Groups[2].Success) address.TrySetResult(new Uri(m.Groups[2].Value));
            else Console.WriteLine(m.Groups[1].Value);
        }
    };
    server.BeginOutputReadLine();
    server.BeginErrorReadLine();
    var baseAddress = await address.Task.WaitAsync(TimeSpan.FromSeconds(60));
    return new Server(new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients }) { BaseAddress = baseAddress });
}

static string DotnetHost()
{
    var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
    if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
    var self = Environment.ProcessPath;
    return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
}

sealed record Server(HttpClient Http);

/// <summary>
/// A PostgreSQL cluster in a temp folder on a free loopback port, with the server's default settings, removed
/// at the end. The server refuses to run as root, so as root it runs as the package's "postgres" user.
/// </summary>
sealed class ThrowAwayCluster : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("appinfo-bench-pg-").FullName, bin = Binaries!;
    readonly string? runAs = Environment.IsPrivilegedProcess ? "postgres" : null;

    public static string? Binaries { get; } = Directory.Exists("/usr/lib/postgresql")
        ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")).Where(b => File.Exists(Path.Combine(b, "pg_ctl"))).Order().LastOrDefault()
        : null;

    public string Connection { get; }

    public ThrowAwayCluster()
    {
        if (runAs is not null) Run("/bin/chown", "-R", runAs, folder);
        Run(Path.Combine(bin, "initdb"), "-D", Path.Combine(folder, "data"), "-U", "hits", "-A", "trust", "-E", "UTF8", "--locale=C");
        var socket = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        int port = ((IPEndPoint)socket.LocalEndpoint).Port;
        socket.Stop();
        Run(Path.Combine(bin, "pg_ctl"), "-D", Path.Combine(folder, "data"), "-l", Path.Combine(folder, "server.log"), "-w", "start",
            "-o", $"-c listen_addresses=127.0.0.1 -p {port} -k {folder}");
        Connection = $"Host=127.0.0.1;Port={port};Username=hits;Database=postgres";
    }

    public void Dispose()
    {
        try
        {
            Run(Path.Combine(bin, "pg_ctl"), "-D", Path.Combine(folder, "data"), "-m", "immediate", "-w", "stop");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    void Run(string program, params string[] args)
    {
        bool asUser = runAs is not null && program != "/bin/chown";
        var psi = new ProcessStartInfo(asUser ? "/usr/sbin/runuser" : program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
        if (asUser) foreach (var a in (string[])["-u", runAs!, "--", program]) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // pg_ctl's server keeps the pipes open: read what the tool said, then wait for the tool alone.
        var said = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120)) || p.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} failed: {(said.IsCompleted ? said.Result : "")}");
    }
}
