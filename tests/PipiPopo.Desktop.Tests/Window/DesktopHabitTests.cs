
/*
 * Drives the real program in a window on an X display and checks its desktop manners: a still
 * picture while idle, fullscreen keys, play by keyboard, a second start, closing and minimizing.
 * Tests start their own WindowSession, wait for a named node to know that the screen is up, send X
 * input, and then poll or let frames pass, because the program answers in its own time in another
 * process. Waits count either turns of the loop (WaitFrames) or the app's clock (WaitAppSeconds),
 * and the two part ways when the clock is held. Stop() returning 0 is the proof that the program
 * ended well.
 */
namespace PipiPopo.Desktop.Tests.Window;

/// <summary>What a desktop window does beyond the phone: a still screen left alone yet quick to answer, fullscreen, keys.</summary>
[Collection(SecondWindowCollection.Name)]
public sealed class DesktopHabitTests(XDisplay display)
{
    [WindowFact]
    public void A_click_on_an_idle_title_starts_the_match_at_the_next_frame()
    {
        using var window = WindowSession.Start(display, "--device", "phone", "--seed", "2");
        var button = window.WaitFor("ModeBtn0");
        window.WaitAppSeconds(2);
        // The pair must stay equal over a whole app second, which shows that the title really is
        // idle before the click.
        var idle = window.Versions();
        window.WaitAppSeconds(1);
        Assert.Equal(idle, window.Versions());

        window.ClickDevice(button.Centre);
        // The release is read at the end of the turn that answered the click; the very next turn steps the app and
        // shows the board, idle or not.
        window.WaitFrames(1);
        Assert.Equal(8, window.Nodes("Card").Count);
        // A newer picture alone would only mean that one was made; shown equal to newest means it
        // has also reached the window.
        var (shown, newest) = window.Versions();
        Assert.True(newest > idle.Newest, "the board did not change the picture");
        Assert.Equal(newest, shown);
        Assert.Equal(0, window.Stop());
    }

    [WindowFact]
    public void F11_and_alt_enter_switch_fullscreen_and_back()
    {
        using var window = WindowSession.Start(display, "--device", "phone", "--window", "450x800");
        window.WaitFor("ModeBtn0");
        // The second shortcut starts from the window size the first gave back, so each has to work
        // both ways.
        foreach (var key in new[] { "F11", "alt+Return" })
        {
            window.PressKey(key);
            window.WaitUntil(() => WindowSize(window) == (1280, 1024), $"{key} to fill the screen");
            window.PressKey(key);
            window.WaitUntil(() => WindowSize(window) == (450, 800), $"{key} to give the window back");
        }
        // Return also presses a focused button, so alt+Return must not have started a match on its
        // way to fullscreen.
        Assert.Null(window.Find("GameScene(Clone)"));
        Assert.Equal(0, window.Stop());
    }

    [WindowFact]
    public void Escape_in_fullscreen_only_gives_the_window_back_and_in_a_window_is_the_back_key()
    {
        using var window = WindowSession.Start(display, "--device", "phone", "--window", "450x800", "--platform", "android");
        window.WaitFor("RankBtn");
        window.PressKey("F11");
        window.WaitUntil(() => WindowSize(window) == (1280, 1024), "F11 to fill the screen");
        // The board view gives a stray back key something to close: had Escape done both jobs,
        // BoardsCloseBtn would be gone below.
        window.Click("RankBtn");
        window.WaitFor("BoardsCloseBtn");

        window.PressKey("Escape");
        window.WaitUntil(() => WindowSize(window) == (450, 800), "Escape to give the window back");
        // Two more frames give an Escape that was wrongly passed on time to act before the checks.
        window.WaitFrames(2);
        Assert.False(window.WaitForExit(TimeSpan.Zero), "Escape in fullscreen quit the game");
        Assert.NotNull(window.Find("BoardsCloseBtn"));

        // In a window Escape is the back key again: the board view closes first, then the app quits.
        window.PressKey("Escape");
        window.WaitUntil(() => window.Find("BoardsCloseBtn") is null, "the board view to close");
        window.PressKey("Escape");
        Assert.True(window.WaitForExit(TimeSpan.FromSeconds(10)), "the app did not quit on the back key");
        Assert.Equal(0, window.Stop());
    }

