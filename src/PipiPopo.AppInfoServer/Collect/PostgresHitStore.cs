using System.Data;
using System.Data.Common;
using Npgsql;
using NpgsqlTypes;

namespace PipiPopo.AppInfoServer.Collect;

/// <summary>
/// Accepted hits in a PostgreSQL database, for a maker who runs several server instances: they share the one
/// table, and each instance stays stateless. The table is made on first use, so the server starts and answers
/// its queries while the database is still unreachable.
/// </summary>
public sealed class PostgresHitStore : SqlHitStore
{
    // Any fixed number: it only keeps two instances from creating the table at the same moment.
    const long SchemaLock = 0x5049_5049_504F_504F;

    readonly NpgsqlDataSource source;
    readonly bool commitsSynced;
    volatile bool schemaReady;
    // The writers' connections, each kept open between batches and used by one batch at a time.
    readonly System.Collections.Concurrent.ConcurrentBag<Writer> idle = [];
    // The first id that may still be in the table (0 until a trim has told), where the next trim starts. From the
    // oldest row the delete walked the index entries of every row deleted since the last vacuum, and the writers'
    // deletes overlapped and waited for each other's commits: at the cap a batch took half as long again, and
    // longer as the flood went on.
    long oldestKept;
    long batches;

    public PostgresHitStore(string connectionString)
    {
        var builder = new NpgsqlSlimDataSourceBuilder(connectionString);
        builder.EnableArrays();
        source = builder.Build();
        var c = new NpgsqlConnectionStringBuilder(connectionString);
        commitsSynced = c.Options?.Contains("synchronous_commit", StringComparison.OrdinalIgnoreCase) == true;
        Describe = $"PostgreSQL {c.Host}:{c.Port}/{c.Database}";
    }

    public override string Describe { get; }

    public override string Kind => "PostgreSQL";

    // The server runs batches side by side: with four in flight a hit that comes during a commit goes out in the
    // next batch at once. More did not add to the rate.
    public override int Writers => 4;

    public override void AddBatch(IReadOnlyList<ReceivedHit> batch, long maxHits)
    {
        bool kept = idle.TryTake(out var writer);
        try
        {
            writer ??= new Writer(this, Open(), commitsSynced);
            writer.Add(batch, maxHits);
            idle.Add(writer);
        }
        catch (Exception e)
        {
            // Whatever went wrong, a later batch starts on a fresh connection.
            writer?.Dispose();
            // A connection kept from before a database restart fails at its first use, before the batch ran:
            // one more try on a new connection, rather than a refused batch for a database that is back.
            if (!kept || !DroppedConnection(e)) throw;
            var fresh = new Writer(this, Open(), commitsSynced);
            try
            {
                fresh.Add(batch, maxHits);
                idle.Add(fresh);
            }
            catch
            {
                fresh.Dispose();
                throw;
            }
        }
    }

    /// <summary>
    /// Where this batch's trim starts, or null for the oldest row. A row can commit below <see cref="oldestKept"/>
    /// after the trim that passed it (its transaction took its id, then waited while the cap's number of newer hits
    /// were committed): every <see cref="SweepEvery"/>th batch the trim starts from the oldest row, so the span it
    /// measures holds such a row too and drops it.
    /// </summary>
    long? TrimFrom()
    {
        bool sweep = Interlocked.Increment(ref batches) % SweepEvery == 0;
        long from = Volatile.Read(ref oldestKept);
        return sweep || from == 0 ? null : from;
    }

    internal const int SweepEvery = 1000;

    void Kept(long from)
    {
        long seen;
        while ((seen = Volatile.Read(ref oldestKept)) < from && Interlocked.CompareExchange(ref oldestKept, from, seen) != seen) { }
    }

    /// <summary>
    /// The writer's connection with its one statement batch, prepared once: the batch's columns go over as arrays,
    /// come back as rows through <c>unnest</c>, and the cap's delete follows. The two run as one implicit
    /// transaction in one round trip, so either all of the batch is kept and trimmed or none of it.
    /// </summary>
    sealed class Writer : IDisposable
    {
        readonly PostgresHitStore store;
        readonly NpgsqlConnection db;
        readonly NpgsqlBatch statements;
        readonly NpgsqlParameter received, max, from, headroom;
        readonly NpgsqlParameter[] fields = new NpgsqlParameter[Hit.Fields.Count];

