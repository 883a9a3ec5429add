using System.Data.Common;
using Microsoft.Data.Sqlite;
using PipiPopo.Platform.Files;

namespace PipiPopo.AppInfoServer.Collect;

/// <summary>Accepted hits in an SQLite file of the server's data folder: the default store.</summary>
public sealed class HitStore : SqlHitStore
{
    public const string FileName = "collect.sqlite";
    readonly string connection;
    // The writer's own connection, kept open between batches: only HitWriter's one loop adds hits.
    Writer? writer;

    /// <summary>The store in <paramref name="dataFolder"/>; what it had to set aside is told to <paramref name="log"/>.</summary>
    public HitStore(string dataFolder, ServerLog? log = null)
    {
        Directory.CreateDirectory(dataFolder);
        FilePath = Path.Combine(dataFolder, FileName);
        // No pooling: readers close the file after every use.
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
        Prepare(db);
        // The newest row is one path down the tree: a cut file fails here rather than at the first hit.
        Execute(db, "SELECT max(id) FROM hits");
    }

    public string FilePath { get; }

    public override string Describe => FilePath;

    public override string Kind => "SQLite";

    public override void AddBatch(IReadOnlyList<ReceivedHit> batch, long maxHits)
    {
        // A file removed or set aside while the server runs would take every later hit with it, unseen.
        if (writer is not null && !File.Exists(FilePath)) Dispose();
        if (writer is null)
        {
            var db = Open();
            Prepare(db);
            writer = new Writer(db);
        }
        var w = writer;
        try
        {
            w.Add(batch, maxHits);
        }
        catch
        {
            // Whatever went wrong, the next batch starts on a fresh connection.
            writer = null;
            w.Dispose();
            throw;
        }
    }

    /// <summary>The writer's connection with its statements, prepared once and kept between batches.</summary>
    sealed class Writer : IDisposable
    {
        readonly SqliteConnection db;
        readonly SqliteCommand begin, insert, trim, commit;
        readonly SqliteParameter received, max, headroom;
        readonly SqliteParameter[] fields = new SqliteParameter[Hit.Fields.Count];

        public Writer(SqliteConnection db)
        {
            this.db = db;
            // Prepared once like the rest: a transaction object would parse BEGIN and COMMIT anew every batch.
            // On a failure the connection is dropped, which rolls back what the batch had begun.
            begin = db.CreateCommand();
            begin.CommandText = "BEGIN";
            commit = db.CreateCommand();
            commit.CommandText = "COMMIT";
            insert = db.CreateCommand();
            insert.CommandText = $"INSERT INTO hits ({InsertColumns}) VALUES ($received, {string.Join(", ", Hit.Fields.Select(f => "$" + f.Name))})";
            received = insert.Parameters.Add("$received", SqliteType.Text);
            for (int i = 0; i < fields.Length; i++) fields[i] = insert.Parameters.Add("$" + Hit.Fields[i].Name, SqliteType.Text);
            // Without AUTOINCREMENT a new row takes the largest id + 1, so the ids have no gaps: the span of the ids
            // is the number of hits, and the trim deletes exactly when the table is past the cap.
            trim = db.CreateCommand();
            trim.CommandText = Trim("$max", "$headroom");
            max = trim.Parameters.Add("$max", SqliteType.Integer);
            headroom = trim.Parameters.Add("$headroom", SqliteType.Integer);
        }

        public void Add(IReadOnlyList<ReceivedHit> batch, long maxHits)
        {
            begin.ExecuteNonQuery();
            foreach (var (hit, at) in batch)
            {
                received.Value = at.ToString("O");
                for (int i = 0; i < fields.Length; i++) fields[i].Value = (object?)hit.Field(i) ?? DBNull.Value;
                insert.ExecuteNonQuery();
            }
            max.Value = maxHits;
            headroom.Value = Headroom(maxHits);
            trim.ExecuteNonQuery();
            commit.ExecuteNonQuery();
        }

        public void Dispose()
        {
            foreach (var command in (ReadOnlySpan<SqliteCommand>)[begin, insert, trim, commit]) command.Dispose();
            db.Dispose();
        }
    }

    protected override DbConnection OpenForReading() => Open();

    // SQLite compares text by its bytes, which for UTF-8 is code point order.
    protected override string CodePointCollation => "BINARY";

    public override void Dispose()
    {
        writer?.Dispose();
        writer = null;
    }

    /// <summary>The file's journal and table, on a new file as on an old one.</summary>
    static void Prepare(SqliteConnection db)
    {
        // A write-ahead log commits by appending, and readers never wait for the writer. With NORMAL syncing
        // (set on every connection below) a commit is in the operating system's hands when it returns, so a
        // killed server loses nothing it answered for; only a power cut can take the last commits before the
        // log's next sync. Syncing every commit (FULL) cost about half the collector's rate.
        Execute(db, "PRAGMA journal_mode=WAL");
        Execute(db, CreateTable("INTEGER PRIMARY KEY", "TEXT"));
    }

    SqliteConnection Open()
    {
        var db = new SqliteConnection(connection);
        db.Open();
        Execute(db, "PRAGMA synchronous=NORMAL");
        return db;
    }

    static void Execute(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
