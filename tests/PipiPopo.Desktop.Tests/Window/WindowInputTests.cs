namespace PipiPopo.Desktop.Tests.Window;

/// <summary>The window's own input: the pointer through the letterbox, and Escape as the phone's back key.</summary>
[Collection(SecondWindowCollection.Name)]
public sealed class WindowInputTests(XDisplay display)
{
    /// <summary>A card's flip (two halves of 0.4 s) with a frame to spare.</summary>
    const double FlipSeconds = 0.9;
    /// <summary>Mean channel difference (0–255) over which a card's box shows another picture.</summary>
    const double Turned = 12;

    [WindowFact]
    public void After_a_resize_to_landscape_a_click_still_lands_on_the_button_under_it()
    {
        using var window = WindowSession.Start(display, "--device", "phone", "--seed", "1");
        window.Resize(900, 500);
        MatchPlayer.StartMatch(window, "ModeBtn0", cards: 8);
        var before = window.Capture("landscape-board");
        Assert.Equal((1080, 1920), (before.Width, before.Height));

        // A card is a small target: the click must turn up that one and no other.
        var cards = window.Nodes("Card").Take(8).ToList();
        var target = cards[5];
        window.ClickDevice(target.Centre);
        window.WaitAppSeconds(FlipSeconds);
        var after = window.Capture("landscape-card-up");
        Assert.True(after.Difference(before, target) > Turned, "the clicked card did not turn up");
        foreach (var other in cards.Where(c => c.Name != target.Name))
            Assert.True(after.Difference(before, other) < Turned, other.Name + " turned instead");
        Assert.Equal(0, window.Stop());
    }

    [WindowFact]
    public void Escape_quits_on_android_and_is_ignored_on_ios()
    {
        using (var ios = WindowSession.Start(display, "--platform", "ios"))
        {
            ios.WaitFor("ModeBtn0");
            ios.PressKey("Escape");
            ios.WaitAppSeconds(0.5);
            Assert.False(ios.WaitForExit(TimeSpan.Zero));
            Assert.Equal(0, ios.Stop());
        }

        using var android = WindowSession.Start(display, "--platform", "android");
        android.WaitFor("ModeBtn0");
        File.WriteAllBytes(Path.Combine(android.DataDir, "cache", "screenshotR.png"), [1]);
        android.PressKey("Escape");
        Assert.True(android.WaitForExit(TimeSpan.FromSeconds(10)), "the app did not quit on the back key");
        Assert.Equal(0, android.Stop());
        // The quit-time clean-up ran: the share screenshot is gone.
        Assert.False(File.Exists(Path.Combine(android.DataDir, "cache", "screenshotR.png")));
    }

    [WindowFact]
    public void On_android_the_back_key_first_closes_the_board_view_then_quits()
    {
        using var android = WindowSession.Start(display, "--platform", "android");
        android.WaitFor("RankBtn");
        android.Click("RankBtn");
        android.WaitFor("BoardsCloseBtn");
        android.PressKey("Escape");
        android.WaitUntil(() => android.Find("BoardsCloseBtn") is null, "the board view to close");
        Assert.False(android.WaitForExit(TimeSpan.FromSeconds(0.5)), "the back key quit with the board view open");
        android.PressKey("Escape");
        Assert.True(android.WaitForExit(TimeSpan.FromSeconds(10)), "the app did not quit on the second back key");
        Assert.Equal(0, android.Stop());
    }

    [WindowFact]
    public void A_quick_click_within_one_frame_is_one_tap()
    {
        using var window = WindowSession.Start(display);
        string settings = Path.Combine(window.DataDir, "settings.json");
        int Flag() => File.Exists(settings) && System.Text.Json.JsonDocument.Parse(File.ReadAllText(settings)).RootElement
            .TryGetProperty("setBgmFlag", out var e) ? e.GetProperty("int").GetInt32() : 0;
        for (int i = 1; i <= 6; i++)
        {
            window.QuickClick("SoundBtn");
            // Counted twice, the switch would flip back; not at all, it would not flip.
            window.WaitUntil(() => Flag() == i % 2, $"quick click {i} to flip the sound switch");
            window.WaitFrames(2);
            Assert.Equal(i % 2, Flag());
        }
        Assert.Equal(0, window.Stop());
    }

