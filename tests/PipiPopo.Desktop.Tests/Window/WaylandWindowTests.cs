/*
 * Runs the built game as a child process inside a Weston session and drives it by text commands:
 * wait for ready, touch the start button, reach the title, capture the window. The picture, the
 * log line naming the window system and the exit code are then checked. Capture and log both lie
 * in the temporary data folder, so they are read before the finally block deletes it.
 */
using System.Globalization;
using PipiPopo.Testing.Net;

namespace PipiPopo.Desktop.Tests.Window;

/// <summary>The game in a Wayland session with no X display at all: it opens its window there, draws and takes taps.</summary>
public sealed class WaylandWindowTests
{
    [WindowFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Without_an_X_display_the_game_plays_in_a_wayland_window_and_quits_with_0()
    {
        using var wayland = WestonDisplay.Start() ?? throw new InvalidOperationException("weston is not installed (./setup installs it)");
        string data = Path.Combine(Path.GetTempPath(), "pipipopo-wayland-data-" + Guid.NewGuid().ToString("N"));
        using var game = ControlledProcess.Start(Path.Combine(AppContext.BaseDirectory, "PipiPopo.Desktop.dll"), "",
            ["--control", "--data-dir", data, "--device", "phone", "--set", "AppInfoBase=" + LoopbackPorts.ClosedAddress],
            wayland.Environment);
        try
        {
            game.Expect("ready");
            game.Ask("speed 12", "speed");
            game.WaitFor("StartButton");
            var start = game.Find("StartButton")!.Value;
            // Invariant formatting keeps a decimal point in the coordinates, where some locales
            // would write a comma.
            game.Ask(string.Create(CultureInfo.InvariantCulture, $"touch {start.X} {start.Y}"), "touched");
            game.WaitFor("ModeBtn0");
            string shot = Path.Combine(data, "wayland-title.png");
            game.Ask("capture-window " + shot, "captured");
            var picture = PngImage.Load(shot);
            // A blank or single-colour window would have only a few distinct colours, so the count
            // tells a drawn scene from an empty surface.
            Assert.True(picture.Colours() > 64, "the Wayland window's picture has next to nothing in it");
            Assert.Contains("window: wayland", File.ReadAllText(Path.Combine(data, "pipipopo.log")));
            Assert.Equal(0, game.Stop());
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
