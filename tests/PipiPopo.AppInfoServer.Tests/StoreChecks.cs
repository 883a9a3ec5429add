/*
 * Holds the checks shared by the hit stores, so that each store's test class passes in its own
 * store, or a way to open one, and gets the same demands. The first two checks work on an
 * IHitStore directly, for whole batches and for the cap on the table. The last two post hits to a
 * server over HTTP and then open the store themselves to compare what was answered with what was
 * kept. Hits are told apart by number through the client id, "c" and n, which makes order, loss
 * and doubles visible.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Microsoft.Data.Sqlite;
using PipiPopo.AppInfoServer.Collect;

namespace PipiPopo.AppInfoServer.Tests;

/// <summary>What every hit store must do, run against each of them by its own test class.</summary>
public static class StoreChecks
{
    /// <summary>
    /// The number goes into both the client id and the raw text, and the version into both its own
    /// column and the longer name, so the parts of a hit agree with each other.
    /// </summary>
    public static Hit HitNumbered(int n, string version = "1.0.0") =>
        new("event", "UA-1", $"c{n}", "p_PC_" + version, version, "Japanese", null, null, null, "start", "PC", $"v=1&tid=UA-1&cid=c{n}&t=event");

    static ReceivedHit Received(int n, string version = "1.0.0") => new(HitNumbered(n, version), DateTime.UtcNow);

    /// <summary>
    /// Seven hits meet a cap of five, so c1 and c2 go, both of version 1.0.0. That leaves c4 alone
    /// for 1.0.0 and four for 1.0.1. The store must be empty at the start, or the counts do not
    /// hold.
    /// </summary>
    public static void A_batch_is_kept_whole_or_not_at_all_and_the_cap_drops_the_oldest(IHitStore store)
    {
        store.AddBatch([Received(1), Received(2), Received(3, "1.0.1")], maxHits: 5);
        store.AddBatch([Received(4), Received(5, "1.0.1"), Received(6, "1.0.1"), Received(7, "1.0.1")], maxHits: 5);
        Assert.Equal(5, store.Count());
        Assert.Equal(["c3", "c4", "c5", "c6", "c7"], store.All().Select(h => h.ClientId));
        Assert.Equal([("1.0.1", 4L, 0L), ("1.0.0", 1L, 0L)], store.CountBy(VisitColumn.Version));

        // A hit the store cannot take (a required column missing) fails its whole batch.
        var broken = new ReceivedHit(HitNumbered(9) with { Type = null! }, DateTime.UtcNow);
        // Hit 8 is good and comes before the broken one, so its absence afterwards shows that the
        // batch was rolled back. ThrowsAny accepts whichever exception type the store's database
        // raises.
        Assert.ThrowsAny<Exception>(() => store.AddBatch([Received(8), broken], maxHits: 5));
        Assert.Equal(["c3", "c4", "c5", "c6", "c7"], store.All().Select(h => h.ClientId));
        // The store must still be usable after the failed batch.
        store.Probe();
    }

    /// <summary>
    /// Past the cap the oldest hits go in one delete, down to the cap less its headroom, and the next batches fill the
    /// table to the cap again: never more than the cap, always the newest, one hit a batch or many.
    /// </summary>
    public static void Past_the_cap_the_table_keeps_the_newest_and_never_more_than_the_cap(IHitStore store)
    {
        const long cap = 300;
        long headroom = SqlHitStore.Headroom(cap);
        // With a headroom of 1 or less, the run of single hits below would hardly show the table
        // filling up between two deletes.
        Assert.True(headroom > 1);
        int next = 1;
        // Adds the next numbers and checks that what remains is an unbroken run ending at the
        // newest. After the first 300, next is 301 and kept is 300, so c1 to c300 are expected.
        void Add(int count)
        {
            store.AddBatch([.. Enumerable.Range(next, count).Select(n => Received(n))], cap);
            next += count;
            long kept = store.Count();
            Assert.InRange(kept, cap - headroom, cap);
            Assert.Equal(Enumerable.Range(next - (int)kept, (int)kept).Select(n => $"c{n}"), store.All().Select(h => h.ClientId));
        }
        Add((int)cap);
        Assert.Equal(cap, store.Count());
        // One hit past the cap cuts the table to the cap less the headroom, and as many hits as
        // the headroom fill it again. That round takes headroom + 1 hits, so two rounds end
        // exactly at the cap, and the 50 that follow must cause another cut.
        for (int i = 0; i < 2 * headroom + 2; i++) Add(1);
        Add(50);
        Assert.Equal(cap - headroom, store.Count());
    }

    static string Body(int n) => $"v=1&tid=UA-1&cid=c{n}&t=event&sc=start&an=p_PC_1.0.0&av=1.0.0&ul=Japanese";

    static StringContent Form(int n) => new(Body(n), Encoding.UTF8, "application/x-www-form-urlencoded");

    /// <summary>5,000 hits from 20 clients at once: every one answered with the pixel and every one kept.</summary>
    public static async Task A_flood_is_kept_whole(CollectSettings settings, Func<string, IHitStore> open)
    {
        const int clients = 20, each = 250;
        // A rate of 0 keeps the rate limit out of the way, since the check needs each of the 5,000
        // hits to be answered OK.
        await using var server = await RunningServer.Scenario("normal", settings with { HitsPerSecond = 0 });
        var statuses = new ConcurrentBag<HttpStatusCode>();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            using var http = new HttpClient { BaseAddress = server.Host.BaseAddress };
            for (int i = 0; i < each; i++)
            {
                // Gives each client its own block of numbers: client 3 sends 750 to 999. No two
                // hits share an id.
                using var reply = await http.PostAsync("/collect", Form(c * each + i));
                statuses.Add(reply.StatusCode);
            }
        })));
        Assert.All(statuses, s => Assert.Equal(HttpStatusCode.OK, s));
        // Opened while the server is still running, so the hits must already be visible to a
        // second reader and not only after a shutdown.
        using var store = open(server.DataFolder);
        var kept = store.All().Select(h => h.ClientId).ToHashSet();
        // The set of ids shows that none is missing, and the row count that none was stored twice.
        Assert.Equal(clients * each, kept.Count);
        Assert.Equal(clients * each, store.Count());
    }

    /// <summary>
    /// The standalone server killed (SIGKILL) while 20 clients post: every hit it answered for is in the store,
    /// and the store opens clean afterwards.
    /// </summary>
    public static async Task A_kill_mid_flood_loses_no_acknowledged_hit(string storeConnection, Func<IHitStore> open, string data)
    {
        const int clients = 20, killAfter = 1500;
        var env = new Dictionary<string, string> { [ServerCommandLine.StoreVariable] = storeConnection };
        using var p = ServerProcess.Start(env, "--urls", "http://127.0.0.1:0", "--data", data, "--hit-rate", "0");
        var address = await p.Address;
        var acknowledged = new ConcurrentBag<int>();
        int next = 0;
        var enough = new TaskCompletionSource();
        // The senders have no end of their own: they post until a request fails, so the kill is
        // sure to fall while hits are under way.
        var senders = Enumerable.Range(0, clients).Select(_ => Task.Run(async () =>
        {
            using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };
            while (true)
            {
                int n = Interlocked.Increment(ref next);
                try
                {
                    using var reply = await http.PostAsync("/collect", Form(n));
                    if (reply.StatusCode != HttpStatusCode.OK) return;
                    await reply.Content.ReadAsByteArrayAsync();
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                {
                    return;   // the server is gone
                }
                // Counted only once the whole reply has arrived. A hit cut off by the kill may be
                // stored or not, and neither is an error.
                acknowledged.Add(n);
                if (acknowledged.Count >= killAfter) enough.TrySetResult();
            }
        })).ToArray();
        await enough.Task.WaitAsync(TimeSpan.FromSeconds(120));
        p.Kill();
        // After this no sender adds to the bag, so the comparison below works on a final list.
        await Task.WhenAll(senders).WaitAsync(TimeSpan.FromSeconds(60));

        // An empty connection means the hits are in a SQLite file in the data folder, which can be
        // examined directly. Pooling is off so that the file is really closed at the end of this
        // block, before the store opens it.
        if (storeConnection.Length == 0)
        {
            using var db = new SqliteConnection($"Data Source={Path.Combine(data, HitStore.FileName)};Pooling=false");
            db.Open();
            using var check = db.CreateCommand();
            check.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", check.ExecuteScalar());
        }
        using var store = open();
        var kept = store.All().Select(h => int.Parse(h.ClientId[1..], System.Globalization.CultureInfo.InvariantCulture)).ToHashSet();
        // Looks one way only: answered hits that are missing count as lost, while stored hits
        // without an answer are allowed.
        var lost = acknowledged.Where(n => !kept.Contains(n)).Order().ToArray();
        Assert.True(lost.Length == 0, $"{lost.Length} of {acknowledged.Count} answered hits were not kept: {string.Join(", ", lost.Take(20))}");
        Assert.True(acknowledged.Count >= killAfter);
    }
}
