/*
 * Declares the channel's text commands as a table, each entry pairing a command word with an
 * argument parser, a handler and its help text. The parser turns the argument text into a boxed
 * object, and the handler unboxes it and acts on the channel or the running window. Unboxing needs
 * the exact type, so a parser and its handler's cast must change together. Many handlers reply at
 * once; wait, turns, hold and capture-frames instead store a target or counter in the channel, to
 * be met as the app clock, the loop or the frames move on. Pausing, resuming and holding share the
 * paused flag and the hold time.
 */
using System.Globalization;
using System.Numerics;
using PipiPopo.Desktop.Window;

namespace PipiPopo.Desktop.Control;

internal sealed partial class ControlChannel
{
    /// <summary>Every test command; a new one is one entry here, and --help lists it.</summary>
    static readonly ControlCommand[] Commands =
    [
        new("find", "NAME", ControlCommand.Anything, (c, t, a) =>
            {
                string name = (string)a;
                // A node that does not exist and one for which Rect gives no rectangle get the
                // same "none" reply, so a test cannot tell the two apart.
                if (t.Scene.Find(name) is { } found && Rect(t.Scene, found) is { } r) c.Reply(NodeLine(found.Name, r));
                else c.Reply("none " + name);
            },
            "node NAME x y w h   (device pixels, centre and size) or: none NAME"),
        new("text", "NAME", ControlCommand.Anything, (c, t, a) =>
            {
                string name = (string)a;
                // Newlines become spaces because a reply is one line: a label "Start\nGame" is
                // sent as "Start Game". Unlike find, this asks for no rectangle, only for a label;
                // a node without one answers "none".
                if (t.Scene.Find(name) is { Label: { } label }) c.Reply($"text {name} {label.Text.Replace('\n', ' ')}");
                else c.Reply("none " + name);
            },
            "text NAME WORDS   (what the node's label says, lines joined by spaces) or: none NAME"),
        new("memory", "", ControlCommand.Anything, (c, _, _) => c.Reply("memory " + (c.Memory?.Invoke() ?? "")),
            "memory NAME=BYTES ...   (managed heap, textures: where the program's memory goes)"),
        new("nodes", "PREFIX", ControlCommand.Anything, (c, t, a) =>
            {
                foreach (var root in t.Scene.Roots) c.ListNodes(t.Scene, root, (string)a);
                // The closing line tells the reader that the list is complete; with no matching
                // node it is the whole answer.
                c.Reply("end");
            },
            "node lines of every visible node whose name starts with PREFIX, then: end"),
        new("page", "", ControlCommand.Anything, (c, _, _) => c.Reply(c.PageText?.Invoke() ?? "page none"),
            "run X Y SIZE FACE MISSING TEXT lines of the open page's text in reading order, then: end; or: page none\n"
            + "(device pixels from the page's top-left unscrolled, the face's pixel size, text|mono,\nhow many characters no face draws)"),
        new("viewport", "", ControlCommand.Anything, (c, t, _) =>
                c.Reply(string.Create(CultureInfo.InvariantCulture,
                    $"viewport {t.Box.X:0.###} {t.Box.Y:0.###} {t.Box.Scale:0.######} {t.WindowWidth} {t.WindowHeight}")),
            "viewport X Y SCALE WINDOW_W WINDOW_H   (device screen inside the window)"),
        new("pointer", "", ControlCommand.Anything, (c, t, _) =>
            {
                // Where the window last saw the pointer, so a test can wait until a move has arrived.
                var pointer = t.Box.ToDevice(t.Hands.Pointer);
                // The invariant culture keeps the decimal point a point on every machine, so 12.5
                // is never sent as "12,5", which a test would misread.
                c.Reply(string.Create(CultureInfo.InvariantCulture, $"pointer {pointer.X:0.#} {pointer.Y:0.#}"));
            },
            "pointer X Y   (where the window last saw the pointer, in device pixels)"),
        new("frame", "", ControlCommand.Anything, (c, t, _) =>
                c.Reply(string.Create(CultureInfo.InvariantCulture,
                    $"frame {t.Scene.FrameCount} {t.Scene.Time:0.###} {c.Turns} {c.Presented} {t.Scene.DrawList.Version}")),
            "frame STEPS SECONDS TURNS SHOWN VERSION   (app steps, app clock,\nloop turns, the picture's version on screen and the newest one)"),
        new("wait", "SECONDS", ControlCommand.Seconds, (c, t, a) => c.appWaits.Add(t.Scene.Time + (double)a),
            "waited STEPS SECONDS   (once the app clock has moved on that far)"),
        new("turns", "N", ControlCommand.Count, (c, _, a) => c.turnWaits.Add(c.Turns + (long)a),
            "turned TURNS   (once the loop has read input N more times)"),
        new("speed", "X", ParseSpeed, (c, t, a) =>
            {
                double speed = (double)a;
                t.Clock.TimeScale = speed;
                // The clock has the exact value, while the reply rounds to three decimals: 0.0004
                // is set as given but reported as "speed 0".
                c.Reply(string.Create(CultureInfo.InvariantCulture, $"speed {speed:0.###}"));
            },
            FormattableString.Invariant($"speed X   (app seconds per real second, up to {FixedStepClock.MaxTimeScale}; for tests)")),
        new("pause", "", ControlCommand.Anything, (c, _, _) => c.SetPaused(true),
            "paused   (the app clock stops; the window still answers)"),
        new("resume", "", ControlCommand.Anything, (c, _, _) => c.SetPaused(false),
            "resumed   (the app clock goes on)"),
        new("hold", "SECONDS", ControlCommand.Seconds, (c, t, a) =>
            {
                // Set directly and not through SetPaused, which would also clear the hold time and
                // send a "resumed" line nobody asked for.
                c.Paused = false;
                // An absolute point on the app clock: at 12.5 seconds, "hold 2" stores 14.5. There
                // is one slot, so a second hold replaces the first.
                c.holdAt = t.Scene.Time + (double)a;
            },
            "held STEPS SECONDS   (runs the app that much further, to the step, then pauses)"),
        new("redraw", "", ControlCommand.Anything, (c, _, _) =>
            {
                c.RedrawAsked = true;
                // Confirms that the redraw was asked for, not that the frame has been drawn.
                c.Reply("redraw");
            },
            "redraw   (the next frame is drawn whole, nothing kept from the frames before)"),
        new("tap", "NAME", ControlCommand.Anything, (c, t, a) =>
            {
                string name = (string)a;
                // The same press and release a finger would make at the node's centre, in the next step.
                if (t.Scene.Find(name) is { } node && Rect(t.Scene, node) is { } at)
                {
                    // Rect's X and Y are already the centre in device pixels, so half the size
                    // must not be added. They go straight to the scene's input, without the
                    // conversion to window coordinates that touch needs.
                    var p = new Vector2(at.X, at.Y);
                    t.Scene.Input.Press(p);
                    t.Scene.Input.Release(p);
                    // Sent as soon as the press and release are handed over, so it does not show
                    // that the app has reacted to them yet.
                    c.Reply("tapped " + name);
                }
                else c.Reply("none " + name);
            },
            "tapped NAME or: none NAME   (a touch at the node's centre)"),
        new("touch", "X Y", ParsePoint, (c, t, a) =>
            {
                var p = (Vector2)a;
                // Device pixels are mapped to window coordinates first, the reverse of what
                // pointer does, because this touch takes the window's own route.
                t.Hands.Touch(t.Box.ToWindow(p));
                c.Reply(string.Create(CultureInfo.InvariantCulture, $"touched {p.X:0.##} {p.Y:0.##}"));
            },
            "touched X Y   (a finger down and up at that point, device pixels, through the window's event queue)"),
        new("pad", "NAME", ParsePad, (c, t, a) =>
            {
                var (name, button) = ((string, PadButton))a;
                // The "pressed" reply is a callback, so it comes when Pad reports back and not
                // from this line; a false result is answered with the error instead.
                if (!t.Hands.Pad(button, () => c.Reply("pressed " + name))) c.Reply("error no gamepads on this machine");
            },
            "pressed NAME   (a virtual gamepad's button pressed and released: dpad-up, dpad-down,\ndpad-left, dpad-right, south, east, start)"),
        new("focus", "", ControlCommand.Anything, (c, t, _) =>
                c.Reply(t.Focus.Focused is { } f ? $"focus {f.Name} {(t.Focus.Visible ? "shown" : "hidden")}" : "focus none"),
            "focus NAME shown|hidden, or: focus none   (the keyboard focus)"),
        new("capture", "PATH", ControlCommand.Text, (_, t, a) => t.Capture.CaptureAtEndOfFrame(Path.GetFullPath((string)a)),
            "captured PATH   (the device screen at the end of the next frame)"),
        new("capture-frames", "PREFIX N", a => ParseBurst(a), (c, _, a) =>
            {
                var (prefix, count) = ((string, int))a;
                // The three burst fields are set together, so a new command restarts the count at
                // 0 even if a burst was still going. "shots/a 3" stores the full path of shots/a,
                // next 0 and count 3.
                c.burstPrefix = Path.GetFullPath(prefix);
                c.burstNext = 0;
                c.burstCount = count;
                c.Reply("capture-frames started");
            },
            FormattableString.Invariant($"capture-frames started, then captured PREFIX-000.png ... one a frame (N up to {MaxBurst})")),
        new("review", "", ControlCommand.Anything, (c, t, _) =>
            {
                RequestReview(t.Scene);
                c.Reply("review requested");
            },
            "review requested   (runs the store review flow; its end is logged)"),
        new("tracking", "", ControlCommand.Anything, (c, t, _) =>
            {
                var log = t.Scene.Services.Log;
                t.Scene.Services.Tracking.RequestAuthorization(status => log.Log("control: tracking status " + status));
                // Does not wait for the authorization: the status reaches only the log, through
                // the callback.
                c.Reply("tracking requested");
            },
            "tracking requested   (asks for tracking authorization; the status is logged)"),
        new("framework", "", ControlCommand.Anything, (c, t, _) => c.Reply(FrameworkState(t.Scene)),
            "framework canvas=on|off blocker=on|off page=open|closed alert=NAME|none start=shown|hidden\n(what start-up shows now), or: framework none"),
        new("check-att", "", ControlCommand.Anything, (c, _, _) =>
            {
                // Test hook: the game never calls the tracking check itself, so a window test has to.
                PipiPopo.Framework.Tarvik.mng?.CheckATT();
                // Sent even when there is no framework manager, in which case the check above was
                // skipped.
                c.Reply("check-att done");
            },
            "check-att done   (test hook: one call of the framework's tracking-panel check)"),
        new("capture-window", "PATH", ControlCommand.Text, (_, t, a) => t.Capture.CaptureWindow(Path.GetFullPath((string)a)),
            "captured PATH   (the window as it is shown, at its own size)"),
        new("quit", "", ControlCommand.Anything, (c, _, _) => c.QuitRequested = true, "closes the window"),
        // The end of standard input: the test has gone, so the window goes too.
        new("eof", "", ControlCommand.Anything, (c, _, _) => c.QuitRequested = true, ""),
    ];

