/*
 * Runs the shared store checks against the SQLite store and the PostgreSQL store. Each test hands
 * the check an open store or a function that opens one, and the check does the asserting. The
 * SQLite tests keep their hits in a folder, the PostgreSQL tests in a new database from the shared
 * cluster. One more test points the server at an unreachable database and looks at its answers and
 * log.
 */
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
        // The check compares exact counts and contents, so it needs an empty database.
        using var store = new PostgresHitStore(cluster.NewDatabase());
        StoreChecks.A_batch_is_kept_whole_or_not_at_all_and_the_cap_drops_the_oldest(store);
    }

    [PostgresFact]
    public Task A_flood_is_kept_whole()
    {
        string db = cluster.NewDatabase();
        // The server and the reopening share one connection string; the server's folder is ignored
        // because the hits are not in it.
        return StoreChecks.A_flood_is_kept_whole(CollectSettings.Default with { StoreConnection = db }, _ => new PostgresHitStore(db));
    }

    [PostgresFact]
    public Task A_kill_mid_flood_loses_no_acknowledged_hit()
    {
        string db = cluster.NewDatabase();
        return StoreChecks.A_kill_mid_flood_loses_no_acknowledged_hit(db, () => new PostgresHitStore(db), data);
    }

    /// <summary>
    /// A plain Fact, as it asks the cluster for no database.
    /// </summary>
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
        // The hit gets a 503 instead of the usual 200, so a client is not told that a lost hit was
        // kept.
        using var hit = await server.Http.PostAsync("/collect", new StringContent("v=1&tid=UA-1&cid=c&t=event", System.Text.Encoding.UTF8, "application/x-www-form-urlencoded"));
        Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, hit.StatusCode);
        Assert.Contains(server.Host.Log.Lines, l => l.StartsWith("collect: could not keep 1 hit (", StringComparison.Ordinal));
        // The line must match exactly: host, port and database, without the user name from the
        // connection string.
        Assert.Contains(server.Host.Log.Lines, l => l == "hits kept in PostgreSQL 127.0.0.1:1/none");
    }

    public void Dispose() => Directory.Delete(data, recursive: true);
}