    [WindowFact]
    public void Frames_counts_steps_of_the_game_clock_not_turns_of_the_loop()
    {
        // The loading screen soon stands still, where a turn of the loop sleeps up to a quarter of a second and
        // then catches up the steps it slept through.
        using var window = WindowSession.StartOnLoading(display, "--frames", "600");
        // The count must stop at exactly 600 even when one turn, waking from a sleep, runs several
        // steps at once.
        Assert.Equal("stopped 600 10", window.Process.Expect("stopped", TimeSpan.FromSeconds(20)));
        Assert.True(window.WaitForExit(TimeSpan.FromSeconds(10)), "the program did not end after its frames");
        Assert.Equal(0, window.Stop());
    }

    [WindowFact]
    public void A_whole_match_is_played_by_keys_alone_and_the_ring_hides_when_the_mouse_moves()
    {
        using var window = WindowSession.Start(display, "--device", "phone", "--lang", "en", "--seed", "4");
        window.WaitFor("ModeBtn0");
        window.WaitAppSeconds(0.5);
        // Nothing has the focus until a key asks for it.
        Assert.Null(window.Focus());
        window.FocusOn("ModeBtn0");
        Assert.Equal(("ModeBtn0", true), window.Focus());
        var ring = window.CaptureWindow("keys-title-ring");
        window.PressKey("Return");
        window.WaitUntil(() => window.Nodes("Card").Count == 8, "the dealt board");
        window.WaitAppSeconds(0.5);

        // The seed must be the one given to the program, and mode 0 the one ModeBtn0 starts, or
        // the pairs named here are not those on the board.
        foreach (var (a, b) in DealOracle.Pairs(seed: 4, mode: 0))
        {
            window.FocusOn(a);
            // The first card of a pair is turned with Return and the second with space, so both
            // keys are tried as a press.
            window.PressKey("Return");
            window.WaitAppSeconds(0.1);
            window.FocusOn(b);
            window.PressKey("space");
            // The longer wait lets the game settle the pair before keys for the next one arrive.
            window.WaitAppSeconds(2.1);
        }
        window.WaitFor("ShareBtn", TimeSpan.FromSeconds(15));
        // This fails only for a focus whose ring is hidden; no focus at all passes too.
        Assert.True(window.Focus() is not { Shown: false });

        window.NudgePointer();
        Assert.True(window.Focus() is null or { Shown: false }, "the ring stayed up after the mouse moved");
        Assert.True(ring.Width > 0);
        Assert.Equal(0, window.Stop());
    }

