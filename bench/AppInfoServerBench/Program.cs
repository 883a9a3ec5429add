using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.RegularExpressions;

// The app-info server's two rates side by side, in one run against one server process: the start-up query
// (common info, a form POST) and the collector (a form POST whose answer waits for its commit). Each is driven
// by the same number of clients for the same time, after a warm-up.
//   dotnet run -c Release --project bench/AppInfoServerBench -- [--clients N] [--seconds N]
// With PIPIPOPO_APPINFO_STORE set, the server keeps its hits in that PostgreSQL database. See docs/performance.md.
int clients = 20, seconds = 10;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    int value = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    if (args[i] == "--clients") clients = value;
    else if (args[i] == "--seconds") seconds = value;
    else
    {
        Console.Error.WriteLine($"unknown option {args[i]} (--clients N, --seconds N)");
        return 2;
    }
}

var data = Directory.CreateTempSubdirectory("appinfo-bench-").FullName;
var psi = new ProcessStartInfo(DotnetHost()) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
foreach (var a in (string[])[Path.Combine(AppContext.BaseDirectory, "PipiPopo.AppInfoServer.dll"), "--urls", "http://127.0.0.1:0", "--data", data, "--hit-rate", "0"])
    psi.ArgumentList.Add(a);
using var server = Process.Start(psi)!;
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
try
{
    var baseAddress = await address.Task.WaitAsync(TimeSpan.FromSeconds(60));
    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients }) { BaseAddress = baseAddress };
    const string query = "/appli/AppProperty/mysql_GetData.php";
    long hitNumber = 0;

    async Task<HttpStatusCode> Query()
    {
        using var reply = await http.PostAsync(query, new FormUrlEncodedContent([KeyValuePair.Create("Mode", "CommonInfo")]));
        await reply.Content.ReadAsByteArrayAsync();
        return reply.StatusCode;
    }

    async Task<HttpStatusCode> Hit()
    {
        long n = Interlocked.Increment(ref hitNumber);
        var body = $"v=1&tid=UA-000000-1&cid=bench{n}&t=screenview&cd=PipiPopo_PC_1.0.0+%7C+StartUp&an=PipiPopo_PC_1.0.0&av=1.0.0&ul=ja&sr=1080x2340&vp=1080x2340";
        using var reply = await http.PostAsync("/collect", new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded"));
        await reply.Content.ReadAsByteArrayAsync();
        return reply.StatusCode;
    }

    async Task<(double Rate, long Failed)> Drive(Func<Task<HttpStatusCode>> request, TimeSpan time)
    {
        long done = 0, failed = 0;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => Task.Run(async () =>
        {
            while (clock.Elapsed < time)
            {
                if (await request() == HttpStatusCode.OK) Interlocked.Increment(ref done);
                else Interlocked.Increment(ref failed);
            }
        })));
        return (done / clock.Elapsed.TotalSeconds, failed);
    }

    await Drive(Query, TimeSpan.FromSeconds(2));
    await Drive(Hit, TimeSpan.FromSeconds(2));
    // Rounds taken in turn and the median of each kept, so that the shared machine's changing load falls on both.
    const int rounds = 5;
    var queryRates = new List<double>();
    var hitRates = new List<double>();
    long queriesFailed = 0, hitsFailed = 0;
    for (int r = 0; r < rounds; r++)
    {
        var q = await Drive(Query, TimeSpan.FromSeconds(seconds / (double)rounds));
        var h = await Drive(Hit, TimeSpan.FromSeconds(seconds / (double)rounds));
        queryRates.Add(q.Rate);
        hitRates.Add(h.Rate);
        (queriesFailed, hitsFailed) = (queriesFailed + q.Failed, hitsFailed + h.Failed);
        Console.WriteLine($"  round {r + 1}: queries {q.Rate:F0} /s, hits {h.Rate:F0} /s");
    }
    double queries = queryRates.Order().ElementAt(rounds / 2), hits = hitRates.Order().ElementAt(rounds / 2);
    // Each round's two rates were taken a moment apart, under the same load: their ratio is the fair figure.
    double ratio = queryRates.Zip(hitRates, (q, h) => h / q).Order().ElementAt(rounds / 2);

    Console.WriteLine($"{clients} clients, {seconds} s each in {rounds} rounds taken in turn (medians), one server process ({Environment.ProcessorCount} cores)");
    Console.WriteLine($"app-info queries  {queries,9:F0} /s{(queriesFailed > 0 ? $"  ({queriesFailed} failed)" : "")}");
    Console.WriteLine($"collector hits    {hits,9:F0} /s{(hitsFailed > 0 ? $"  ({hitsFailed} failed)" : "")}  (every one answered after its commit)");
    Console.WriteLine($"collector / queries {ratio,7:P0}  (the median of the rounds' ratios)");
    return queriesFailed + hitsFailed == 0 ? 0 : 1;
}
finally
{
    server.Kill(entireProcessTree: true);
    server.WaitForExit();
    Directory.Delete(data, recursive: true);
}

static string DotnetHost()
{
    var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
    if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
    var self = Environment.ProcessPath;
    return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
}
