/*
 * Each test starts its own session, waits for the title's mode button and raises its prompt by a
 * command instead of by play. It then captures the prompt, checks that it fits the screen's
 * height, clicks an answer and waits for the outcome in the session's log. Stop comes last and
 * must return 0.
 */
namespace PipiPopo.Desktop.Tests.Window;

/// <summary>The desktop's store review card and tracking dialog over the title screen, through the X pointer.</summary>
[Collection(WindowCollection.Name)]
public sealed class PlatformPromptTests(XDisplay display)
{
    [WindowFact]
    public void The_review_card_takes_a_star_and_ends_the_flow_when_it_closes()
    {
        using var window = WindowSession.Start(display, "--device", "phone-small", "--lang", "en", "--seed", "2");
        window.WaitFor("ModeBtn0");
        window.Command("review", "review requested");
        window.WaitFor("ReviewStar5");
        window.WaitAppSeconds(0.2);
        var card = window.Capture("review-card");
        var panel = window.Find("ReviewPanel")!.Value;
        // Y is the panel's centre, so half its height each way gives the top and bottom edges.
        Assert.True(panel.Y - panel.H / 2 >= 0 && panel.Y + panel.H / 2 <= card.Height, "the card runs off the screen");

        // The box is read before the click because the card closes by itself once a star is given;
        // both captures are then compared over this same area.
        var star = window.Find("ReviewStar5")!.Value;
        window.Click("ReviewStar5");
        window.WaitAppSeconds(0.2);
        var thanks = window.Capture("review-card-thanks");
        double filled = thanks.Difference(card, star);
        Assert.True(filled > 6, $"the fifth star is not filled after it was given ({filled:F1}, {star})");
        window.WaitUntil(() => window.Find("ReviewPanel") is null, "the card to close");
        window.WaitUntil(() => window.Log.Contains("control: review flow ended with NoError"), "the flow to end");
        Assert.Contains("review: 5 of 5 stars given", window.Log);
        Assert.Equal(0, window.Stop());
    }

    [WindowFact]
    public void On_ios_the_tracking_dialog_gives_its_answer_to_the_request()
    {
        using var window = WindowSession.Start(display, "--device", "phone", "--lang", "ja", "--platform", "ios");
        window.WaitFor("ModeBtn0");
        window.Command("tracking", "tracking requested");
        window.WaitFor("TrackingAllowBtn");
        window.WaitAppSeconds(0.2);
        var dialog = window.Capture("tracking-dialog");
        var box = window.Find("TrackingPanel")!.Value;
        Assert.True(box.Y - box.H / 2 >= 0 && box.Y + box.H / 2 <= dialog.Height, "the dialog runs off the screen");
        window.Click("TrackingAskNotBtn");
        window.WaitUntil(() => window.Log.Contains("control: tracking status Denied"), "the answer");
        // No wait here: the dialog must already be gone when the answer is logged.
        Assert.Null(window.Find("TrackingPanel"));
        Assert.Equal(0, window.Stop());
    }
}