    [WindowFact]
    public void A_second_start_brings_the_running_window_to_the_front_and_exits_with_0()
    {
        using var window = WindowSession.Start(display, "--device", "phone");
        window.WaitFor("ModeBtn0");
        // Another program's window over the whole screen, with the keyboard.
        using var other = new XScreen(display.Name);
        other.Cover(0, 0, 1280, 1024);
        // With --sync the call returns only once the focus has moved, so the second start cannot
        // overtake it.
        Tools.Run("xdotool", ["windowfocus", "--sync", other.CoverId], display.Name);
        // The --shell form prints lines such as X=100 and WIDTH=450, which become a dictionary of
        // numbers; those two would put the centre at 100 + 225 = 325.
        var geometry = Tools.Run("xdotool", ["getwindowgeometry", "--shell", window.WindowId], display.Name).Split('\n')
            .Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture));
        int cx = geometry["X"] + geometry["WIDTH"] / 2, cy = geometry["Y"] + geometry["HEIGHT"] / 2;
        // Takes a new screenshot at each call and looks at one pixel, the middle of the game's
        // window. Pure white counts as the cover, so the game must show some other colour there.
        bool Shown() => other.Shot()[cx, cy] is not (255, 255, 255, _);
        Assert.False(Shown(), "the covering window did not cover the game");

        var psi = new System.Diagnostics.ProcessStartInfo(ControlledProcess.DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "PipiPopo.Desktop.dll"));
        // The second start gets the running game's data directory and display, so that it meets
        // that game instead of opening one of its own.
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(window.DataDir);
        psi.Environment["DISPLAY"] = display.Name;
        using (var second = System.Diagnostics.Process.Start(psi)!)
        {
            // Reading comes before waiting: the text is whole only once the program closes its
            // error stream, and a full pipe could hold up its exit.
            string said = second.StandardError.ReadToEnd();
            Assert.True(second.WaitForExit(30_000));
            Assert.Equal(0, second.ExitCode);
            Assert.EndsWith("its window was brought to the front" + Environment.NewLine, said);
        }
        // Raised above the other window (the keyboard follows where a window manager gives it: a bare X server has none).
        window.WaitUntil(Shown, "the window to come to the front");
        // The running game must log the request too, so both sides of the exchange are checked.
        Assert.Contains("brought to the front", window.Log);
        Assert.Equal(0, window.Stop());
    }

    [WindowFact]
    public void The_close_button_quits_with_0_and_keeps_the_window_s_place()
    {
        using var window = WindowSession.Start(display, "--device", "phone", "--window", "450x800");
        window.WaitFor("ModeBtn0");
        using var x = new XScreen(display.Name);
        x.AskToClose(window.WindowId);
        Assert.True(window.WaitForExit(TimeSpan.FromSeconds(20)), "the close button did not end the game");
        Assert.Equal(0, window.Stop());
        // Read only after the exit, when the place has been written. Spaces are dropped so that
        // the layout of the JSON does not matter.
        Assert.Contains("\"width\":450", File.ReadAllText(Path.Combine(window.DataDir, "window.json")).Replace(" ", ""));
    }

    [WindowFact]
    public void Kept_in_front_the_game_is_fullscreen_and_neither_escape_nor_the_close_button_leaves_without_the_gate()
    {
        using var window = WindowSession.Start(display, "--device", "phone", "--window", "450x800", "--platform", "android",
            "--set", "KeepInFront=true");
        window.WaitFor("ModeBtn0");
        // The 450x800 asked for on the command line has to give way to KeepInFront.
        window.WaitUntil(() => WindowSize(window) == (1280, 1024), "the game kept in front to fill the screen");
        foreach (var key in new[] { "F11", "Escape" })
        {
            window.PressKey(key);
            // Three frames leave time for a wrong change of size to show. The Escape pressed here
            // is also what brings up the gate awaited below.
            window.WaitFrames(3);
            Assert.Equal((1280, 1024), WindowSize(window));
        }
        // Escape is the back key now, and quitting asks a grown-up.
        window.WaitFor("GatePanel");
        window.Click("GateCancelBtn");
        window.WaitUntil(() => window.Find("GatePanel") is null, "the gate to close");
        using var x = new XScreen(display.Name);
        x.AskToClose(window.WindowId);
        window.WaitFor("GatePanel");
        // A zero wait only asks whether the program has already ended.
        Assert.False(window.WaitForExit(TimeSpan.Zero), "the close button quit past the gate");
        Assert.Equal(0, window.Stop());
    }

    [WindowFact]
    public void Minimized_the_game_clock_stands_still_and_goes_on_when_the_window_comes_back()
    {
        using var window = WindowSession.Start(display, "--device", "phone");
        window.WaitFor("ModeBtn0");
        using var x = new XScreen(display.Name);
        x.Minimize(window.WindowId);
        // Turns go on (the window still answers); the app's clock does not.
        window.WaitFrames(3);
        // Taken a few turns after minimizing, so that the window's new state has been noticed
        // before the clock is read.
        var at = window.Frame();
        // WaitFrames counts turns of the loop and so returns here; waiting for app seconds would
        // hang on the clock that is meant to stand still.
        window.WaitFrames(20);
        Assert.Equal(at, window.Frame());
        x.Restore(window.WindowId);
        window.WaitAppSeconds(0.5);
        Assert.True(window.Frame().Seconds > at.Seconds, "the clock did not go on once the window came back");
        Assert.Equal(0, window.Stop());
    }

    /// <summary>
    /// The size as the program itself reports it, in window pixels, not the size of the device
    /// picture drawn inside.
    /// </summary>
    static (int, int) WindowSize(WindowSession window)
    {
        var v = window.Viewport();
        return (v.WindowWidth, v.WindowHeight);
    }
}
