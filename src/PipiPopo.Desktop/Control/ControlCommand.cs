using System.Globalization;
using PipiPopo.Desktop.Input;
using PipiPopo.Desktop.Rendering;
using PipiPopo.Desktop.Device;
using PipiPopo.Desktop.Window;
using PipiPopo.Platform.Engine;

namespace PipiPopo.Desktop.Control;

/// <summary>What a test command may touch in the turn of the window's loop that runs it.</summary>
internal readonly record struct ControlTurn(Scene Scene, Letterbox Box, int WindowWidth, int WindowHeight, ScreenCapture Capture,
    FixedStepClock Clock, KeyFocus Focus, IWindowHands Hands);

/// <summary>The window's own input as a test reaches it: through the window system's event queue, as a hand would.</summary>
internal interface IWindowHands
{
    /// <summary>Where the window last saw the pointer, in window pixels.</summary>
    System.Numerics.Vector2 Pointer { get; }

    /// <summary>A finger down and up at a point of the window (pixels), through the event queue.</summary>
    void Touch(System.Numerics.Vector2 at);

    /// <summary>Presses and releases a button of a virtual gamepad; <paramref name="done"/> runs once the release went through. False without pads.</summary>
    bool Pad(PadButton button, Action done);
}

/// <summary>The gamepad buttons the game reads.</summary>
internal enum PadButton { DpadUp, DpadDown, DpadLeft, DpadRight, South, East, Start }

/// <summary>
/// One test command: its word, how its argument reads (null when it does not, which answers "error unknown
/// command"), what it does, and its line of --help: the arguments and the answer. A command without help is not listed.
/// </summary>
internal sealed record ControlCommand(string Name, string Args, Func<string, object?> Parse,
    Action<ControlChannel, ControlTurn, object> Run, string Help)
{
    /// <summary>Any argument, or none: the command reads no argument.</summary>
    public static object? Anything(string arg) => arg;

    /// <summary>A text that is not empty (a node name, a path).</summary>
    public static object? Text(string arg) => arg.Length > 0 ? arg : null;

    /// <summary>Seconds of app time, zero or more.</summary>
    public static object? Seconds(string arg) =>
        double.TryParse(arg, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s >= 0 ? s : null;

    /// <summary>A whole number, zero or more.</summary>
    public static object? Count(string arg) =>
        long.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? n : null;

    /// <summary>The lines of --help for these commands, the answers lined up in one column.</summary>
    public static string HelpOf(IEnumerable<ControlCommand> commands) =>
        HelpTable.Format(commands.Select(c => (c.Args.Length > 0 ? c.Name + " " + c.Args : c.Name, c.Help)));
}
