using System.Globalization;
using PipiPopo.Testing.Net;

namespace PipiPopo.Testing.Window;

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

    readonly ControlledProcess process;
    readonly string display;

    WindowSession(ControlledProcess process, string display, string dataDir, string windowId, int deviceWidth, int deviceHeight)
    {
        this.process = process;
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
    /// <summary>The program itself, for what the session does not wrap (its process id, processor time, memory).</summary>
    public ControlledProcess Process => process;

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
            args = [.. args, "--set", "AppInfoBase=" + LoopbackPorts.ClosedAddress];
        string dataDir = Path.Combine(Path.GetTempPath(), "pipipopo-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        seedData?.Invoke(dataDir);
        string[] all = [.. args, "--control", "--data-dir", dataDir];
        var env = new Dictionary<string, string>
        {
            // Keep the user's pictures and config out of reach.
            ["XDG_PICTURES_DIR"] = Path.Combine(dataDir, "Pictures"),
            ["XDG_CONFIG_HOME"] = Path.Combine(dataDir, "config"),
            // No browser or mail app starts: the system opener found first notes its address instead.
            ["PATH"] = StandInOpener(dataDir) + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH"),
        };
        foreach (var (name, value) in extraEnvironment ?? new Dictionary<string, string>()) env[name] = value;
        var p = ControlledProcess.Start(Path.Combine(AppContext.BaseDirectory, "PipiPopo.Desktop.dll"), display.Name, all, env, DefaultWait);
        string ready;
        string windowId;
        try
        {
            ready = p.Expect("ready");
            windowId = Tools.Run("xdotool", ["search", "--sync", "--pid", p.Id.ToString(CultureInfo.InvariantCulture)], display.Name)
                .Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
        }
        catch
        {
            p.Kill();
            p.Dispose();
            throw;
        }
        var parts = ready.Split(' ');
        int dw = int.Parse(parts[1], CultureInfo.InvariantCulture), dh = int.Parse(parts[2], CultureInfo.InvariantCulture);
        var session = new WindowSession(p, display.Name, dataDir, windowId, dw, dh);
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

    const string OpenedFile = "opened.txt";

    /// <summary>A folder with an xdg-open that appends its address to a file of the data folder.</summary>
    static string StandInOpener(string dataDir)
    {
        string bin = Path.Combine(dataDir, "bin"), opener = Path.Combine(bin, "xdg-open");
        Directory.CreateDirectory(bin);
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$1\" >> '{Path.Combine(dataDir, OpenedFile)}'\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return bin;
    }

    /// <summary>The addresses handed to the system opener so far, in order.</summary>
    public IReadOnlyList<string> Opened
    {
        get
        {
            string path = Path.Combine(DataDir, OpenedFile);
            return File.Exists(path) ? ReadShared(path).Split('\n', StringSplitOptions.RemoveEmptyEntries) : [];
        }
    }

    /// <summary>What a node's label says, lines joined by spaces; null when there is no such node.</summary>
    public string? TextOf(string name)
    {
        process.Send("text " + name);
        var deadline = DateTime.UtcNow + DefaultWait;
        while (true)
        {
            var line = process.Next(deadline, "text " + name);
            if (line == "none " + name) return null;
            if (line.StartsWith("text " + name + " ", StringComparison.Ordinal)) return line[("text " + name + " ").Length..];
        }
    }

    [ThreadStatic] static Action<string>? seedData;
    [ThreadStatic] static IReadOnlyDictionary<string, string>? extraEnvironment;

    /// <summary>Starts the program as <see cref="Start"/> does, with more environment variables (SDL_RENDER_DRIVER, say).</summary>
    public static WindowSession StartWith(XDisplay display, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        extraEnvironment = environment;
        try { return Start(display, args); }
        finally { extraEnvironment = null; }
    }

    /// <summary>Like <see cref="StartOnLoading"/>, with files written into the fresh data folder before launch.</summary>
    public static WindowSession StartOnLoadingSeeded(XDisplay display, Action<string> seed, params string[] args)
    {
        seedData = seed;
        try { return StartOnLoading(display, args); }
        finally { seedData = null; }
    }

    /// <summary>What the program wrote to standard error so far.</summary>
    public string Errors => process.Errors;

    public string Log => File.Exists(LogPath) ? ReadShared(LogPath) : "";

    static string ReadShared(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var r = new StreamReader(f);
        return r.ReadToEnd();
    }

    // ── commands ─────────────────────────────────────────────────────────────────────────────────────

    string Ask(string command, string answer, TimeSpan? wait = null) => process.Ask(command, answer, wait);

    /// <summary>Sends a test command and returns its answer, the line that starts with the answer's word.</summary>
    public string Command(string command, string answer) => Ask(command, answer);

    /// <summary>One count of the program's own memory report (`memory`), in bytes: pictures, atlas, kept-picture, ….</summary>
    public long MemoryBytes(string name)
    {
        foreach (var word in Ask("memory", "memory").Split(' '))
            if (word.StartsWith(name + "=", StringComparison.Ordinal)) return long.Parse(word[(name.Length + 1)..], CultureInfo.InvariantCulture);
        throw new InvalidOperationException($"memory named no {name}");
    }

    /// <summary>The open web page's text runs as laid out, or null when none is open.</summary>
    public IReadOnlyList<PageRun>? Page() => process.Page();

    /// <summary>The first active node of this name, or null.</summary>
    public NodeBox? Find(string name) => process.Find(name);

    /// <summary>Every visible node whose name starts with the prefix, in draw order.</summary>
    public IReadOnlyList<NodeBox> Nodes(string prefix) => process.Nodes(prefix);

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
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"waited in vain for {what}; {SaveEvidence(what)}; {process.Said()}");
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
    public int Stop() => process.Stop();

    public void Dispose()
    {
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