    [WindowFact]
    public void A_finger_tap_through_the_window_s_queue_is_one_tap_where_it_touched()
    {
        using var window = WindowSession.Start(display, "--device", "phone");
        string settings = Path.Combine(window.DataDir, "settings.json");
        int Flag() => File.Exists(settings) && System.Text.Json.JsonDocument.Parse(File.ReadAllText(settings)).RootElement
            .TryGetProperty("setBgmFlag", out var e) ? e.GetProperty("int").GetInt32() : 0;
        var sound = window.WaitFor("SoundBtn");
        for (int i = 1; i <= 2; i++)
        {
            window.Command(FormattableString.Invariant($"touch {sound.Centre.X} {sound.Centre.Y}"), "touched");
            // Counted as a touch and as the mouse SDL makes of it, the switch would flip back.
            window.WaitUntil(() => Flag() == i % 2, $"touch {i} to flip the sound switch");
            window.WaitFrames(2);
            Assert.Equal(i % 2, Flag());
        }
        // Off the phone's screen, on the bars beside it, a touch touches nothing.
        window.Command(FormattableString.Invariant($"touch -10 {sound.Centre.Y}"), "touched");
        window.WaitFrames(3);
        Assert.Equal(0, Flag());
        Assert.Equal(0, window.Stop());
    }

    [WindowFact]
    public void A_gamepad_moves_the_focus_taps_with_south_and_its_east_is_the_back_key()
    {
        using var window = WindowSession.Start(display, "--device", "phone", "--platform", "android");
        window.WaitFor("ModeBtn0");
        // The title takes keys once the loading screen above it has faded.
        window.WaitUntil(() =>
        {
            window.Command("pad dpad-right", "pressed");
            return window.Focus() is { Shown: true };
        }, "the d-pad to show the focus");
        var first = window.Focus()!.Value.Name;
        window.Command("pad dpad-right", "pressed");
        Assert.NotEqual(first, window.Focus()!.Value.Name);
        window.Command("pad dpad-left", "pressed");
        Assert.Equal(first, window.Focus()!.Value.Name);
        for (int i = 0; i < 12 && window.Focus()?.Name != "ModeBtn0"; i++) window.Command("pad dpad-right", "pressed");
        Assert.Equal("ModeBtn0", window.Focus()?.Name);
        window.Command("pad south", "pressed");
        window.WaitFor("GameScene(Clone)");
        // The phone's back key quits on Android, as Escape does: the game may be gone before the release is answered.
        window.Process.Send("pad east");
        Assert.True(window.WaitForExit(TimeSpan.FromSeconds(10)), "east did not work as the back key");
        Assert.Equal(0, window.Stop());
    }

    [WindowFact]
    public void Keys_typed_into_another_program_do_not_wake_the_game()
    {
        using var window = WindowSession.Start(display, "--device", "phone");
        window.WaitFor("ModeBtn0");
        window.WaitAppSeconds(3);
        using var other = new XScreen(display.Name);
        other.Cover(900, 50, 300, 200);
        Tools.Run("xdotool", ["windowfocus", "--sync", other.CoverId], display.Name);
        long Turns() => long.Parse(window.Command("frame", "frame").Split(' ')[3], System.Globalization.CultureInfo.InvariantCulture);
        long before = Turns();
        // Fifty keys, pressed and released about 1.5 s long: a game that heard them would turn a hundred times.
        Tools.Run("xdotool", ["type", "--delay", "30", new string('k', 50)], display.Name);
        long woken = Turns() - before;
        Assert.True(woken < 30, $"the game turned {woken} times while keys went to another window");
        Assert.Equal(0, window.Stop());
    }
}
