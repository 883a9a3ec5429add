namespace PipiPopo.Desktop.Tests.Window;

/// <summary>
/// Taps as touch screens, pen tablets and remote desktops deliver them: the pointer's move and the click in one
/// batch of X input, with the pointer resting somewhere else before. A tap lands where it was made.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TapPlaceTests(XDisplay display)
{
    /// <summary>A card's flip (two halves of 0.4 s) with a frame to spare.</summary>
    const double FlipSeconds = 0.9;
    /// <summary>Mean channel difference (0–255) over which a card's box shows another picture.</summary>
    const double Turned = 12;

    /// <param name="pause">
    /// Seconds between the move and the click: none (one batch, which wakes the loop from its sleep on the still
    /// board), or long enough for the loop to see the move and fall asleep again before the click.
    /// </param>
    [WindowTheory]
    [InlineData(0.0)]
    [InlineData(0.4)]
    public void A_move_and_click_turns_the_card_it_aims_at_not_the_one_the_pointer_rested_on(double pause)
    {
        using var window = WindowSession.Start(display, "--device", "phone", "--seed", "3");
        MatchPlayer.StartMatch(window, "ModeBtn0", cards: 8);
        var cards = window.Nodes("Card").Take(8).ToList();
        var (resting, target) = (cards[0], cards[6]);
        window.RestPointer(resting.Centre);
        var before = window.Capture($"tap-place-{pause}-before");

        window.TapAt(pause, target.Centre);
        window.WaitUntil(() => window.Capture($"tap-place-{pause}-probe", ".bmp").Difference(before, target) > Turned,
            "the aimed-at card to turn");
        window.WaitAppSeconds(FlipSeconds);
        var after = window.Capture($"tap-place-{pause}-after");
        Assert.True(after.Difference(before, target) > Turned, "the aimed-at card did not turn up");
        foreach (var other in cards.Where(c => c.Name != target.Name))
            Assert.True(after.Difference(before, other) < Turned, other.Name + " turned instead");
        Assert.Equal(0, window.Stop());
    }

    [WindowFact]
    public void A_move_and_click_on_start_leaves_the_loading_screen()
    {
        using var window = WindowSession.StartOnLoading(display);
        var start = window.WaitFor("StartButton");
        window.RestPointer(new System.Numerics.Vector2(start.X, start.Y + start.H * 2));
        window.Capture("tap-start-before");
        window.TapAt(0, start.Centre);
        window.WaitUntil(() => window.Find("LoadScene") is null, "the loading screen to fade out");
        window.Capture("tap-start-after");
        Assert.Equal(0, window.Stop());
    }

    [WindowFact]
    public void Two_taps_in_one_batch_reach_the_game_in_order_each_at_its_own_place()
    {
        const int seed = 3;
        var (a, b) = DealOracle.Pairs(seed, mode: 0)[0];
        using var window = WindowSession.Start(display, "--device", "phone", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        MatchPlayer.StartMatch(window, "ModeBtn0", cards: 8);
        var cards = window.Nodes("Card").Take(8).ToList();
        var (first, second) = (cards.Single(c => c.Name == a), cards.Single(c => c.Name == b));
        var resting = cards.First(c => c.Name != a && c.Name != b);
        window.RestPointer(resting.Centre);
        var before = window.Capture("two-taps-before");

        // A pair found stays open, so the picture after says which taps landed however late it is taken.
        window.TapAt(0, first.Centre, second.Centre);
        window.WaitUntil(() =>
        {
            var now = window.Capture("two-taps-probe", ".bmp");
            return now.Difference(before, first) > Turned && now.Difference(before, second) > Turned;
        }, "both cards of the pair to turn");
        window.WaitAppSeconds(FlipSeconds + 1.2);
        var after = window.Capture("two-taps-after");
        Assert.True(after.Difference(before, first) > Turned && after.Difference(before, second) > Turned, "the pair did not stay open");
        foreach (var other in cards.Where(c => c.Name != a && c.Name != b))
            Assert.True(after.Difference(before, other) < Turned, other.Name + " turned");
        Assert.Equal(0, window.Stop());
    }
}
