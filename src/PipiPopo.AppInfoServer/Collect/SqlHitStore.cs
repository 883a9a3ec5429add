using System.Data.Common;

namespace PipiPopo.AppInfoServer.Collect;

/// <summary>
/// What the SQL stores share: the table, the cap's delete and every read. A store over another database says only
/// how it connects, how it orders text and how it inserts a batch.
/// </summary>
public abstract class SqlHitStore : IHitStore
{
    public abstract string Describe { get; }

    public abstract string Kind { get; }

    public virtual int Writers => 1;

    public abstract void AddBatch(IReadOnlyList<ReceivedHit> batch, long maxHits);

    public abstract void Dispose();

    /// <summary>An open connection for one read; the caller disposes it.</summary>
    protected abstract DbConnection OpenForReading();

    /// <summary>The collation that orders values by code point, whatever the database's own default.</summary>
    protected abstract string CodePointCollation { get; }

    /// <summary>
    /// True when <paramref name="failure"/> came from a connection the database had already dropped (a pooled one,
    /// after a restart): the read is tried once more on a fresh connection rather than failed.
    /// </summary>
    protected virtual bool DroppedConnection(Exception failure) => false;

    /// <summary>The table, with the key and the received column in the database's own types.</summary>
    protected static string CreateTable(string idColumn, string receivedType) =>
        $"CREATE TABLE IF NOT EXISTS hits (\n    id {idColumn},\n    received {receivedType} NOT NULL,\n    "
        + string.Join(",\n    ", Hit.Fields.Select(f => f.Name + " TEXT" + (f.Required ? " NOT NULL" : "")))
        + ")";

    /// <summary>The columns an insert fills, in the order of its values: the received time, then <see cref="Hit.Fields"/>.</summary>
    protected static readonly string InsertColumns = "received, " + Hit.Columns;

    /// <summary>
    /// How many hits below the cap a trim leaves room for: a table past the cap drops its oldest down to
    /// <paramref name="maxHits"/> less this, and the batches that follow add to it with no delete at all until it is
    /// past the cap again. Deleting the few oldest rows every batch was a third of the SQLite store's time a batch
    /// (each commit wrote the oldest pages to the log as well as the newest); one larger delete every few hundred
    /// batches costs a small part of that. Every store trims so: the table holds at most the cap, and at least 99 % of
    /// it once full.
    /// </summary>
    public static long Headroom(long maxHits) => maxHits / 100;

    /// <summary>
    /// Drops the oldest hits once their ids span more than the cap given as <paramref name="maxParameter"/>, down to
    /// the cap less <paramref name="headroomParameter"/> (<see cref="Headroom"/>). The ids only grow, so the table holds
    /// no more hits than the span of its ids, and this keeps at most the cap, the newest; SQLite's ids have no gaps, so
    /// there the span is the count. Until the trim is due the range's upper end is NULL and the delete reads no row:
    /// with the test beside the range instead, SQLite tried it on every row in the range, every batch.
    /// </summary>
    protected static string Trim(string maxParameter, string headroomParameter) =>
        "DELETE FROM hits WHERE id BETWEEN (SELECT MIN(id) FROM hits) AND "
        + $"CASE WHEN (SELECT MAX(id) FROM hits) - (SELECT MIN(id) FROM hits) >= {maxParameter} THEN (SELECT MAX(id) FROM hits) - {maxParameter} + {headroomParameter} END";

    public IReadOnlyList<Hit> All() => Read($"SELECT {Hit.Columns} FROM hits ORDER BY id", r =>
    {
        var hits = new List<Hit>();
        while (r.Read()) hits.Add(Hit.Read(r));
        return hits;
    });

    public long Count() => Read("SELECT COUNT(*) FROM hits", r => r.Read() ? r.GetInt64(0) : 0);

    public IReadOnlyList<(string Value, long Visits, long Views)> CountBy(VisitColumn column)
    {
        string value = $"COALESCE({IHitStore.ColumnName(column)}, '(none)')";
        return Read($"""
            SELECT {value},
                   SUM(CASE WHEN sc = 'start' THEN 1 ELSE 0 END) AS visits,
                   SUM(CASE WHEN type IN ('screenview', 'appview') THEN 1 ELSE 0 END) AS views
            FROM hits GROUP BY 1 ORDER BY visits DESC, views DESC, {value} COLLATE {CodePointCollation}
            """, r =>
        {
            var rows = new List<(string, long, long)>();
            while (r.Read()) rows.Add((r.GetString(0), r.GetInt64(1), r.GetInt64(2)));
            return rows;
        });
    }

    public void Probe() => Read("SELECT id FROM hits ORDER BY id DESC LIMIT 1", r => r.Read());

    T Read<T>(string sql, Func<DbDataReader, T> read)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                using var db = OpenForReading();
                using var cmd = db.CreateCommand();
                cmd.CommandText = sql;
                using var r = cmd.ExecuteReader();
                return read(r);
            }
            catch (Exception e) when (attempt == 1 && DroppedConnection(e))
            {
            }
        }
    }
}
