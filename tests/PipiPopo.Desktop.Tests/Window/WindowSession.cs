using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace PipiPopo.Desktop.Tests.Window;

/// <summary>A node's box on the device screen, in device pixels: centre and size.</summary>
public readonly record struct NodeBox(string Name, float X, float Y, float W, float H)
{
    public Vector2 Centre => new(X, Y);
}

/// <summary>
/// The real desktop program in a window on the test display, with a data folder of its own. The test talks to it
/// through its --control commands (where nodes are, captures, frame count) and touches it only through X input,
/// exactly as a player's mouse would.
/// </summary>
public sealed partial class WindowSession : IDisposable
{
    static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(20);
    /// <summary>App seconds per real second the tests run at: the timeline is the same, only sooner over.</summary>
    public const double Speed = 12;

    readonly Process process;
    readonly BlockingCollection<string> liveReplies;
    readonly StringBuilder liveErrors;
    readonly string display;
    bool stopped;

    WindowSession(Process process, BlockingCollection<string> replies, StringBuilder errors, string display, string dataDir,
        string windowId, int deviceWidth, int deviceHeight)
    {
        this.process = process;
        liveReplies = replies;
        liveErrors = errors;
        this.display = display;
        DataDir = dataDir;
        WindowId = windowId;
        DeviceWidth = deviceWidth;
        DeviceHeight = deviceHeight;
    }

    public string DataDir { get; }
    public string WindowId { get; }
    public int DeviceWidth { get; }
    public int DeviceHeight { get; }
    public string LogPath => Path.Combine(DataDir, "pipipopo.log");

    /// <summary>Where captures go: kept after the test for a look when it fails.</summary>
    public static string CaptureFolder { get; } = Path.Combine(AppContext.BaseDirectory, "window-captures");

    /// <summary>
    /// Starts the program with these extra arguments (e.g. "--device", "phone", "--seed", "7"), waits for its window
    /// and taps through the loading screen, so the title screen is up and takes taps.
    /// </summary>
    public static WindowSession Start(XDisplay display, params string[] args)
    {
        var session = StartOnLoading(display, args);
        try
        {
            session.PassLoading();
        }
        catch
        {
            session.Dispose();
            throw;
        }
        return session;
    }

    /// <summary>Taps the start button once start-up shows it and waits until the loading screen has faded away.</summary>
    public void PassLoading()
    {
        WaitFor("StartButton");
        Click("StartButton");
        WaitUntil(() => Find("LoadScene") is null, "the loading screen to fade out");
    }

    /// <summary>
    /// Starts the program on its loading screen. Unless the arguments name an app-info server (an address, --server
    /// or --scenario), it gets a loopback
    /// address where nothing listens, so every start-up query fails at once and start-up goes on offline.
    /// </summary>
    public static WindowSession StartOnLoading(XDisplay display, params string[] args)
    {
        if (!args.Any(a => a.Contains("AppInfoBase", StringComparison.OrdinalIgnoreCase) || a is "--server" or "--scenario"))
            args = [.. args, "--set", "AppInfoBase=" + LoopbackResponder.ClosedAddress()];
        string dataDir = Path.Combine(Path.GetTempPath(), "pipipopo-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        seedData?.Invoke(dataDir);
        var psi = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "PipiPopo.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--control");
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        psi.Environment["DISPLAY"] = display.Name;
        // Keep the user's pictures and config out of reach.
        psi.Environment["XDG_PICTURES_DIR"] = Path.Combine(dataDir, "Pictures");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(dataDir, "config");

        var p = Process.Start(psi) ?? throw new InvalidOperationException("the desktop program did not start");
        var replies = new BlockingCollection<string>();
        var errors = new StringBuilder();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) replies.CompleteAdding();
            else replies.Add(e.Data);
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (errors) errors.AppendLine(e.Data);
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();

