namespace PipiPopo.AppInfoServer.Records;

/// <summary>
/// The records being served, from one file that the maker edits while the server runs. Every request checks
/// the file's stamp (size and time of last write), and a watcher checks it as soon as it changes, so an edit is
/// served from the next request on. A broken file is reported once and the last good records stay in service.
/// </summary>
public sealed class RecordsStore : IDisposable
{
    readonly ServerLog log;
    readonly FileSystemWatcher? watcher;
    readonly Lock gate = new();
    (long Length, DateTime Written) seen;
    AppRecords current;
    // An editor may touch a file more than once per save; the same broken text is reported once.
    string? lastBroken;

    public string FilePath { get; }

    /// <summary>Counts the loads that replaced the records; tests wait on it.</summary>
    public int Generation { get; private set; }

    /// <summary>Loads the file; a broken one at start is an error, as there is nothing good to fall back on.</summary>
    public RecordsStore(string path, ServerLog log)
    {
        FilePath = Path.GetFullPath(path);
        this.log = log;
        seen = Stamp();
        current = RecordsReader.Read(File.ReadAllText(FilePath));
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
            watcher.EnableRaisingEvents = true;
        }
        catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException)
        {
            // Without a watcher the per-request check still picks up every edit.
            log.Write($"cannot watch {FilePath} ({e.Message}); edits are read at the next request");
        }
    }

    /// <summary>The records to answer with, reloaded first if the file changed.</summary>
    public AppRecords Current
    {
        get
        {
            Refresh();
            lock (gate) return current;
        }
    }

    /// <summary>Reads the file again if its stamp changed since the last look.</summary>
    public void Refresh()
    {
        lock (gate)
        {
            var stamp = Stamp();
            if (stamp == seen) return;
            string text;
            try
            {
                text = File.ReadAllText(FilePath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Most often the editor is still writing; the next change or request looks again.
                return;
            }
            // Still being written: the write's own change event or the next request reads it whole.
            if (Stamp() != stamp) return;
            seen = stamp;
            try
            {
                current = RecordsReader.Read(text);
                lastBroken = null;
                Generation++;
                log.Write($"reloaded the records of {FilePath}");
            }
            catch (RecordsFileException e) when (text != lastBroken)
            {
                lastBroken = text;
                log.Write($"the records file {FilePath} is broken ({e.Message}); still serving the last good records");
            }
            catch (RecordsFileException)
            {
            }
        }
    }

    /// <summary>Reads the file afresh and checks it whole; throws when it cannot be read or is broken.</summary>
    public void Probe() => RecordsReader.Read(File.ReadAllText(FilePath));

    (long, DateTime) Stamp()
    {
        var info = new FileInfo(FilePath);
        return info.Exists ? (info.Length, info.LastWriteTimeUtc) : (-1, DateTime.MinValue);
    }

    public void Dispose() => watcher?.Dispose();
}
