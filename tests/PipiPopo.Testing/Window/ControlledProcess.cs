using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace PipiPopo.Testing.Window;

/// <summary>A node's box on the device screen, in device pixels: centre and size.</summary>
public readonly record struct NodeBox(string Name, float X, float Y, float W, float H)
{
    public System.Numerics.Vector2 Centre => new(X, Y);
}

/// <summary>
/// A window program started through the dotnet host on an X display and spoken to on standard input: its answers
/// read line by line (an "error …" answer throws), its standard error kept for the message of a failure, its
/// processor time and resident memory read from /proc. The window tests and the window benchmark both drive the
/// game through it.
/// </summary>
public sealed class ControlledProcess : IDisposable
{
    readonly Process process;
    readonly BlockingCollection<string> lines = [];
    readonly StringBuilder errors = new();
    bool stopped;

    ControlledProcess(Process process, Stopwatch started, TimeSpan patience)
    {
        this.process = process;
        Started = started;
        Patience = patience;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) lines.CompleteAdding();
            else lines.Add(e.Data);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (errors) errors.AppendLine(e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Real time since the program was started.</summary>
    public Stopwatch Started { get; }
    /// <summary>How long an answer may take before the wait fails.</summary>
    public TimeSpan Patience { get; }
    public int Id => process.Id;
    public bool HasExited => process.HasExited;

    /// <summary>Starts <paramref name="dll"/> on the display with the arguments and extra environment.</summary>
    public static ControlledProcess Start(string dll, string display, IEnumerable<string> args,
        IReadOnlyDictionary<string, string>? env = null, TimeSpan? patience = null) =>
        StartProgram(DotnetHost(), display, [dll, .. args], env, patience);

    /// <summary>Starts an executable (a published program) directly, not through the dotnet host.</summary>
    public static ControlledProcess StartProgram(string file, string display, IEnumerable<string> args,
        IReadOnlyDictionary<string, string>? env = null, TimeSpan? patience = null)
    {
        var psi = new ProcessStartInfo(file)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        var clock = Stopwatch.StartNew();
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + file);
        return new ControlledProcess(p, clock, patience ?? TimeSpan.FromSeconds(20));
    }

    /// <summary>The dotnet host that runs this process, so a child runs on the same runtime.</summary>
    public static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    /// <summary>What the program wrote to standard error so far.</summary>
    public string Errors
    {
        get { lock (errors) return errors.ToString(); }
    }

    /// <summary>Standard error so far and the exit code once ended, for a failure's message.</summary>
    public string Said()
    {
        string exit = process.HasExited ? $" (exited with {process.ExitCode})" : "";
        return $"the program said{exit}:\n{Errors}";
    }

    // ── lines ────────────────────────────────────────────────────────────────────────────────────────

    public void Send(string line)
    {
        if (process.HasExited) throw new InvalidOperationException("the program has ended; " + Said());
        process.StandardInput.WriteLine(line);
        process.StandardInput.Flush();
    }