        string ready;
        try
        {
            ready = Expect(replies, "ready", DefaultWait, () => ErrorsOf(p, errors));
        }
        catch
        {
            Kill(p);
            throw;
        }
        var parts = ready.Split(' ');
        int dw = int.Parse(parts[1], CultureInfo.InvariantCulture), dh = int.Parse(parts[2], CultureInfo.InvariantCulture);
        string windowId;
        try
        {
            windowId = Tools.Run("xdotool", ["search", "--sync", "--pid", p.Id.ToString(CultureInfo.InvariantCulture)], display.Name)
                .Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
        }
        catch
        {
            Kill(p);
            throw;
        }
        var session = new WindowSession(p, replies, errors, display.Name, dataDir, windowId, dw, dh);
        try
        {
            session.SetSpeed(Speed);
        }
        catch
        {
            session.Dispose();
            throw;
        }
        return session;
    }

    [ThreadStatic] static Action<string>? seedData;

    /// <summary>Like <see cref="StartOnLoading"/>, with files written into the fresh data folder before launch.</summary>
    public static WindowSession StartOnLoadingSeeded(XDisplay display, Action<string> seed, params string[] args)
    {
        seedData = seed;
        try { return StartOnLoading(display, args); }
        finally { seedData = null; }
    }

    internal static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    static string ErrorsOf(Process p, StringBuilder errors)
    {
        string exit = p.HasExited ? $" (exited with {p.ExitCode})" : "";
        lock (errors) return $"the program said{exit}:\n{errors}";
    }

    /// <summary>What the program wrote to standard error so far.</summary>
    public string Errors
    {
        get { lock (liveErrors) return liveErrors.ToString(); }
    }

    public string Log => File.Exists(LogPath) ? ReadShared(LogPath) : "";

    static string ReadShared(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var r = new StreamReader(f);
        return r.ReadToEnd();
    }

    // ── commands ─────────────────────────────────────────────────────────────────────────────────────

    void Send(string command)
    {
        if (process.HasExited) throw new InvalidOperationException("the program has ended; " + ErrorsOf(process, liveErrors));
        process.StandardInput.WriteLine(command);
        process.StandardInput.Flush();
    }

    /// <summary>The next line the program writes, skipping none; an "error" answer throws.</summary>
    static string NextLine(BlockingCollection<string> replies, DateTime deadline, string awaited, Func<string> why)
    {
        while (true)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) throw new TimeoutException($"no answer '{awaited}' in time; {why()}");
            string? line;
            try
            {
                if (!replies.TryTake(out line, left))
                {
                    if (replies.IsCompleted) throw new InvalidOperationException();
                    continue;
                }
            }
            catch (InvalidOperationException)
            {
                throw new InvalidOperationException($"the program ended before answering '{awaited}'; {why()}");
            }
            if (line.StartsWith("error ", StringComparison.Ordinal)) throw new InvalidOperationException(line);
            return line;
        }
    }

    /// <summary>Reads lines until one starts with the answer's word; other output on standard output is passed over.</summary>
    static string Expect(BlockingCollection<string> replies, string word, TimeSpan wait, Func<string> why)
    {
        var deadline = DateTime.UtcNow + wait;
        while (true)
        {
            var line = NextLine(replies, deadline, word, why);
            if (line == word || line.StartsWith(word + " ", StringComparison.Ordinal)) return line;
        }
    }

    string Next(DateTime deadline, string awaited) => NextLine(liveReplies, deadline, awaited, () => ErrorsOf(process, liveErrors));

    string Ask(string command, string answer, TimeSpan? wait = null)
    {
        Send(command);
        return Expect(liveReplies, answer, wait ?? DefaultWait, () => ErrorsOf(process, liveErrors));
    }

    /// <summary>Sends a test command and returns its answer, the line that starts with the answer's word.</summary>
    public string Command(string command, string answer) => Ask(command, answer);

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
        var deadline = DateTime.UtcNow + DefaultWait;
        while (true)
        {
            var line = Next(deadline, "find " + name);
            if (line == "none " + name) return null;
            if (line.StartsWith("node " + name + " ", StringComparison.Ordinal)) return ParseNode(line);
        }
    }

    /// <summary>Every visible node whose name starts with the prefix, in draw order.</summary>
    public IReadOnlyList<NodeBox> Nodes(string prefix)
    {
        Send("nodes " + prefix);
        var list = new List<NodeBox>();
        var deadline = DateTime.UtcNow + DefaultWait;
        while (true)
        {
            var line = Next(deadline, "nodes " + prefix);
            if (line == "end") return list;
            if (line.StartsWith("node ", StringComparison.Ordinal)) list.Add(ParseNode(line));
        }
    }

    /// <summary>App steps run so far and the app's clock in seconds.</summary>
    public (long Frames, double Seconds) Frame()
    {
        var p = Ask("frame", "frame").Split(' ');
        return (long.Parse(p[1], CultureInfo.InvariantCulture), double.Parse(p[2], CultureInfo.InvariantCulture));
    }

    /// <summary>The draw list's version on the screen and the newest one.</summary>
    public (long Shown, long Newest) Versions()
    {
        var p = Ask("frame", "frame").Split(' ');
        return (long.Parse(p[4], CultureInfo.InvariantCulture), long.Parse(p[5], CultureInfo.InvariantCulture));
    }

    /// <summary>The focused control's name and whether its ring shows, or null with nothing focused.</summary>
    public (string Name, bool Shown)? Focus()
    {
        var p = Ask("focus", "focus").Split(' ');
        return p[1] == "none" ? null : (p[1], p[2] == "shown");
    }

    /// <summary>Presses keys until the focus rests on the named control (at most a lap of the screen).</summary>
    public void FocusOn(string name, string key = "Right", int most = 48)
    {
        for (int i = 0; i < most; i++)
        {
            if (Focus() is { } f && f.Name == name) return;
            PressKey(key);
            WaitFrames(1);
        }
        throw new TimeoutException($"the focus never reached {name}; {SaveEvidence("focus on " + name)}");
    }

    /// <summary>Sets how many app seconds pass per real second.</summary>
    public void SetSpeed(double speed) => Ask(FormattableString.Invariant($"speed {speed}"), "speed");

    /// <summary>Waits until the window has read its input this many more times.</summary>
    public void WaitFrames(int turns) => Ask(FormattableString.Invariant($"turns {turns}"), "turned");

    /// <summary>Waits until the app's clock has moved on by this many seconds (the program answers when it has).</summary>
    public void WaitAppSeconds(double seconds) =>
        Ask(FormattableString.Invariant($"wait {seconds}"), "waited", DefaultWait + TimeSpan.FromSeconds(seconds));

    /// <summary>Stops the app clock; the window keeps reading input, which the app takes when it goes on.</summary>
    public void Pause() => Ask("pause", "paused");

    /// <summary>Runs the app exactly that much further (to the 1/60 s step) and stops it there.</summary>
    public void Hold(double seconds) =>
        Ask(FormattableString.Invariant($"hold {seconds}"), "held", DefaultWait + TimeSpan.FromSeconds(seconds));

    public void Resume() => Ask("resume", "resumed");

    public void WaitUntil(Func<bool> condition, string what, TimeSpan? wait = null)
    {
        var deadline = DateTime.UtcNow + (wait ?? DefaultWait);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"waited in vain for {what}; {SaveEvidence(what)}; {ErrorsOf(process, liveErrors)}");
            Thread.Sleep(PollMilliseconds);
        }
    }

    const int PollMilliseconds = 15;

    /// <summary>A failed wait keeps the screen and the log as they were, for a look afterwards.</summary>
    string SaveEvidence(string what)
    {
        string name = "timeout-" + DateTime.UtcNow.ToString("HHmmss-fff", CultureInfo.InvariantCulture);
        try
        {
            Directory.CreateDirectory(CaptureFolder);
            File.WriteAllText(Path.Combine(CaptureFolder, name + ".log"), $"waited in vain for {what}\n{Log}");
            string png = Path.Combine(CaptureFolder, name + ".png");
            Ask("capture " + png, "captured", TimeSpan.FromSeconds(5));
            return $"the screen and log are in {CaptureFolder}/{name}.*";
        }
        catch (Exception e) when (e is IOException or TimeoutException or InvalidOperationException or UnauthorizedAccessException)
        {
            return $"the evidence could not all be saved ({e.Message})";
        }
    }

    public NodeBox WaitFor(string name, TimeSpan? wait = null)
    {
        NodeBox? found = null;
        WaitUntil(() => (found = Find(name)) is not null, "node " + name, wait);
        return found!.Value;
    }

    // ── the end ──────────────────────────────────────────────────────────────────────────────────────

    /// <summary>Asks the program to close its window and returns its exit code.</summary>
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
            if (!process.WaitForExit(15_000)) Kill(process);
            process.WaitForExit();
        }
        return process.ExitCode;
    }

    static void Kill(Process p)
    {
        try
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }
    }

    public void Dispose()
    {
        Stop();
        process.Dispose();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
