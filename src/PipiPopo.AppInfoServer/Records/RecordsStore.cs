namespace PipiPopo.AppInfoServer.Records;

/// <summary>
/// The records being served, from one file that the maker edits while the server runs. Every request looks at
/// the file's stamp (one statx, no open), and a watcher looks as soon as it changes, so an edit is served from
/// the next request on. The file is read and checked away from the queries, then swapped in whole; a query never
/// waits on a read for longer than <see cref="QueryPatience"/> and answers from the last good records meanwhile.
/// A broken file is reported once and the last good records stay in service.
/// </summary>
public sealed class RecordsStore : IDisposable
{
    /// <summary>How long a query lets a reload of an edit finish before it answers from the last good records.</summary>
    public static readonly TimeSpan QueryPatience = TimeSpan.FromMilliseconds(500);
    /// <summary>A reload running longer than this is named by the health answer: the file cannot be read in time.</summary>
    public static readonly TimeSpan StuckAfter = TimeSpan.FromSeconds(5);

    /// <summary>One consistent view: the records in service and what the file last looked like.</summary>
    sealed record State(AppRecords Records, DateTime LoadedUtc, RecordsFile.Stamp Seen, string? Broken, DateTime? BrokenSinceUtc);

    readonly ServerLog log;
    readonly Func<string, string> readText;
    readonly TimeProvider time;
    readonly FileSystemWatcher? watcher;
    // Guards only the choice of who reloads; never held while the file is read.
    readonly Lock gate = new();
    volatile State state;
    Task reloading = Task.CompletedTask;
    long reloadStarted;
    int generation;

    public string FilePath { get; }

    /// <summary>Counts the loads that replaced the records; tests wait on it.</summary>
    public int Generation => Volatile.Read(ref generation);

    /// <summary>Loads the file; a broken one at start is an error, as there is nothing good to fall back on.</summary>
    public RecordsStore(string path, ServerLog log) : this(path, log, RecordsFile.ReadText, TimeProvider.System) { }

    /// <summary>With the file's reading and the clock replaced, for tests that hold a reload midway.</summary>
    internal RecordsStore(string path, ServerLog log, Func<string, string> readText, TimeProvider time)
    {
        FilePath = Path.GetFullPath(path);
        this.log = log;
        this.readText = readText;
        this.time = time;
        var seen = RecordsFile.Look(FilePath);
        state = new State(RecordsReader.Read(readText(FilePath)), time.GetUtcNow().UtcDateTime, seen, null, null);
        log.Write($"serving the records of {FilePath}");
        try
        {
            watcher = new FileSystemWatcher(Path.GetDirectoryName(FilePath)!, Path.GetFileName(FilePath))
            {
                NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.FileName | NotifyFilters.CreationTime,
            };
            watcher.Changed += (_, _) => Refresh();
            watcher.Created += (_, _) => Refresh();
            watcher.Renamed += (_, _) => Refresh();
            watcher.Deleted += (_, _) => Refresh();
            watcher.EnableRaisingEvents = true;
        }
        catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException)
        {
            // Without a watcher the per-request look still picks up every edit.
            log.Write($"cannot watch {FilePath} ({e.Message}); edits are read at the next request");
        }
    }

    /// <summary>The records to answer with, reloaded first if the file changed and the reload ends in time.</summary>
    public AppRecords Current
    {
        get
        {
            var reload = Refresh();
            if (!reload.IsCompleted) reload.Wait(QueryPatience);
            return state.Records;
        }
    }

    /// <summary><see cref="Current"/> for a request, whose thread is not held while a reload runs.</summary>
    public async ValueTask<AppRecords> CurrentAsync(CancellationToken cancel = default)
    {
        var reload = Refresh();
        if (!reload.IsCompleted)
        {
            try
            {
                await reload.WaitAsync(QueryPatience, cancel);
            }
            catch (TimeoutException)
            {
                // Still reading: this answer comes from the last good records, a later one from the new.
            }
        }
        return state.Records;
    }

    /// <summary>
    /// Starts a reload if the file's stamp changed since the last look and none runs; returns the reload that
    /// covers this look (completed when nothing changed).
    /// </summary>
    public Task Refresh()
    {
        RecordsFile.Stamp stamp;
        try
        {
            stamp = RecordsFile.Look(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Task.CompletedTask;
        }
        // The common case, the file as last seen and no reload running, takes no lock.
        if (stamp == state.Seen && Volatile.Read(ref reloading).IsCompleted) return Task.CompletedTask;
        lock (gate)
        {
            if (!reloading.IsCompleted) return reloading;
            if (stamp == state.Seen) return Task.CompletedTask;
            Volatile.Write(ref reloadStarted, time.GetTimestamp());
            var reload = Task.Run(() => ReloadUntilSettled(stamp));
            Volatile.Write(ref reloading, reload);
            return reload;
        }
    }

    /// <summary>
    /// Reloads, and again while the file changed during the read (an edit in several writes), a few times at
    /// most: a file rewritten without pause is left to the next change or request.
    /// </summary>
    void ReloadUntilSettled(RecordsFile.Stamp stamp)
    {
        for (int round = 0; round < 3; round++)
        {
            Reload(stamp);
            var now = RecordsFile.Look(FilePath);
            if (now == state.Seen) return;
            stamp = now;
        }
    }

    void Reload(RecordsFile.Stamp stamp)
    {
        string? broken = null;
        AppRecords? records = null;
        try
        {
            records = RecordsReader.Read(readText(FilePath));
        }
        catch (RecordsFileException e)
        {
            broken = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            broken = $"cannot be read ({e.Message})";
        }
        // Still being written: the write's own change event or the next request reads it whole.
        if (RecordsFile.Look(FilePath) != stamp) return;
        var before = state;
        if (records is not null)
        {
            state = new State(records, time.GetUtcNow().UtcDateTime, stamp, null, null);
            Interlocked.Increment(ref generation);
            log.Write($"reloaded the records of {FilePath}");
            return;
        }
        // An editor may touch a file more than once per save; the same fault is reported once.
        state = before with { Seen = stamp, Broken = broken, BrokenSinceUtc = before.Broken == broken ? before.BrokenSinceUtc : time.GetUtcNow().UtcDateTime };
        if (before.Broken != broken)
            log.Write($"the records file {FilePath} is broken ({broken}); still serving the last good records");
    }

    /// <summary>What the health answer says of the records: always good ones in service, maybe a broken file beside them.</summary>
    public RecordsHealth Health
    {
        get
        {
            var s = state;
            TimeSpan? stuck = null;
            lock (gate)
            {
                if (!reloading.IsCompleted)
                {
                    var running = time.GetElapsedTime(Volatile.Read(ref reloadStarted));
                    if (running >= StuckAfter) stuck = running;
                }
            }
            return new RecordsHealth(FilePath, s.LoadedUtc, s.Broken, s.BrokenSinceUtc, stuck);
        }
    }

    public void Dispose() => watcher?.Dispose();
}

/// <summary>
/// The records' part of the health answer. <see cref="Broken"/> names what is wrong with the file on disk (the
/// last good records are served meanwhile); <see cref="ReloadRunning"/> is set when a reload has not finished.
/// </summary>
public sealed record RecordsHealth(string FilePath, DateTime LoadedUtc, string? Broken, DateTime? BrokenSinceUtc, TimeSpan? ReloadRunning);
