using System.Collections.Concurrent;
using System.Globalization;
using PipiPopo.Platform.Engine;
using PipiPopo.Desktop.Window;
using PipiPopo.Desktop.Rendering;

namespace PipiPopo.Desktop.Control;

/// <summary>
/// Test commands read from standard input, one a line, answered on standard output (see --help). A reader
/// thread only queues lines; the window's thread runs them between frames, so the scene is never touched
/// from elsewhere. Other output may share standard output: answers start with their command's word.
/// </summary>
internal sealed partial class ControlChannel
{
    readonly ConcurrentQueue<string> lines = new();
    readonly TextWriter output;

    public ControlChannel(TextReader input, TextWriter output)
    {
        this.output = output;
        var reader = new Thread(() =>
        {
            try
            {
                while (input.ReadLine() is { } line)
                {
                    lines.Enqueue(line);
                    Arrived?.Invoke();
                }
            }
            catch (IOException)
            {
            }
            lines.Enqueue("eof");
            Arrived?.Invoke();
        }) { IsBackground = true, Name = "control input" };
        reader.Start();
    }

    public bool QuitRequested { get; private set; }

    /// <summary>Answers "memory": the program's own view of where its memory goes.</summary>
    public Func<string>? Memory { get; set; }

    /// <summary>Answers "page": the open page's laid-out text, one line a run, then "end"; or "page none".</summary>
    public Func<string>? PageText { get; set; }

    /// <summary>Called on the reader's thread when a command arrives: the loop wakes for it.</summary>
    public Action? Arrived { get; set; }

    /// <summary>App seconds until a wait asked for is over: 0 while a count of turns or a burst is pending.</summary>
    public double UntilDue(Scene scene)
    {
        if (turnWaits.Count > 0 || burstPrefix is not null || holdReached || !lines.IsEmpty) return 0;
        double due = double.PositiveInfinity;
        foreach (var at in appWaits) due = Math.Min(due, Math.Max(0, at - scene.Time));
        if (holdAt is { } hold) due = Math.Min(due, Math.Max(0, hold - scene.Time));
        return due;
    }

    // A burst of captures, one at the end of every frame, so short animations can be looked at frame by frame.
    string? burstPrefix;
    int burstNext, burstCount;
    const int MaxBurst = 240;
    /// <summary>Turns of the window's loop so far: each one reads the pointer and keys once.</summary>
    public long Turns { get; private set; }

    // Waits asked for and not yet over: answered at the end of the turn that ends them, so a test that waits for
    // app time gets there however fast the app runs.
    readonly List<double> appWaits = [];
    readonly List<long> turnWaits = [];

    /// <summary>While set, the app does not advance (as when minimized), so a test can look at one moment twice.</summary>
    public bool Paused { get; private set; }

    // Set by "hold": the app clock at which the app stops (to the step), so a test can look at a moment of an
    // animation however fast the clock runs.
    double? holdAt;
    bool holdReached;

    /// <summary>Whether the app must stop before its next step; the step loop asks before every step.</summary>
    public bool HoldsBeforeStep(Scene scene)
    {
        if (Paused) return true;
        if (holdAt is not { } at || scene.Time < at - TimeTolerance) return false;
        holdAt = null;
        Paused = holdReached = true;
        return true;
    }

    /// <summary>Set by "redraw": the next frame is drawn whole, with nothing kept from the frames before.</summary>
    public bool RedrawAsked { get; set; }

    /// <summary>The draw list's version the window shows now.</summary>
    public long Presented { get; set; } = -1;

    /// <summary>Called at the end of every turn of the loop.</summary>
    public void Ticked(Scene scene)
    {
        Turns++;
        if (holdReached)
        {
            holdReached = false;
            Reply(string.Create(CultureInfo.InvariantCulture, $"held {scene.FrameCount} {scene.Time:0.###}"));
        }
        for (int i = appWaits.Count - 1; i >= 0; i--)
            if (scene.Time >= appWaits[i] - TimeTolerance)
            {
                appWaits.RemoveAt(i);
                Reply(string.Create(CultureInfo.InvariantCulture, $"waited {scene.FrameCount} {scene.Time:0.###}"));
            }
        for (int i = turnWaits.Count - 1; i >= 0; i--)
            if (Turns >= turnWaits[i])
            {
                turnWaits.RemoveAt(i);
                Reply(string.Create(CultureInfo.InvariantCulture, $"turned {Turns}"));
            }
    }

    const double TimeTolerance = 1e-6;

    public void Reply(string line)
    {
        lock (output)
        {
            output.WriteLine(line);
            output.Flush();
        }
    }

