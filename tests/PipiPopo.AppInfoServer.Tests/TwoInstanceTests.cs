using System.Collections.Concurrent;
using System.Net;
using System.Text;
using PipiPopo.AppInfoServer.Collect;

namespace PipiPopo.AppInfoServer.Tests;

/// <summary>Two standalone servers on one PostgreSQL database, as a maker scales out behind a load balancer.</summary>
[Collection(PostgresCluster.Collection)]
public sealed class TwoInstanceTests(PostgresCluster cluster) : IDisposable
{
    readonly List<string> folders = [];

    ServerProcess Instance(string db, long maxHits)
    {
        var data = Directory.CreateTempSubdirectory("appinfo-twin-").FullName;
        folders.Add(data);
        return ServerProcess.Start(new Dictionary<string, string> { [ServerCommandLine.StoreVariable] = db },
            "--urls", "http://127.0.0.1:0", "--data", data, "--hit-rate", "0", "--max-hits", maxHits.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    static StringContent Form(int n) => new($"v=1&tid=UA-1&cid=c{n}&t=event&sc=start&av=1.0.0", Encoding.UTF8, "application/x-www-form-urlencoded");

    /// <summary>
    /// 20 clients post across both instances; one is killed (SIGKILL) mid-flood and its clients move to the other.
    /// Every hit answered for is stored once, the other instance answers throughout, the visits page of either shows
    /// them all, and the cap holds for both together once the flood passes it.
    /// </summary>
    [PostgresFact]
    public async Task A_kill_of_one_of_two_instances_loses_no_acknowledged_hit_and_the_cap_holds_across_both()
    {
        const int clients = 20, killAfter = 1500, cap = 4000;
        string db = cluster.NewDatabase();
        using var first = Instance(db, cap);
        using var second = Instance(db, cap);
        Uri[] addresses = [await first.Address, await second.Address];
        var killed = new TaskCompletionSource();
        var acknowledged = new ConcurrentDictionary<int, int>();   // hit number → the instance that answered
        int next = 0, refusedBySurvivor = 0;

        async Task Flood(int until)
        {
            await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
            {
                using var toFirst = new HttpClient { BaseAddress = addresses[0], Timeout = TimeSpan.FromSeconds(30) };
                using var toSecond = new HttpClient { BaseAddress = addresses[1], Timeout = TimeSpan.FromSeconds(30) };
                int at = c % 2;
                while (true)
                {
                    int n = Interlocked.Increment(ref next);
                    if (n > until) return;
                    if (killed.Task.IsCompleted) at = 1;
                    try
                    {
                        using var reply = await (at == 0 ? toFirst : toSecond).PostAsync("/collect", Form(n));
                        await reply.Content.ReadAsByteArrayAsync();
                        if (reply.StatusCode == HttpStatusCode.OK) acknowledged[n] = at;
                        else if (at == 1) Interlocked.Increment(ref refusedBySurvivor);
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                    {
                        // The killed instance: this client goes on with the other, as a balancer would send it.
                        Assert.Equal(0, at);
                        at = 1;
                    }
                }
            })));
        }

        var flood = Flood(until: 3000);
        await Task.Run(async () =>
        {
            while (acknowledged.Count < killAfter) await Task.Delay(5);
        }).WaitAsync(TimeSpan.FromSeconds(120));
        first.Kill();
        killed.SetResult();
        await flood.WaitAsync(TimeSpan.FromSeconds(120));

        Assert.Equal(0, refusedBySurvivor);
        Assert.Contains(acknowledged, a => a.Value == 0);
        Assert.True(acknowledged.Count(a => a.Value == 1) > killAfter / 4, "the other instance stopped answering");
        using (var store = new PostgresHitStore(db))
        {
            var kept = store.All().Select(h => int.Parse(h.ClientId[1..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
            Assert.Equal(kept.Count, kept.Distinct().Count());
            var lost = acknowledged.Keys.Where(n => !kept.Contains(n)).Order().ToArray();
            Assert.True(lost.Length == 0, $"{lost.Length} of {acknowledged.Count} answered hits were not kept: {string.Join(", ", lost.Take(20))}");
            Assert.InRange(kept.Count, acknowledged.Count, cap);

            // The visits page of either instance (the killed one started again) counts every stored hit.
            using var again = Instance(db, cap);
            foreach (var address in (Uri[])[await again.Address, addresses[1]])
            {
                using var http = new HttpClient { BaseAddress = address };
                Assert.Contains($"<td>1.0.0</td><td>{kept.Count}</td>", await http.GetStringAsync("/collect/visits"));
            }
            addresses[0] = await again.Address;

            // Past the cap, with both instances trimming: the table keeps the newest, no more than the cap.
            killed = new TaskCompletionSource();
            await Flood(until: 3000 + cap).WaitAsync(TimeSpan.FromSeconds(120));
            var newest = store.All().Select(h => int.Parse(h.ClientId[1..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
            Assert.InRange(newest.Count, cap - 2 * HitWriter.MaxBatch, cap);
            Assert.Equal(newest.Count, newest.Distinct().Count());
            Assert.Equal(newest.Count, store.Count());
        }
    }

    public void Dispose()
    {
        foreach (var folder in folders) Directory.Delete(folder, recursive: true);
    }
}
