namespace PipiPopo.Desktop.Tests.Window;

/// <summary>
/// Every screen of the play loop in the real window, reached through the X pointer and captured at the device's
/// pixel size (the PNGs stay in window-captures/ beside the test binaries for a person to look at).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ScreenTourTests(XDisplay display)
{
    /// <summary>Mean channel difference (0–255) over which two captures show different screens.</summary>
    const double Different = 12;

    [WindowFact]
    public void A_one_player_match_leads_through_result_album_and_how_to_pages()
    {
        using var window = WindowSession.Start(display, "--device", "phone", "--lang", "ja", "--seed", "5");
        window.WaitFor("ModeBtn0");
        window.WaitAppSeconds(0.3);
        var title = window.Capture("tour-title");
        Assert.Equal((window.DeviceWidth, window.DeviceHeight), (title.Width, title.Height));
        foreach (var name in new[] { "ModeBtn0", "ModeBtn1", "ModeBtn2", "SoundBtn", "HowtoBtn", "ClctBtn", "RankBtn", "TarvikBtn" })
            Assert.NotNull(window.Find(name));

        DealOracle.Clear(window, seed: 5, mode: 0, cards: 8);
        var result = window.Capture("tour-result-solo");
        Assert.NotNull(window.Find("ScrBoard0"));
        Assert.Null(window.Find("ScrBoard1"));
        Assert.True(result.Difference(title, Whole(window)) > Different, "the result looks like the title");

        // The title's album button lies beneath the result; the result's own is drawn last.
        window.ClickDevice(window.Nodes("ClctBtn")[^1].Centre);
        window.WaitFor("ClctPage");
        window.WaitAppSeconds(0.3);
        var album = window.Capture("tour-album");
        Assert.Null(window.Find("ResultScene(Clone)"));
        Assert.Equal(12, window.Nodes("Slot").Count);

        window.Click("BackBtn");
        window.WaitUntil(() => window.Find("ClctPage") is null, "the album to close");
        window.Click("HowtoBtn");
        window.WaitFor("Content");
        window.WaitAppSeconds(0.2);
        var first = window.Capture("tour-howto-0");
        window.Click("NextBtn");
        window.WaitAppSeconds(0.3);
        var second = window.Capture("tour-howto-1");
        var content = window.Find("Content")!.Value;
        Assert.True(second.Difference(first, content) > Different, "the next page looks like the first");
        Assert.True(album.Difference(first, Whole(window)) > Different);
        Assert.Equal(0, window.Stop());
    }

    [WindowFact]
    public void A_two_player_match_ends_on_both_birds_counts()
    {
        using var window = WindowSession.Start(display, "--device", "phone", "--lang", "ja", "--seed", "9");
        DealOracle.Clear(window, seed: 9, mode: 2, cards: 36);
        window.Capture("tour-result-duo");
        Assert.NotNull(window.Find("ScrBoard1"));
        Assert.Null(window.Find("ScrBoard0"));
        Assert.NotNull(window.Find("PiPo"));
        Assert.Equal(0, window.Stop());
    }

    static NodeBox Whole(WindowSession window) =>
        new("screen", window.DeviceWidth / 2f, window.DeviceHeight / 2f, window.DeviceWidth, window.DeviceHeight);
}
