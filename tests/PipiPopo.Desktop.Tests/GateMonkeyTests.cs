using System.Numerics;
using PipiPopo.Desktop.Input;
using PipiPopo.Desktop.Network;
using PipiPopo.Desktop.Panels;
using PipiPopo.Shell;
using PipiPopo.Testing.App;

namespace PipiPopo.Desktop.Tests;

/// <summary>
/// A child at the grown-ups' gate of the whole game, on virtual time: it asks for the other-apps page again
/// whenever the panel is gone, and taps or presses at random in between. Nothing may leave the window.
/// </summary>
[Collection(BootedAppCollection.Name)]
public sealed class GateMonkeyTests
{
    const int TapsPerSecond = 10;
    const int FramesPerTap = 60 / TapsPerSecond;

    static (HeadlessApp App, GatedUrlOpener Gate) Boot(int seed, bool japanese)
    {
        GatedUrlOpener? gate = null;
        var random = new Random(seed);
        var app = HeadlessApp.Boot(new HeadlessOptions
        {
            Seed = seed,
            Japanese = japanese,
            Gate = s => gate = new GatedUrlOpener(s.Urls, () => s.Clock, s.Device, s.Log, () => Prefs.GateOn, random.Next),
        });
        return (app, gate!);
    }

    /// <summary>The child asks again: the title's other-apps button.</summary>
    static void AskAgain(HeadlessApp app, GatedUrlOpener gate)
    {
        if (gate.Asking) return;
        app.Tap("TarvikBtn");
        Assert.True(gate.Asking, "the other-apps button did not ask the gate");
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void Eight_minutes_of_random_taps_over_the_panel_send_nothing_out(int seed, bool japanese)
    {
        var (app, gate) = Boot(seed, japanese);
        using var _ = app;
        var child = new Random(seed * 7919);
        int taps = 0, shut = 0;
        for (double end = app.Time + 8 * 60; app.Time < end; taps++)
        {
            AskAgain(app, gate);
            var (centre, scale) = app.Scene.ScreenTransform(app.Find(ParentalGate.PanelName)!);
            var size = app.Find(ParentalGate.PanelName)!.TapArea!.Size * scale;
            var at = centre + new Vector2((float)(child.NextDouble() - 0.5) * size.X, (float)(child.NextDouble() - 0.5) * size.Y);
            app.Scene.Input.Press(at);
            app.Scene.Input.Release(at);
            app.Frames(FramesPerTap);
            if (app.Find(ParentalGate.KeyPrefix + "1") is null && gate.Asking) shut++;
        }
        Assert.Empty(app.Opened);
        Assert.InRange(taps, 4700, 4900);
        // The gate shut itself on the way: the lock, not luck, kept the page in.
        Assert.True(shut > 0, "the gate never shut");
    }

    [Fact]
    public void Three_minutes_of_random_keypad_keys_send_nothing_out()
    {
        var (app, gate) = Boot(4, japanese: false);
        using var _ = app;
        var child = new Random(17);
        string[] keys = [.. Enumerable.Range(0, 10).Select(d => ParentalGate.KeyPrefix + d), ParentalGate.DeleteNode];
        int typed = 0;
        for (double end = app.Time + 3 * 60; app.Time < end;)
        {
            AskAgain(app, gate);
            if (app.Find(keys[0]) is null)
            {
                app.Frames(FramesPerTap);
                continue;
            }
            app.Tap(keys[child.Next(keys.Length)]);
            app.Frames(FramesPerTap - 1);
            typed++;
        }
        Assert.Empty(app.Opened);
        // Without the lock, 1,800 keys would be 600 tries, with odds of one in two of a pass; the lock leaves a few.
        Assert.InRange(typed, 10, 60);
    }

    [Fact]
    public void Three_minutes_of_random_keyboard_keys_send_nothing_out()
    {
        var (app, gate) = Boot(5, japanese: true);
        using var _ = app;
        var child = new Random(23);
        var focus = new KeyFocus();
        FocusMove[] moves = [FocusMove.Next, FocusMove.Previous, FocusMove.Up, FocusMove.Down];
        for (double end = app.Time + 3 * 60; app.Time < end;)
        {
            AskAgain(app, gate);
            // The desktop's keys: the arrows move the focus ring, Enter taps, Escape is the back key.
            switch (child.Next(6))
            {
                case < 4 and var m: focus.Move(app.Scene, moves[m]); break;
                case 4: focus.Activate(app.Scene); break;
                default: Assert.True(gate.Dismiss()); break;
            }
            app.Frames(FramesPerTap);
            // The ring reaches only the panel's own keys, never the title beneath it.
            Assert.Null(app.Find("GameScene(Clone)"));
        }
        Assert.Empty(app.Opened);
    }
}
