using PipiPopo.AppInfoServer.Collect;

namespace PipiPopo.AppInfoServer.Tests;

/// <summary>The default store, SQLite in the data folder.</summary>
public sealed class SqliteStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees another's folder.
    /// </summary>
    readonly string data = Directory.CreateTempSubdirectory("appinfo-store-").FullName;

    [Fact]
    public void A_batch_is_kept_whole_or_not_at_all_and_the_cap_drops_the_oldest()
    {
        using var store = new HitStore(data);
        StoreChecks.A_batch_is_kept_whole_or_not_at_all_and_the_cap_drops_the_oldest(store);
    }

    [Fact]
    public void Past_the_cap_the_table_keeps_the_newest_and_never_more_than_the_cap()
    {
        using var store = new HitStore(data);
        StoreChecks.Past_the_cap_the_table_keeps_the_newest_and_never_more_than_the_cap(store);
    }

    [Fact]
    public Task A_flood_is_kept_whole() => StoreChecks.A_flood_is_kept_whole(CollectSettings.Default, folder => new HitStore(folder));

    /// <summary>
    /// The killed server and the reopened store must be given the same folder, or every
    /// acknowledged hit would look lost.
    /// </summary>
    [Fact]
    public Task A_kill_mid_flood_loses_no_acknowledged_hit() =>
        StoreChecks.A_kill_mid_flood_loses_no_acknowledged_hit("", () => new HitStore(data), data);

    public void Dispose() => Directory.Delete(data, recursive: true);
}

