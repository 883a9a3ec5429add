using PipiPopo.Platform.Files;
using PipiPopo.Platform.Services;

namespace PipiPopo.Desktop.Storage;

/// <summary>
/// The debug log: every line is appended to pipipopo.log in the data folder; standard error gets the start line,
/// warnings and errors, and every line only when verbose.
/// </summary>
internal sealed class FileLog : IDebugLog, IDisposable
{
    public const string FileName = "pipipopo.log";
    /// <summary>A log past this size is started afresh at launch, the old one kept as pipipopo.log.1.</summary>
    const long KeepBytes = 1 << 20;

    readonly Lock gate = new();
    readonly TextWriter console;
    readonly bool verbose;
    // Without a file of its own, standard error is the only record, so every line goes there.
    bool hasFile;
    StreamWriter? file;
    List<string>? held;

    public FileLog(string? folder, TextWriter? console = null, bool verbose = false)
    {
        this.console = console ?? Console.Error;
        this.verbose = verbose;
        if (folder is null) return;
        Path = System.IO.Path.Combine(folder, FileName);
        string? note;
        try
        {
            // Never through a link, which would append to another file, nor into a FIFO, which blocks the open.
            file = new StreamWriter(FileEntry.OpenLog(Path, KeepBytes, DateTime.UtcNow, out note)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            this.console.WriteLine($"log file not opened ({AtomicFile.Failure(e, folder)}); logging to standard error only");
            return;
        }
        hasFile = true;
        if (note is not null) Warn(note);
    }

    public string? Path { get; }

    public void Log(string line) => Write(line, verbose);

    public void Warn(string line) => Write(line, toConsole: true);

    /// <summary>The line that says the program has started, and with what: on standard error as well.</summary>
    public void Announce(string line) => Write(line, toConsole: true);

    void Write(string line, bool toConsole)
    {
        // Callbacks of background work may log too.
        lock (gate)
        {
            if (toConsole || !hasFile) ToConsole(line);
            try
            {
                file?.WriteLine(line);
            }
            catch (IOException e)
            {
                // From here on only standard error has the lines; said once, naming the folder that filled up.
                Drop();
                hasFile = false;
                ToConsole($"log file {FileName} stopped ({AtomicFile.Failure(e, System.IO.Path.GetDirectoryName(Path)!)}); logging to standard error only");
                if (!toConsole) ToConsole(line);
            }
        }
    }

    void ToConsole(string line)
    {
        if (held is not null) held.Add(line);
        else console.WriteLine(line);
    }

    /// <summary>Keeps lines off standard error (still in the file) until <see cref="ReleaseConsole"/>.</summary>
    public void HoldConsole()
    {
        lock (gate) held ??= [];
    }

    /// <summary>Prints the held lines, or drops them from standard error when an error line takes their place.</summary>
    public void ReleaseConsole(bool print)
    {
        lock (gate)
        {
            if (held is null) return;
            if (print)
                foreach (var l in held) console.WriteLine(l);
            held = null;
        }
    }

    public void Dispose()
    {
        lock (gate) Drop();
    }

    void Drop()
    {
        try
        {
            file?.Dispose();
        }
        catch (IOException)
        {
            // What a full disk would not take is lost either way.
        }
        file = null;
    }
}
