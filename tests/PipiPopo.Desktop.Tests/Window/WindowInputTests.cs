namespace PipiPopo.Desktop.Tests.Window;

/// <summary>The window's own input: the pointer through the letterbox, and Escape as the phone's back key.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowInputTests(XDisplay display)
{
    [WindowFact]
    public void After_a_resize_to_landscape_a_click_still_lands_on_the_button_under_it()
    {
        using var window = WindowSession.Start(display, "--device", "phone", "--seed", "1");
        window.Resize(900, 500);
        MatchPlayer.StartMatch(window, "ModeBtn0", cards: 8);
        var bars = window.Capture("landscape-board");
        Assert.Equal((1080, 1920), (bars.Width, bars.Height));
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
}