        public Writer(PostgresHitStore store, NpgsqlConnection db, bool makersSyncSetting)
        {
            this.store = store;
            this.db = db;
            try
            {
                // As the SQLite store's commits, the writer's need not wait for the log's flush to disk: a commit is
                // in the database server's hands when it returns, so a killed app-info server loses nothing it
                // answered for, and only a crash of the database server itself can take the last fraction of a
                // second of hits. Waiting for every flush cost two thirds of the collector's rate. A maker who sets
                // synchronous_commit in the connection string's Options keeps that setting.
                if (!makersSyncSetting)
                    using (var sync = new NpgsqlCommand("SET synchronous_commit = off", db))
                        sync.ExecuteNonQuery();
                statements = new NpgsqlBatch(db);
                var insert = new NpgsqlBatchCommand(
                    $"INSERT INTO hits ({InsertColumns}) SELECT * FROM unnest({string.Join(", ", Enumerable.Range(1, fields.Length + 1).Select(i => "$" + i))})");
                received = new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.TimestampTz };
                insert.Parameters.Add(received);
                for (int i = 0; i < fields.Length; i++)
                    insert.Parameters.Add(fields[i] = new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
                // The ids come from one sequence that may skip numbers, so the rows from the trim's start to this
                // batch's last id are no more than the span of their ids: only a span past the cap is trimmed, down to
                // the cap less its headroom, and the batches after it delete nothing. A batch of another writer with
                // newer ids trims below those itself, so together they keep at most the cap, the newest. The last id
                // is the sequence's last number this session took (lastval), not MAX(id): that read the index page
                // every writer inserts into, and waited for it. Both ends of the range are parameters, so the
                // prepared plan reads the key's range (with the upper end alone it scanned the whole table); the
                // oldest row's MIN is read only when no start is given. The answer is the next trim's start: the
                // first id past the range deleted, or the start if nothing was due.
                var trim = new NpgsqlBatchCommand("""
                    WITH bounds AS (SELECT COALESCE($2, (SELECT MIN(id) FROM hits)) AS low, lastval() - $1 AS over),
                    gone AS (DELETE FROM hits WHERE id BETWEEN (SELECT low FROM bounds) AND (SELECT over FROM bounds) + $3
                        AND (SELECT over FROM bounds) >= (SELECT low FROM bounds))
                    SELECT CASE WHEN over >= low THEN over + $3 + 1 ELSE low END FROM bounds
                    """);
                trim.Parameters.Add(max = new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Bigint });
                trim.Parameters.Add(from = new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Bigint });
                trim.Parameters.Add(headroom = new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Bigint });
                statements.BatchCommands.Add(insert);
                statements.BatchCommands.Add(trim);
                statements.Prepare();
            }
            catch
            {
                db.Dispose();
                throw;
            }
        }

        public void Add(IReadOnlyList<ReceivedHit> batch, long maxHits)
        {
            int n = batch.Count;
            if (n == 0) return;   // the trim reads the last id this batch took
            var at = new DateTime[n];
            var columns = new string?[fields.Length][];
            for (int f = 0; f < columns.Length; f++) columns[f] = new string?[n];
            for (int i = 0; i < n; i++)
            {
                var (hit, time) = batch[i];
                at[i] = DateTime.SpecifyKind(time, DateTimeKind.Utc);
                for (int f = 0; f < columns.Length; f++) columns[f][i] = hit.Field(f);
            }
            received.Value = at;
            for (int f = 0; f < fields.Length; f++) fields[f].Value = columns[f];
            max.Value = maxHits;
            from.Value = (object?)store.TrimFrom() ?? DBNull.Value;
            headroom.Value = Headroom(maxHits);
            long? next = null;
            // The insert gives no rows; the trim's one row is read, and the reader's end is the commit's.
            using (var r = statements.ExecuteReader())
                do
                {
                    if (r.FieldCount > 0 && r.Read() && !r.IsDBNull(0)) next = r.GetInt64(0);
                } while (r.NextResult());
            if (next is long kept) store.Kept(kept);
        }

        public void Dispose()
        {
            statements.Dispose();
            db.Dispose();
        }
    }

    protected override DbConnection OpenForReading() => Open();

    protected override string CodePointCollation => "\"C\"";

    /// <summary>
    /// The database closed the connection (a restart, an administrator's terminate) or the socket broke. The pool's
    /// other idle connections went with it, so they are dropped too.
    /// </summary>
    protected override bool DroppedConnection(Exception failure)
    {
        bool dropped = failure is PostgresException { SqlState: PostgresErrorCodes.AdminShutdown or PostgresErrorCodes.CrashShutdown }
            || failure is NpgsqlException { InnerException: IOException or System.Net.Sockets.SocketException or EndOfStreamException } and not PostgresException;
        if (dropped) source.Clear();
        return dropped;
    }

    public override void Dispose()
    {
        while (idle.TryTake(out var writer)) writer.Dispose();
        source.Dispose();
    }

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
            using (var cmd = new NpgsqlCommand(CreateTable("BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY", "TIMESTAMPTZ"), db, tx))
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
