using Microsoft.Data.Sqlite;

namespace PipiPopo.AppInfoServer.Collect;

/// <summary>Accepted hits in an SQLite file of the server's data folder: the default store.</summary>
public sealed class HitStore : IHitStore
{
    public const string FileName = "collect.sqlite";
    readonly string connection;

    public HitStore(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        FilePath = Path.Combine(dataFolder, FileName);
        // No pooling: the file is closed after every use, so the folder can be removed or copied at any time.
        connection = new SqliteConnectionStringBuilder { DataSource = FilePath, Pooling = false }.ToString();
        using var db = Open();
        Execute(db, """
            CREATE TABLE IF NOT EXISTS hits (
                id INTEGER PRIMARY KEY,
                received TEXT NOT NULL,
                type TEXT NOT NULL, tid TEXT NOT NULL, cid TEXT NOT NULL,
                an TEXT, av TEXT, ul TEXT, sr TEXT, vp TEXT, cd TEXT, sc TEXT,
                platform TEXT NOT NULL,
                body TEXT NOT NULL)
            """);
    }

    public string FilePath { get; }

    public string Describe => FilePath;

    public void AddBatch(IReadOnlyList<ReceivedHit> batch, long maxHits)
    {
        using var db = Open();
        using var tx = db.BeginTransaction();
        using var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = """
            INSERT INTO hits (received, type, tid, cid, an, av, ul, sr, vp, cd, sc, platform, body)
            VALUES ($received, $type, $tid, $cid, $an, $av, $ul, $sr, $vp, $cd, $sc, $platform, $body)
            """;
        var p = new SqliteParameter[13];
        string[] names = ["$received", "$type", "$tid", "$cid", "$an", "$av", "$ul", "$sr", "$vp", "$cd", "$sc", "$platform", "$body"];
        for (int i = 0; i < names.Length; i++) p[i] = cmd.Parameters.Add(names[i], SqliteType.Text);
        cmd.Prepare();
        foreach (var (hit, received) in batch)
        {
            p[0].Value = received.ToString("O");
            p[1].Value = hit.Type;
            p[2].Value = hit.PropertyId;
            p[3].Value = hit.ClientId;
            p[4].Value = (object?)hit.AppName ?? DBNull.Value;
            p[5].Value = (object?)hit.AppVersion ?? DBNull.Value;
            p[6].Value = (object?)hit.Language ?? DBNull.Value;
            p[7].Value = (object?)hit.ScreenSize ?? DBNull.Value;
            p[8].Value = (object?)hit.Viewport ?? DBNull.Value;
            p[9].Value = (object?)hit.ScreenName ?? DBNull.Value;
            p[10].Value = (object?)hit.SessionControl ?? DBNull.Value;
            p[11].Value = hit.Platform;
            p[12].Value = hit.Body;
            cmd.ExecuteNonQuery();
        }
        // Without AUTOINCREMENT a new row takes the largest id + 1, so the ids have no gaps and this keeps
        // exactly the newest maxHits; the primary key makes it a range delete.
        using var trim = db.CreateCommand();
        trim.Transaction = tx;
        trim.CommandText = "DELETE FROM hits WHERE id <= (SELECT MAX(id) FROM hits) - $max";
        trim.Parameters.AddWithValue("$max", maxHits);
        trim.ExecuteNonQuery();
        tx.Commit();
    }

    public IReadOnlyList<Hit> All()
    {
        using var db = Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT type, tid, cid, an, av, ul, sr, vp, cd, sc, platform, body FROM hits ORDER BY id";
        using var r = cmd.ExecuteReader();
        var hits = new List<Hit>();
        string? S(int i) => r.IsDBNull(i) ? null : r.GetString(i);
        while (r.Read())
            hits.Add(new Hit(r.GetString(0), r.GetString(1), r.GetString(2), S(3), S(4), S(5), S(6), S(7), S(8), S(9), r.GetString(10), r.GetString(11)));
        return hits;
    }

    public long Count()
    {
        using var db = Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM hits";
        return (long)cmd.ExecuteScalar()!;
    }

    public IReadOnlyList<(string Value, long Visits, long Views)> CountBy(VisitColumn column)
    {
        string name = IHitStore.ColumnName(column);
        using var db = Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = $"""
            SELECT COALESCE({name}, '(none)') AS value,
                   SUM(CASE WHEN sc = 'start' THEN 1 ELSE 0 END) AS visits,
                   SUM(CASE WHEN type IN ('screenview', 'appview') THEN 1 ELSE 0 END) AS views
            FROM hits GROUP BY value ORDER BY visits DESC, views DESC, value
            """;
        using var r = cmd.ExecuteReader();
        var rows = new List<(string, long, long)>();
        while (r.Read()) rows.Add((r.GetString(0), r.GetInt64(1), r.GetInt64(2)));
        return rows;
    }

    public void Probe()
    {
        using var db = Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT id FROM hits ORDER BY id DESC LIMIT 1";
        cmd.ExecuteScalar();
    }

    public void Dispose()
    {
    }

    SqliteConnection Open()
    {
        var db = new SqliteConnection(connection);
        db.Open();
        return db;
    }

    static void Execute(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
