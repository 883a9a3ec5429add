namespace PipiPopo.Desktop.Tests.Window;

/// <summary>
/// The framework's pages and prompts in the real window: the privacy page from the loading screen against the
/// embedded server, the store review card after a finished match, and the tracking panel.
/// </summary>
[Collection(SecondWindowCollection.Name)]
public sealed class PromptWindowTests(XDisplay display)
{
    // Frames captured around the click. The host steps at most 0.1 s a frame and the slide takes 0.2 s, so at
    // least one captured frame falls inside it however slow the captures make the frames.
    /// <summary>Captures a step apart, enough to pass the whole 0.2 s slide and the moment before it starts.</summary>
    const int SlideSteps = 12;
    const double SlideStep = 1 / 30.0;

    [WindowFact]
    public void The_privacy_page_slides_in_from_the_loading_screen_in_both_languages()
    {
        foreach (var (lang, part) in new[] { ("ja", "kidsjp"), ("en", "kidsen") })
        {
            using var window = WindowSession.StartOnLoading(display, "--device", "phone-small", "--lang", lang, "--server", "embedded");
            window.WaitFor("StartButton");
            window.WaitFor("PrivacyButton");
            var before = window.Capture($"privacy-{lang}-loading");

            // The slide lasts 0.2 s of app time: the app is held still from before the tap and let on in short
            // steps, one capture a step, until the panel rests.
            window.Pause();
            window.Click("PrivacyButton");
            var steps = new List<PngImage>();
            for (int i = 0; i < SlideSteps; i++)
            {
                window.Hold(SlideStep);
                steps.Add(window.Capture($"privacy-{lang}-step-{i:D2}", ".bmp"));
            }
            window.Resume();

            window.WaitUntil(() => window.Log.Contains($"/appli/privacy/{part}/ arrived"), "the privacy page to arrive");
            window.WaitUntil(() => { var b = window.Find("CloseBtn"); window.WaitFrames(2); return b is not null && b == window.Find("CloseBtn"); },
                "the panel to come to rest");
            var close = window.Find("CloseBtn")!.Value;
            var frame = window.Find("WebViewFrame")!.Value;
            window.WaitAppSeconds(0.5);
            var rest = window.Capture($"privacy-{lang}-rest");
            var screen = new NodeBox("screen", rest.Width / 2f, rest.Height / 2f, rest.Width, rest.Height);
            Assert.True(rest.Difference(before, frame, inset: 0.05f) > 10, "the panel is not up at rest");

            // Mid-slide: the panel has left the loading screen but its close button is not yet where it rests.
            int sliding = steps.FindIndex(img => img.Difference(before, screen, inset: 0) > 2 && img.Difference(rest, close, inset: 0.1f) > 20);
            Assert.True(sliding >= 0, $"no step of {lang} shows the panel on its way in");
            File.Copy(Path.Combine(WindowSession.CaptureFolder, $"privacy-{lang}-step-{sliding:D2}.bmp"),
                Path.Combine(WindowSession.CaptureFolder, $"privacy-{lang}-sliding.bmp"), overwrite: true);
            Assert.Equal(0, window.Stop());
        }
    }

    [WindowFact]
    public void A_finished_match_brings_up_the_review_card_when_the_countdown_is_due()
    {
        const int seed = 5;
        using var window = WindowSession.StartOnLoadingSeeded(display,
            dir => File.WriteAllText(Path.Combine(dir, "settings.json"), """{ "recReviewPlayCnt": { "int": 1 } }"""),
            "--device", "phone-small", "--lang", "en", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        window.PassLoading();
        DealOracle.Clear(window, seed, mode: 0, cards: 8);
        window.WaitFor("ReviewStar5");
        window.WaitAppSeconds(0.3);
        window.Capture("review-card-after-match");

        window.Click("ReviewNotNowBtn");
        window.WaitUntil(() => window.Find("ReviewPanel") is null, "the card to close");
        window.WaitUntil(() => File.ReadAllText(Path.Combine(window.DataDir, "settings.json")).Contains("\"setReviewCnt\""),
            "the completed flow to be stored");
        Assert.Equal(0, window.Stop());
        var stored = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(window.DataDir, "settings.json"))).RootElement;
        Assert.Equal(1, stored.GetProperty("setReviewCnt").GetProperty("int").GetInt32());
        Assert.Equal(5, stored.GetProperty("recReviewPlayCnt").GetProperty("int").GetInt32());
    }

    [WindowFact]
    public void The_tracking_panel_comes_up_at_the_sixth_check_while_tracking_is_denied()
    {
        foreach (var lang in new[] { "ja", "en" })
        {
            using var window = WindowSession.Start(display, "--device", "phone-small", "--lang", lang, "--platform", "ios",
                "--set", "TrackingStatus=Denied");
            window.WaitFor("ModeBtn0");
            for (int call = 1; call <= 5; call++) window.Command("check-att", "check-att");
            window.WaitFrames(2);
            Assert.Null(window.Find("AttAllowBtn"));
            window.Command("check-att", "check-att");
            window.WaitFor("AttAllowBtn");
            window.WaitFrames(2);
            var shot = window.Capture($"tracking-panel-{lang}");
            var panel = window.Find("AlertAtt")!.Value;
            Assert.True(panel.Y - panel.H / 2 >= 0 && panel.Y + panel.H / 2 <= shot.Height, "the panel runs off the screen");

            window.Click("AttExtendBtn");
            window.WaitUntil(() => window.Find("AlertAtt") is null, "the panel to close");
            window.WaitUntil(() => File.ReadAllText(Path.Combine(window.DataDir, "settings.json")).Contains("\"True\""), "the choice to be stored");
            Assert.Equal(0, window.Stop());
        }
    }
}
