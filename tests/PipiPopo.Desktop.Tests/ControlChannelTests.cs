using PipiPopo.Desktop.Control;
using PipiPopo.Desktop.Input;
using PipiPopo.Desktop.Rendering;
using PipiPopo.Desktop.Device;
using PipiPopo.Desktop.Window;
using PipiPopo.Testing.Platform;

namespace PipiPopo.Desktop.Tests;

public class ControlChannelTests
{
    /// <summary>Runs the lines through a channel on a headless app's scene and returns every answer.</summary>
    static List<string> Answers(params string[] lines)
    {
        // The gate is taken before the app boots and, as usings end in reverse order, released
        // only after the app is disposed.
        using var gate = HeadlessAppLock.Gate.EnterScope();
        using var app = HeadlessApp.Boot(new HeadlessOptions { Seed = 1 });
        var output = new StringWriter();
        var channel = new ControlChannel(new StringReader(string.Join('\n', lines)), output);
        var clock = new FixedStepClock();
        var turn = new ControlTurn(app.Scene, new Letterbox(0, 0, 1, app.Device.ScreenWidth, app.Device.ScreenHeight),
            app.Device.ScreenWidth, app.Device.ScreenHeight, new ScreenCapture(new RecordingLog()), clock, new KeyFocus(), new NoHands());
        // The reader thread queues every line and then "eof", which asks to quit.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Lines arrive from another thread, so one Run may find none or only some of them. The
        // deadline turns a channel that never quits into a failed assert after ten seconds instead
        // of a hang.
        while (!channel.QuitRequested && DateTime.UtcNow < deadline)
        {
            channel.Run(turn);
            Thread.Sleep(1);
        }
        Assert.True(channel.QuitRequested);
        return [.. output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r'))];
    }

    [Fact]
    public void Commands_answer_by_the_table_and_a_bad_word_or_argument_is_an_error()
    {
        // Thirteen lines go in and twelve answers are expected, in order: the empty line adds
        // none. A bad argument gets the same error as an unknown word, with the whole line
        // repeated.
        var answers = Answers("speed 4", "speed 0", "speed 21", "wait soon", "turns -1", "capture", "capture-frames x 241",
            "nope", "", "find NoSuchNode", "pause", "resume", "redraw");
        Assert.Equal(
        [
            "speed 4",
            "error unknown command: speed 0",
            "error unknown command: speed 21",
            "error unknown command: wait soon",
            "error unknown command: turns -1",
            "error unknown command: capture",
            "error unknown command: capture-frames x 241",
            "error unknown command: nope",
            "none NoSuchNode",
            "paused",
            "resumed",
            "redraw",
        ], answers);
    }

    [Fact]
    public void Help_lists_every_command_with_its_arguments_in_one_column()
    {
        var lines = ControlChannel.Help.Split('\n');
        foreach (var usage in new[] { "find NAME", "wait SECONDS", "capture-frames PREFIX N", "capture-window PATH", "quit" })
            Assert.Contains(lines, l => l.StartsWith("  " + usage + " ", StringComparison.Ordinal));
        // The reader queues "eof" itself at the end of input, so the help does not offer it as a
        // command.
        Assert.DoesNotContain(lines, l => l.StartsWith("  eof", StringComparison.Ordinal));
        // Short usages line their answers up; a continuation line starts in that column.
        Assert.Equal(23, lines.First(l => l.StartsWith("  find", StringComparison.Ordinal)).IndexOf("node NAME", StringComparison.Ordinal));
        // Two spaces of indent and 21 of padding put the continuation at index 23, the column
        // checked above.
        Assert.Contains("  " + new string(' ', 21) + "loop turns", ControlChannel.Help);
        Assert.Contains(ControlChannel.Help, CommandLine.HelpText);
    }
}

/// <summary>A window's hands that reach nothing: the commands that use them answer as on a machine without pads.</summary>
sealed class NoHands : IWindowHands
{
    public System.Numerics.Vector2 Pointer => default;

    public void Touch(System.Numerics.Vector2 at)
    {
    }

    /// <summary>
    /// Returns false and leaves done uncalled, since no press ever takes place.
    /// </summary>
    public bool Pad(PadButton button, Action done) => false;
}