    static object? ParsePoint(string arg)
    {
        var parts = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // The finite checks matter because float parsing accepts "NaN" and turns an overflow such
        // as "1e39" into infinity. "12 30.5" gives (12, 30.5); "12,5 3" gives null, as a comma is
        // no decimal point here.
        return parts.Length == 2 && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) && float.IsFinite(x) && float.IsFinite(y)
            ? new Vector2(x, y)
            : null;
    }

    /// <summary>
    /// Matches the exact lower-case words, so "South" gives null. The word is kept beside the
    /// button so that the reply can repeat it as it was typed.
    /// </summary>
    static object? ParsePad(string arg) => arg switch
    {
        "dpad-up" => (arg, PadButton.DpadUp),
        "dpad-down" => (arg, PadButton.DpadDown),
        "dpad-left" => (arg, PadButton.DpadLeft),
        "dpad-right" => (arg, PadButton.DpadRight),
        "south" => (arg, PadButton.South),
        "east" => (arg, PadButton.East),
        "start" => (arg, PadButton.Start),
        _ => null,
    };

    /// <summary>
    /// Zero is refused, as stopping the clock is what pause is for, while the maximum itself is
    /// allowed. NaN parses as a number but fails the comparison with 0.
    /// </summary>
    static object? ParseSpeed(string arg) =>
        double.TryParse(arg, NumberStyles.Float, CultureInfo.InvariantCulture, out double speed) && speed > 0 && speed <= FixedStepClock.MaxTimeScale
            ? speed
            : null;

    /// <summary>
    /// Clears the hold time in both directions: after "hold 5" and then "resume", a leftover target
    /// would pause the app again in the middle of the run.
    /// </summary>
    void SetPaused(bool paused)
    {
        Paused = paused;
        holdAt = null;
        Reply(paused ? "paused" : "resumed");
    }
}
