using PipiPopo.AppInfoServer;
using PipiPopo.AppInfoServer.Records;

namespace PipiPopo.Desktop.Tests.LiveServer;

/// <summary>The real app-info server on a loopback port, one per shipped scenario, started on first use and shared.</summary>
public sealed class LiveServers : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("pipipopo-live-").FullName;
    readonly Dictionary<string, Running> running = [];

    public sealed record Running(AppInfoServerHost Host, ServerTraffic Traffic, string DataFolder)
    {
        public string Base => Host.BaseAddress.GetLeftPart(UriPartial.Authority);
    }

    /// <summary>The server for this scenario, its traffic cleared for the caller.</summary>
    public Running Of(string scenario)
    {
        if (!running.TryGetValue(scenario, out var server))
        {
            var traffic = new ServerTraffic();
            string data = Path.Combine(folder, scenario);
            var records = Scenarios.Resolve(scenario).Path ?? throw new ArgumentException($"no shipped scenario '{scenario}'");
            var host = AppInfoServerHost.StartAsync(records, data, configure: traffic.AddTo).WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
            running[scenario] = server = new Running(host, traffic, data);
        }
        server.Traffic.Clear();
        return server;
    }

    public void Dispose()
    {
        foreach (var s in running.Values) s.Host.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Tests that boot a headless app against a live server: one at a time, as apps keep state in statics.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LiveServerCollection : ICollectionFixture<LiveServers>
{
    public const string Name = "live server";
}