    /// <summary>The next line the program writes, skipping none; an "error" answer throws.</summary>
    public string Next(DateTime deadline, string awaited)
    {
        while (true)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) throw new TimeoutException($"no answer '{awaited}' in time; {Said()}");
            string? line;
            try
            {
                if (!lines.TryTake(out line, left))
                {
                    if (lines.IsCompleted) throw new InvalidOperationException();
                    continue;
                }
            }
            catch (InvalidOperationException)
            {
                throw new InvalidOperationException($"the program ended before answering '{awaited}'; {Said()}");
            }
            if (line.StartsWith("error ", StringComparison.Ordinal)) throw new InvalidOperationException(line);
            return line;
        }
    }

    /// <summary>Reads lines until one starts with the word; other output on standard output is passed over.</summary>
    public string Expect(string word, TimeSpan? wait = null)
    {
        var deadline = DateTime.UtcNow + (wait ?? Patience);
        while (true)
        {
            var line = Next(deadline, word);
            if (line == word || line.StartsWith(word + " ", StringComparison.Ordinal)) return line;
        }
    }

    /// <summary>Sends a command and returns its answer, the line that starts with the answer's word.</summary>
    public string Ask(string command, string word, TimeSpan? wait = null)
    {
        Send(command);
        return Expect(word, wait);
    }

    // ── the game's control commands ──────────────────────────────────────────────────────────────────

    static NodeBox ParseNode(string line)
    {
        var p = line.Split(' ');
        float F(int i) => float.Parse(p[i], CultureInfo.InvariantCulture);
        return new NodeBox(p[1], F(2), F(3), F(4), F(5));
    }

    /// <summary>The first active node of this name, or null.</summary>
    public NodeBox? Find(string name)
    {
        Send("find " + name);
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            var line = Next(deadline, "find " + name);
            if (line == "none " + name) return null;
            if (line.StartsWith("node " + name + " ", StringComparison.Ordinal)) return ParseNode(line);
        }
    }

    public bool Has(string name) => Find(name) is not null;

    /// <summary>Every visible node whose name starts with the prefix, in draw order.</summary>
    public IReadOnlyList<NodeBox> Nodes(string prefix)
    {
        Send("nodes " + prefix);
        var list = new List<NodeBox>();
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            var line = Next(deadline, "nodes " + prefix);
            if (line == "end") return list;
            if (line.StartsWith("node ", StringComparison.Ordinal)) list.Add(ParseNode(line));
        }
    }

    /// <summary>The open page's laid-out text runs, in reading order; null when no page is open.</summary>
    public IReadOnlyList<PageRun>? Page()
    {
        Send("page");
        var list = new List<PageRun>();
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            var line = Next(deadline, "page");
            if (line == "page none") return null;
            if (line == "end") return list;
            if (!line.StartsWith("run ", StringComparison.Ordinal)) continue;
            var p = line.Split(' ', 7);
            float F(int i) => float.Parse(p[i], CultureInfo.InvariantCulture);
            list.Add(new PageRun(F(1), F(2), F(3), p[4], int.Parse(p[5], CultureInfo.InvariantCulture), p.Length > 6 ? p[6] : ""));
        }
    }

    /// <summary>Polls until the node is there (or gone).</summary>
    public void WaitFor(string name, bool present = true)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (Has(name) != present)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"waited in vain for {name}{(present ? "" : " to go")}; {Said()}");
            Thread.Sleep(20);
        }
    }

    /// <summary>Taps the node through the control channel, without X input.</summary>
    public void Tap(string name) => Ask("tap " + name, "tapped");

    /// <summary>Waits until the app's clock has moved on by this many seconds.</summary>
    public void WaitApp(double seconds) =>
        Ask(FormattableString.Invariant($"wait {seconds}"), "waited", Patience + TimeSpan.FromSeconds(seconds));

    // ── measures ─────────────────────────────────────────────────────────────────────────────────────

    const int ClockTicksPerSecond = 100;

    /// <summary>Processor seconds (user and system) the process has used so far.</summary>
    public double CpuSeconds()
    {
        return StatTicks(File.ReadAllText($"/proc/{process.Id}/stat")) / (double)ClockTicksPerSecond;
    }

    /// <summary>The user and system clock ticks in a /proc stat line, of a process or of one of its threads.</summary>
    static long StatTicks(string stat)
    {
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // utime and stime are the 14th and 15th fields, the 12th and 13th after the name.
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Processor seconds (user and system) each thread whose name <paramref name="counts"/> accepts has used so far,
    /// by thread id: two of these, a stretch apart, give each thread's time in it, though threads come and go.
    /// </summary>
    public IReadOnlyDictionary<int, double> ThreadCpuSeconds(Func<string, bool> counts)
    {
        var times = new Dictionary<int, double>();
        foreach (var task in Directory.EnumerateDirectories($"/proc/{process.Id}/task"))
        {
            try
            {
                if (!counts(File.ReadAllText(Path.Combine(task, "comm")).TrimEnd('\n'))) continue;
                long ticks = StatTicks(File.ReadAllText(Path.Combine(task, "stat")));
                times[int.Parse(Path.GetFileName(task), CultureInfo.InvariantCulture)] = ticks / (double)ClockTicksPerSecond;
            }
            catch (IOException)
            {
                // The thread ended between the listing and the read.
            }
        }
        return times;
    }

    /// <summary>Resident memory in MB.</summary>
    public double ResidentMegabytes()
    {
        foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        return double.NaN;
    }

    /// <summary>The share of one core used over the next seconds of real time, while the action runs beside.</summary>
    public double CoreShare(double seconds, Action<Stopwatch>? during = null)
    {
        double before = CpuSeconds();
        var clock = Stopwatch.StartNew();
        if (during is not null) during(clock);
        var left = TimeSpan.FromSeconds(seconds) - clock.Elapsed;
        if (left > TimeSpan.Zero) Thread.Sleep(left);
        return (CpuSeconds() - before) / clock.Elapsed.TotalSeconds;
    }

    // ── the end ──────────────────────────────────────────────────────────────────────────────────────

    /// <summary>Waits for the program to end by itself; true when it did.</summary>
    public bool WaitForExit(TimeSpan wait) => process.WaitForExit(wait);

    /// <summary>Asks the program to quit, kills it when it does not within 15 s, and returns its exit code.</summary>
    public int Stop()
    {
        if (!stopped)
        {
            stopped = true;
            if (!process.HasExited)
            {
                try
                {
                    Send("quit");
                }
                catch (Exception e) when (e is IOException or InvalidOperationException)
                {
                }
            }
            if (!process.WaitForExit(15_000)) Kill();
            process.WaitForExit();
        }
        return process.ExitCode;
    }

    public void Kill()
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }
    }

    public void Dispose()
    {
        Stop();
        process.Dispose();
    }
}
