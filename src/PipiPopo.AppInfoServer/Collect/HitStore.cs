using Microsoft.Data.Sqlite;
using PipiPopo.Platform.Files;

namespace PipiPopo.AppInfoServer.Collect;

/// <summary>Accepted hits in an SQLite file of the server's data folder.</summary>
public sealed class HitStore
{
    public const string FileName = "collect.sqlite";
    readonly string connection;

    /// <summary>The store in <paramref name="dataFolder"/>; what it had to set aside is told to <paramref name="log"/>.</summary>
    public HitStore(string dataFolder, ServerLog? log = null)
    {
        Directory.CreateDirectory(dataFolder);
        FilePath = Path.Combine(dataFolder, FileName);
        // No pooling: the file is closed after every use, so the folder can be removed or copied at any time.
        connection = new SqliteConnectionStringBuilder { DataSource = FilePath, Pooling = false }.ToString();
        OpenOrSetAside(log);
    }

    /// <summary>
    /// Makes sure of the table. A file SQLite cannot use (damaged, not a database, unreadable) or anything but a
    /// file in its place (a folder; a FIFO, whose open would block; a link, which would write elsewhere) is set
    /// aside with its journal and a new store begun: the hits are the only thing it costs, and a store that
    /// cannot be had at all leaves the rest of the server answering.
    /// </summary>
    void OpenOrSetAside(ServerLog? log)
    {
        var kind = FileEntry.KindOf(FilePath);
        string why;
        if (kind is EntryKind.Missing or EntryKind.File)
        {
            try
            {
                CreateTable();
                return;
            }
            catch (SqliteException e)
            {
                why = $"unusable ({e.Message})";
            }
        }
        else why = $"is {FileEntry.Describe(kind)}, not a file";
        try
        {
            var now = DateTime.UtcNow;
            string aside = FileEntry.SetAside(FilePath, now);
            // A journal left beside the old file would be played back into the new one.
            foreach (var companion in (ReadOnlySpan<string>)["-journal", "-wal", "-shm"])
                if (FileEntry.KindOf(FilePath + companion) != EntryKind.Missing) FileEntry.SetAside(FilePath + companion, now);
            CreateTable();
            log?.Write($"collect: {FileName} {why}; kept as {Path.GetFileName(aside)}, starting a new store");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException)
        {
            log?.Write($"collect: {FileName} {why} and no new store could be made ({e.Message}); hits are not kept");
        }
    }

    void CreateTable()
    {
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
        // The newest row is one path down the tree: a cut file fails here rather than at the first hit.
        Execute(db, "SELECT max(id) FROM hits");
    }

    public string FilePath { get; }

    public void Add(Hit hit, DateTime receivedUtc)
    {
        using var db = Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = """
            INSERT INTO hits (received, type, tid, cid, an, av, ul, sr, vp, cd, sc, platform, body)
            VALUES ($received, $type, $tid, $cid, $an, $av, $ul, $sr, $vp, $cd, $sc, $platform, $body)
            """;
        cmd.Parameters.AddWithValue("$received", receivedUtc.ToString("O"));
        cmd.Parameters.AddWithValue("$type", hit.Type);
        cmd.Parameters.AddWithValue("$tid", hit.PropertyId);
        cmd.Parameters.AddWithValue("$cid", hit.ClientId);
        cmd.Parameters.AddWithValue("$an", (object?)hit.AppName ?? DBNull.Value);
        cmd.Parameters.AddWithValue("$av", (object?)hit.AppVersion ?? DBNull.Value);
        cmd.Parameters.AddWithValue("$ul", (object?)hit.Language ?? DBNull.Value);
        cmd.Parameters.AddWithValue("$sr", (object?)hit.ScreenSize ?? DBNull.Value);
        cmd.Parameters.AddWithValue("$vp", (object?)hit.Viewport ?? DBNull.Value);
        cmd.Parameters.AddWithValue("$cd", (object?)hit.ScreenName ?? DBNull.Value);
        cmd.Parameters.AddWithValue("$sc", (object?)hit.SessionControl ?? DBNull.Value);
        cmd.Parameters.AddWithValue("$platform", hit.Platform);
        cmd.Parameters.AddWithValue("$body", hit.Body);
        cmd.ExecuteNonQuery();
    }

    /// <summary>The stored hits, oldest first.</summary>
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

    /// <summary>
    /// Visits (session starts) and screen views counted by one column, busiest first. The column is one of a
    /// fixed set, never text from a request.
    /// </summary>
    public IReadOnlyList<(string Value, long Visits, long Views)> CountBy(VisitColumn column)
    {
        string name = column switch
        {
            VisitColumn.Version => "av",
            VisitColumn.Platform => "platform",
            VisitColumn.Language => "ul",
            _ => throw new ArgumentOutOfRangeException(nameof(column)),
        };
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