    /// <summary>Runs the commands that arrived since the last frame.</summary>
    public void Run(ControlTurn turn)
    {
        if (burstPrefix is not null)
        {
            turn.Capture.CaptureAtEndOfFrame(burstPrefix + "-" + burstNext.ToString("D3", CultureInfo.InvariantCulture) + ".png");
            if (++burstNext == burstCount) burstPrefix = null;
        }
        while (lines.TryDequeue(out var line))
        {
            line = line.Trim();
            if (line.Length == 0) continue;
            int space = line.IndexOf(' ');
            string word = space < 0 ? line : line[..space];
            string arg = space < 0 ? "" : line[(space + 1)..].Trim();
            if (ByName.TryGetValue(word, out var command) && command.Parse(arg) is { } value) command.Run(this, turn, value);
            else Reply("error unknown command: " + line);
        }
    }

    /// <summary>The --help lines of the test commands, one a command, from the table.</summary>
    public static string Help { get; } = ControlCommand.HelpOf(Commands);

    static readonly Dictionary<string, ControlCommand> ByName = Commands.ToDictionary(c => c.Name, StringComparer.Ordinal);

    /// <summary>
    /// What start-up shows now, for tests that wait on it: "framework canvas=on|off blocker=on|off page=open|closed
    /// alert=NAME|none start=shown|hidden".
    /// </summary>
    static string FrameworkState(Scene scene)
    {
        if (PipiPopo.Framework.Tarvik.mng is not { } t) return "framework none";
        static string OnOff(bool on) => on ? "on" : "off";
        string alert = "none";
        foreach (var panel in (ReadOnlySpan<Node>)[t.AlertNetwork, t.AlertUpdate, t.AlertMaintenance, t.AlertNews, t.AlertAtt])
            if (panel.ActiveInHierarchy) { alert = panel.Name; break; }
        bool start = scene.Find("StartButton") is { ActiveInHierarchy: true };
        return $"framework canvas={OnOff(t.canvas.Enabled)} blocker={OnOff(t.blocker.Enabled)} page={(t.WebViewObj.ActiveSelf ? "open" : "closed")} alert={alert} start={(start ? "shown" : "hidden")}";
    }

    // The platform flows run as the framework runs them; their ends go to the log, since they may come much later.
    static void RequestReview(Scene scene)
    {
        var log = scene.Services.Log;
        var manager = scene.Services.Review.CreateManager();
        var request = manager.RequestReviewFlow();
        request.Completed += r =>
        {
            if (r.Error != PipiPopo.Platform.Services.ReviewErrorCode.NoError) log.Log("control: review flow ended with " + r.Error);
            else manager.LaunchReviewFlow(request.Result!).Completed += l => log.Log("control: review flow ended with " + l.Error);
        };
    }

    static (string Prefix, int Count)? ParseBurst(string arg)
    {
        int space = arg.LastIndexOf(' ');
        string prefix = space < 0 ? "" : arg[..space].Trim();
        return prefix.Length > 0 && int.TryParse(arg[(space + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int count)
            && count is > 0 and <= MaxBurst
            ? (prefix, count)
            : null;
    }

    public void Captured(string path, bool ok) => Reply((ok ? "captured " : "capture-failed ") + path);

    void ListNodes(Scene scene, Node node, string prefix)
    {
        if (!node.ActiveInHierarchy) return;
        if (node.Name.StartsWith(prefix, StringComparison.Ordinal) && Rect(scene, node) is { } r) Reply(NodeLine(node.Name, r));
        foreach (var child in node.Children) ListNodes(scene, child, prefix);
    }

    /// <summary>The node's box in device pixels: its tap area, else its picture, else its shape.</summary>
    static (float X, float Y, float W, float H)? Rect(Scene scene, Node node)
    {
        var (centre, scale) = scene.ScreenTransform(node);
        System.Numerics.Vector2? size =
            node.TapArea is { Enabled: true, FullScreen: false } t ? t.Size :
            node.Sprite is { Enabled: true, Sprite: not null } s ? s.Size :
            node.Shape is { Enabled: true, FullScreen: false } sh ? sh.Size : null;
        if (size is not { } v) return null;
        return (centre.X, centre.Y, MathF.Abs(v.X * scale.X), MathF.Abs(v.Y * scale.Y));
    }

    static string NodeLine(string name, (float X, float Y, float W, float H) r) =>
        string.Create(CultureInfo.InvariantCulture, $"node {name} {r.X:0.##} {r.Y:0.##} {r.W:0.##} {r.H:0.##}");
}
