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
public sealed class WindowSession : IDisposable
{
    static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(20);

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
        return new WindowSession(p, replies, errors, display.Name, dataDir, windowId, dw, dh);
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

    /// <summary>Frames run so far and the app's clock in seconds.</summary>
    public (long Frames, double Seconds) Frame()
    {
        var p = Ask("frame", "frame").Split(' ');
        return (long.Parse(p[1], CultureInfo.InvariantCulture), double.Parse(p[2], CultureInfo.InvariantCulture));
    }

    /// <summary>Waits until the window has run this many more frames.</summary>
    public void WaitFrames(int frames)
    {
        long until = Frame().Frames + frames;
        WaitUntil(() => Frame().Frames >= until, $"{frames} frames");
    }

    /// <summary>Waits until the app's clock has moved on by this many seconds.</summary>
    public void WaitAppSeconds(double seconds)
    {
        double until = Frame().Seconds + seconds;
        WaitUntil(() => Frame().Seconds >= until, $"{seconds} s of app time");
    }

    public void WaitUntil(Func<bool> condition, string what, TimeSpan? wait = null)
    {
        var deadline = DateTime.UtcNow + (wait ?? DefaultWait);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"waited in vain for {what}; {ErrorsOf(process, liveErrors)}");
            Thread.Sleep(50);
        }
    }

    public NodeBox WaitFor(string name, TimeSpan? wait = null)
    {
        NodeBox? found = null;
        WaitUntil(() => (found = Find(name)) is not null, "node " + name, wait);
        return found!.Value;
    }

    // ── input through X ──────────────────────────────────────────────────────────────────────────────

    /// <summary>Clicks the left button at a point of the device screen, moving the X pointer into the window there.</summary>
    public void ClickDevice(Vector2 device)
    {
        var v = Ask("viewport", "viewport").Split(' ');
        float x = float.Parse(v[1], CultureInfo.InvariantCulture), y = float.Parse(v[2], CultureInfo.InvariantCulture);
        float scale = float.Parse(v[3], CultureInfo.InvariantCulture);
        int wx = (int)MathF.Round(x + device.X * scale), wy = (int)MathF.Round(y + device.Y * scale);
        Xdotool("mousemove", "--window", WindowId, wx.ToString(CultureInfo.InvariantCulture), wy.ToString(CultureInfo.InvariantCulture));
        // The window reads the button once a frame, so a press and release within one frame would be seen as
        // neither; a slow frame (a capture being written) can be long. The button stays down for two whole frames.
        WaitFrames(1);
        Xdotool("mousedown", "1");
        WaitFrames(2);
        Xdotool("mouseup", "1");
        WaitFrames(1);
    }

    /// <summary>A click as a touchpad's tap sends it: press and release at once, most often within one frame.</summary>
    public void QuickClick(string name)
    {
        var box = WaitFor(name);
        var v = Ask("viewport", "viewport").Split(' ');
        float x = float.Parse(v[1], CultureInfo.InvariantCulture), y = float.Parse(v[2], CultureInfo.InvariantCulture);
        float scale = float.Parse(v[3], CultureInfo.InvariantCulture);
        int wx = (int)MathF.Round(x + box.X * scale), wy = (int)MathF.Round(y + box.Y * scale);
        Xdotool("mousemove", "--window", WindowId, wx.ToString(CultureInfo.InvariantCulture), wy.ToString(CultureInfo.InvariantCulture));
        WaitFrames(1);
        Xdotool("click", "1");
        WaitFrames(1);
    }

    /// <summary>Turns the mouse wheel over a point of the device screen, one notch a frame (down for positive notches).</summary>
    public void Wheel(Vector2 device, int notches)
    {
        var v = Ask("viewport", "viewport").Split(' ');
        float x = float.Parse(v[1], CultureInfo.InvariantCulture), y = float.Parse(v[2], CultureInfo.InvariantCulture);
        float scale = float.Parse(v[3], CultureInfo.InvariantCulture);
        int wx = (int)MathF.Round(x + device.X * scale), wy = (int)MathF.Round(y + device.Y * scale);
        Xdotool("mousemove", "--window", WindowId, wx.ToString(CultureInfo.InvariantCulture), wy.ToString(CultureInfo.InvariantCulture));
        WaitFrames(1);
        for (int i = 0; i < Math.Abs(notches); i++)
        {
            Xdotool("click", notches > 0 ? "5" : "4");
            WaitFrames(1);
        }
    }

    /// <summary>Clicks the centre of the named node once it is on screen; returns where it was.</summary>
    public NodeBox Click(string name)
    {
        var box = WaitFor(name);
        ClickDevice(box.Centre);
        return box;
    }

    /// <summary>Presses a key in the window ("Escape").</summary>
    public void PressKey(string key)
    {
        Xdotool("windowfocus", "--sync", WindowId);
        Xdotool("key", "--window", WindowId, key);
    }

    /// <summary>Resizes the window as a user dragging its corner would.</summary>
    public void Resize(int width, int height)
    {
        Xdotool("windowsize", "--sync", WindowId, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));
        WaitUntil(() => Ask("viewport", "viewport").EndsWith(FormattableString.Invariant($" {width} {height}"), StringComparison.Ordinal),
            $"the window at {width}x{height}");
    }

    /// <summary>Waits for the program to end by itself; true when it did.</summary>
    public bool WaitForExit(TimeSpan wait) => process.WaitForExit(wait);

    void Xdotool(params string[] args) => Tools.Run("xdotool", args, display);

    /// <summary>The text on the X clipboard.</summary>
    public string Clipboard() => Tools.Run("xclip", ["-o", "-selection", "clipboard"], display);

    // ── pictures ─────────────────────────────────────────────────────────────────────────────────────

    /// <summary>Saves the device screen as it is at the end of the next frame and reads it back.</summary>
    public PngImage Capture(string name)
    {
        Directory.CreateDirectory(CaptureFolder);
        string path = Path.Combine(CaptureFolder, name + ".png");
        if (File.Exists(path)) File.Delete(path);
        var answer = Ask("capture " + path, "captured", DefaultWait);
        if (!answer.EndsWith(path, StringComparison.Ordinal)) throw new InvalidOperationException("unexpected answer: " + answer);
        return PngImage.Load(path);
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
