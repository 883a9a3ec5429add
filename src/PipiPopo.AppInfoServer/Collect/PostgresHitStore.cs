using Npgsql;

namespace PipiPopo.AppInfoServer.Collect;

/// <summary>
/// Accepted hits in a PostgreSQL database, for a maker who runs several server instances: they share the one
/// table, and each instance stays stateless. The table is made on first use, so the server starts and answers
/// its queries while the database is still unreachable.
/// </summary>
public sealed class PostgresHitStore : IHitStore
{
    // Any fixed number: it only keeps two instances from creating the table at the same moment.
    const long SchemaLock = 0x5049_5049_504F_504F;

    readonly NpgsqlDataSource source;
    volatile bool schemaReady;

    public PostgresHitStore(string connectionString)
    {
        var builder = new NpgsqlSlimDataSourceBuilder(connectionString);
        builder.EnableArrays();
        source = builder.Build();
        var c = new NpgsqlConnectionStringBuilder(connectionString);
        Describe = $"PostgreSQL {c.Host}:{c.Port}/{c.Database}";
    }

    public string Describe { get; }

    public void AddBatch(IReadOnlyList<ReceivedHit> batch, long maxHits)
    {
        int n = batch.Count;
        var received = new DateTime[n];
        string[] type = new string[n], tid = new string[n], cid = new string[n], platform = new string[n], body = new string[n];
        string?[] an = new string?[n], av = new string?[n], ul = new string?[n], sr = new string?[n], vp = new string?[n], cd = new string?[n], sc = new string?[n];
        for (int i = 0; i < n; i++)
        {
            var (h, at) = batch[i];
            received[i] = DateTime.SpecifyKind(at, DateTimeKind.Utc);
            (type[i], tid[i], cid[i], an[i], av[i], ul[i], sr[i], vp[i], cd[i], sc[i], platform[i], body[i]) =
                (h.Type, h.PropertyId, h.ClientId, h.AppName, h.AppVersion, h.Language, h.ScreenSize, h.Viewport, h.ScreenName, h.SessionControl, h.Platform, h.Body);
        }

        using var db = Open();
        using var tx = db.BeginTransaction();
        // One round trip for the batch: the columns go over as arrays and come back as rows, and the trim
        // follows in the same batch of statements.
        using var cmd = new NpgsqlBatch(db, tx);
        var insert = new NpgsqlBatchCommand("""
            INSERT INTO hits (received, type, tid, cid, an, av, ul, sr, vp, cd, sc, platform, body)
            SELECT * FROM unnest($1::timestamptz[], $2::text[], $3::text[], $4::text[], $5::text[], $6::text[], $7::text[],
                                 $8::text[], $9::text[], $10::text[], $11::text[], $12::text[], $13::text[])
            """);
        foreach (object column in (object[])[received, type, tid, cid, an, av, ul, sr, vp, cd, sc, platform, body])
            insert.Parameters.Add(new NpgsqlParameter { Value = column });
        // The ids come from one sequence that may skip numbers, so this keeps at most maxHits, the newest.
        var trim = new NpgsqlBatchCommand("DELETE FROM hits WHERE id <= (SELECT MAX(id) FROM hits) - $1");
        trim.Parameters.Add(new NpgsqlParameter { Value = maxHits });
        cmd.BatchCommands.Add(insert);
        cmd.BatchCommands.Add(trim);
        cmd.ExecuteNonQuery();
        tx.Commit();
    }

    public IReadOnlyList<Hit> All()
    {
        using var db = Open();
        using var cmd = new NpgsqlCommand($"SELECT {Hit.Columns} FROM hits ORDER BY id", db);
        using var r = cmd.ExecuteReader();
        var hits = new List<Hit>();
        while (r.Read()) hits.Add(Hit.Read(r));
        return hits;
    }

    public long Count()
    {
        using var db = Open();
        using var cmd = new NpgsqlCommand("SELECT COUNT(*) FROM hits", db);
        return (long)cmd.ExecuteScalar()!;
    }

    public IReadOnlyList<(string Value, long Visits, long Views)> CountBy(VisitColumn column)
    {
        string name = IHitStore.ColumnName(column);
        using var db = Open();
        // "C" orders the values by code point, as SQLite does, whatever the database's own collation.
        using var cmd = new NpgsqlCommand($"""
            SELECT COALESCE({name}, '(none)') AS value,
                   SUM(CASE WHEN sc = 'start' THEN 1 ELSE 0 END) AS visits,
                   SUM(CASE WHEN type IN ('screenview', 'appview') THEN 1 ELSE 0 END) AS views
            FROM hits GROUP BY 1 ORDER BY visits DESC, views DESC, COALESCE({name}, '(none)') COLLATE "C"
            """, db);
        using var r = cmd.ExecuteReader();
        var rows = new List<(string, long, long)>();
        while (r.Read()) rows.Add((r.GetString(0), r.GetInt64(1), r.GetInt64(2)));
        return rows;
    }

    public void Probe()
    {
        using var db = Open();
        using var cmd = new NpgsqlCommand("SELECT id FROM hits ORDER BY id DESC LIMIT 1", db);
        cmd.ExecuteScalar();
    }

    public void Dispose() => source.Dispose();

    NpgsqlConnection Open()
    {
        var db = source.OpenConnection();
        if (schemaReady) return db;
        try
        {
            using var tx = db.BeginTransaction();
            using (var lockCmd = new NpgsqlCommand("SELECT pg_advisory_xact_lock($1)", db, tx))
            {
                lockCmd.Parameters.Add(new NpgsqlParameter { Value = SchemaLock });
                lockCmd.ExecuteNonQuery();
            }
            using (var cmd = new NpgsqlCommand("""
                CREATE TABLE IF NOT EXISTS hits (
                    id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                    received TIMESTAMPTZ NOT NULL,
                    type TEXT NOT NULL, tid TEXT NOT NULL, cid TEXT NOT NULL,
                    an TEXT, av TEXT, ul TEXT, sr TEXT, vp TEXT, cd TEXT, sc TEXT,
                    platform TEXT NOT NULL,
                    body TEXT NOT NULL)
                """, db, tx))
                cmd.ExecuteNonQuery();
            tx.Commit();
            schemaReady = true;
            return db;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }
}
