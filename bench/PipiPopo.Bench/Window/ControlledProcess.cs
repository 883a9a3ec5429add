/*
 * Starts a dotnet program and holds a line-based conversation with it: commands go to its standard
 * input, and a callback queues its output for the caller to take. The waiting methods discard
 * lines that don't match, so the conversation must be held by one caller at a time, or callers
 * would take each other's answers. CpuSeconds and ResidentMegabytes bypass the conversation and
 * read /proc, so they need Linux and a live process.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace PipiPopo.Bench.Window;

/// <summary>
/// A window program under measurement: started through the dotnet host, spoken to on standard input, its
/// answers read line by line, its processor time and resident memory read from /proc.
/// </summary>
internal sealed class ControlledProcess : IDisposable
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    readonly Process process;
    /// <summary>
    /// Hands lines from the output callback, which runs on another thread, to the caller waiting in
    /// NextLine.
    /// </summary>
    readonly BlockingCollection<string> lines = [];

    ControlledProcess(Process process, Stopwatch started)
    {
        this.process = process;
        Started = started;
        process.OutputDataReceived += (_, e) =>
        {
            // Null marks the end of the output. Completing the queue makes a waiting TryTake
            // return at once, so a program that has ended raises the TimeoutException without
            // using up the wait.
            if (e.Data is null) lines.CompleteAdding();
            else lines.Add(e.Data);
        };
        // Error output is read and dropped, because a full pipe would block the program.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public Stopwatch Started { get; }

    public int Pid => process.Id;

    public static ControlledProcess Start(string dll, string? display, IEnumerable<string> args, IReadOnlyDictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display is null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        // Applied last, so an entry here overrides the inherited environment and even the DISPLAY
        // set above.
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        // Started before the process, so the times include the launch of the runtime.
        var clock = Stopwatch.StartNew();
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + dll);
        return new ControlledProcess(p, clock);
    }

    public void Send(string line)
    {
        process.StandardInput.WriteLine(line);
        process.StandardInput.Flush();
    }

    string NextLine(DateTime deadline, string awaited)
    {
        // The deadline is a fixed moment, so lines passed over by Expect use up the same allowance
        // and don't renew it.
        var left = deadline - DateTime.UtcNow;
        if (left <= TimeSpan.Zero || !lines.TryTake(out var line, left))
            throw new TimeoutException($"no '{awaited}' from the program");
        return line;
    }

    /// <summary>The next line that starts with the word, passing over the rest.</summary>
    public string Expect(string word)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            var line = NextLine(deadline, word);
            // Matches the whole first word: "shown" and "shown 1" pass, "showns" does not.
            if (line == word || line.StartsWith(word + " ", StringComparison.Ordinal)) return line;
        }
    }

    public string Ask(string command, string word)
    {
        Send(command);
        return Expect(word);
    }

    public bool Has(string node)
    {
        Send("find " + node);
        while (true)
        {
            // Unlike in Expect, the allowance starts afresh with each line read.
            var line = NextLine(DateTime.UtcNow + Patience, "find " + node);
            if (line == "none " + node) return false;
            // The space after the name keeps a question about "Card" from being answered by
            // "Card2".
            if (line.StartsWith("node " + node + " ", StringComparison.Ordinal)) return true;
        }
    }

    /// <summary>
    /// With present false, waits for the node to disappear.
    /// </summary>
    public void WaitFor(string node, bool present = true)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (Has(node) != present)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"waited in vain for {node}");
            Thread.Sleep(20);
        }
    }

    public void Tap(string node) => Ask("tap " + node, "tapped");

    /// <summary>
    /// Invariant formatting keeps the decimal point, as in "wait 4.6". The answer must come within
    /// Patience, which bounds how long a wait can be asked for.
    /// </summary>
    public void WaitApp(double seconds) => Ask(FormattableString.Invariant($"wait {seconds}"), "waited");

    /// <summary>Processor seconds (user and system) the process has used so far.</summary>
    public double CpuSeconds()
    {
        var stat = File.ReadAllText($"/proc/{process.Id}/stat");
        // The name in parentheses may itself hold spaces or parentheses, so the split begins after
        // the last one. Index 0 is then the third field of the line, which puts the 14th at index
        // 11.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // utime and stime are the 14th and 15th fields, the 12th and 13th after the name.
        long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return ticks / (double)ClockTicksPerSecond;
    }

    const int ClockTicksPerSecond = 100;

    /// <summary>Resident memory in MB.</summary>
    public double ResidentMegabytes()
    {
        // The kernel gives this in kB: 204800 becomes 200 MB. Without such a line the result is
        // NaN.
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
        // Runs on the caller's thread and counts towards the seconds. If it overruns them there is
        // no sleep, and the division uses the time really passed. Several busy threads can bring
        // the share above 1: 3 processor seconds in 2 s give 1.5.
        if (during is not null) during(clock);
        var left = TimeSpan.FromSeconds(seconds) - clock.Elapsed;
        if (left > TimeSpan.Zero) Thread.Sleep(left);
        return (CpuSeconds() - before) / clock.Elapsed.TotalSeconds;
    }

    public void Dispose()
    {
        // Asks the program to quit and kills its process tree if it is still there after 10 s. The
        // pipe may break between the check and the write, which here just means the program has
        // already gone.
        try
        {
            if (!process.HasExited) Send("quit");
        }
        catch (IOException)
        {
        }
        if (!process.WaitForExit(10_000)) process.Kill(entireProcessTree: true);
        process.Dispose();
    }
}