/// <summary>The PostgreSQL store, against a throw-away cluster of the tests' own.</summary>
[Collection(PostgresCluster.Collection)]
public sealed class PostgresStoreTests(PostgresCluster cluster) : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("appinfo-pgstore-").FullName;

    [PostgresFact]
    public void A_batch_is_kept_whole_or_not_at_all_and_the_cap_drops_the_oldest()
    {
        using var store = new PostgresHitStore(cluster.NewDatabase());
        StoreChecks.A_batch_is_kept_whole_or_not_at_all_and_the_cap_drops_the_oldest(store);
    }

    [PostgresFact]
    public void Past_the_cap_the_table_keeps_the_newest_and_never_more_than_the_cap()
    {
        using var store = new PostgresHitStore(cluster.NewDatabase());
        StoreChecks.Past_the_cap_the_table_keeps_the_newest_and_never_more_than_the_cap(store);
    }

    [PostgresFact]
    public Task A_flood_is_kept_whole()
    {
        string db = cluster.NewDatabase();
        return StoreChecks.A_flood_is_kept_whole(CollectSettings.Default with { StoreConnection = db }, _ => new PostgresHitStore(db));
    }

    [PostgresFact]
    public Task A_kill_mid_flood_loses_no_acknowledged_hit()
    {
        string db = cluster.NewDatabase();
        return StoreChecks.A_kill_mid_flood_loses_no_acknowledged_hit(db, () => new PostgresHitStore(db), data);
    }

    /// <summary>
    /// A hit whose transaction took its id and then waited while newer hits were stored and trimmed past it commits
    /// below where the trims start: a later trim from the oldest row still drops it, and the cap holds again.
    /// </summary>
    [PostgresFact]
    public void A_hit_committed_late_below_the_last_trim_is_still_dropped()
    {
        const long cap = 5;
        string db = cluster.NewDatabase();
        using var store = new PostgresHitStore(db);
        ReceivedHit[] Hits(int from, int count) => [.. Enumerable.Range(from, count).Select(n => new ReceivedHit(StoreChecks.HitNumbered(n), DateTime.UtcNow))];
        store.AddBatch(Hits(1, 5), cap);
        using (var late = new Npgsql.NpgsqlConnection(db))
        {
            late.Open();
            using var tx = late.BeginTransaction();
            using (var insert = new Npgsql.NpgsqlCommand("INSERT INTO hits (received, type, tid, cid, platform, body) VALUES (now(), 'event', 'UA-1', 'late', 'PC', '')", late, tx))
                insert.ExecuteNonQuery();
            store.AddBatch(Hits(6, 10), cap);
            tx.Commit();
        }
        for (int n = 16; n < 16 + PostgresHitStore.SweepEvery && store.All().Any(h => h.ClientId == "late"); n++) store.AddBatch(Hits(n, 1), cap);
        Assert.DoesNotContain(store.All(), h => h.ClientId == "late");
        Assert.Equal(cap, store.Count());
    }

    [Fact]
    public async Task The_server_answers_its_queries_while_the_database_is_unreachable_and_health_says_so()
    {
        // A port nobody listens on: the store cannot connect.
        var settings = CollectSettings.Default with { StoreConnection = "Host=127.0.0.1;Port=1;Username=hits;Database=none;Timeout=2" };
        await using var server = await RunningServer.Scenario("normal", settings);
        Assert.Equal("JP", await server.Text("Country"));
        using var health = await server.Http.GetAsync("/healthz");
        Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, health.StatusCode);
        Assert.Contains("\"store\":\"unreadable:", await health.Content.ReadAsStringAsync());
        using var hit = await server.Http.PostAsync("/collect", new StringContent("v=1&tid=UA-1&cid=c&t=event", System.Text.Encoding.UTF8, "application/x-www-form-urlencoded"));
        Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, hit.StatusCode);
        Assert.Contains(server.Host.Log.Lines, l => l.StartsWith("collect: could not keep 1 hit (", StringComparison.Ordinal));
        Assert.Contains(server.Host.Log.Lines, l => l == "hits kept in PostgreSQL 127.0.0.1:1/none");
    }

    /// <summary>
    /// The database restarted and then down for a while, under a running server: a restart costs no hit and no page
    /// (the dropped connections are tried once more), the outage is a few lines and clear 503s, and what was
    /// answered for is all kept.
    /// </summary>
    [PostgresFact]
    public async Task A_database_restart_and_outage_cost_no_acknowledged_hit_and_a_few_lines()
    {
        using var own = new PostgresCluster();
        await using var server = await RunningServer.Scenario("normal", CollectSettings.Default with { StoreConnection = own.NewDatabase(), HitsPerSecond = 0 });
        int sent = 0;
        async Task<System.Net.HttpStatusCode> Hit()
        {
            int n = Interlocked.Increment(ref sent);
            using var reply = await server.Http.PostAsync("/collect", new StringContent($"v=1&tid=UA-1&cid=c{n}&t=event&sc=start&av=1.0.0", System.Text.Encoding.UTF8, "application/x-www-form-urlencoded"));
            return reply.StatusCode;
        }
        async Task<(System.Net.HttpStatusCode, string)> Visits()
        {
            using var reply = await server.Http.GetAsync("/collect/visits");
            return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
        }
        string[] StoreLines() => [.. server.Host.Log.Lines.Where(l => l.StartsWith("collect:", StringComparison.Ordinal))];

        Assert.Equal(System.Net.HttpStatusCode.OK, await Hit());
        Assert.Equal(System.Net.HttpStatusCode.OK, (await Visits()).Item1);

        // A restart while both the writer's connection and the readers' pooled one sit idle.
        own.Stop();
        own.Resume();
        Assert.Equal(System.Net.HttpStatusCode.OK, await Hit());
        Assert.Equal(System.Net.HttpStatusCode.OK, (await Visits()).Item1);
        Assert.Empty(StoreLines());

        // Down: each hit is refused with 503, the visits page says which store does not answer, and the log holds
        // the first failure and the page's line, not a line a batch.
        own.Stop();
        var refused = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => Hit()));
        Assert.All(refused, s => Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, s));
        var (status, page) = await Visits();
        Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, status);
        Assert.Contains("the PostgreSQL store does not answer", page);
        Assert.DoesNotContain("127.0.0.1", page);
        Assert.Collection(StoreLines(),
            l => Assert.StartsWith("collect: could not keep ", l),
            l => Assert.StartsWith("collect: the visits page could not read the store PostgreSQL 127.0.0.1:", l));

        own.Resume();
        Assert.Equal(System.Net.HttpStatusCode.OK, await Hit());
        Assert.Matches(@"^collect: the store keeps hits again after \d+ s; 40 hits could not be kept while it failed$", StoreLines()[^1]);
        var (after, counts) = await Visits();
        Assert.Equal(System.Net.HttpStatusCode.OK, after);
        Assert.Contains("<td>1.0.0</td><td>3</td>", counts);
    }

    public void Dispose() => Directory.Delete(data, recursive: true);
}
