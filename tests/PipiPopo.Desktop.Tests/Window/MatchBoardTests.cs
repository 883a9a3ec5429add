namespace PipiPopo.Desktop.Tests.Window;

/// <summary>A seeded two-player match in the real window, played through the X pointer.</summary>
[Collection(SecondWindowCollection.Name)]
public sealed class MatchBoardTests(XDisplay display)
{
    const int Cards = 36;
    /// <summary>Mean channel difference (0–255) under which two card areas count as the same picture.</summary>
    const double Same = 6;
    /// <summary>Mean channel difference over which a card area counts as changed.</summary>
    const double Changed = 20;

    [WindowFact]
    public void Clicking_a_card_of_the_36_card_board_turns_that_card_and_no_other()
    {
        using var window = WindowSession.Start(display, "--device", "phone", "--lang", "en", "--seed", "7");
        MatchPlayer.StartMatch(window, "ModeBtn2", Cards);

        var cards = window.Nodes("Card");
        Assert.Equal(Cards, cards.Count);
        Assert.Equal(Cards, cards.Select(c => c.Name).Distinct().Count());
        // A 6 × 6 grid, every card inside the screen and clear of its neighbours.
        Assert.Equal(6, cards.Select(c => MathF.Round(c.X)).Distinct().Count());
        Assert.Equal(6, cards.Select(c => MathF.Round(c.Y)).Distinct().Count());
        Assert.All(cards, c => Assert.True(c.X - c.W / 2 >= 0 && c.X + c.W / 2 <= window.DeviceWidth && c.Y - c.H / 2 >= 0 && c.Y + c.H / 2 <= window.DeviceHeight, $"{c} is off the screen"));
        foreach (var a in cards)
            foreach (var b in cards)
                if (a.Name != b.Name)
                    Assert.False(MathF.Abs(a.X - b.X) * 2 < a.W + b.W && MathF.Abs(a.Y - b.Y) * 2 < a.H + b.H, $"{a} overlaps {b}");

        var before = window.Capture("match-before");
        Assert.Equal((window.DeviceWidth, window.DeviceHeight), (before.Width, before.Height));
        // All 36 areas show the same card back, and that back is not the board around it.
        foreach (var c in cards) Assert.True(before.Difference(cards[0], c) < Same, $"{c.Name} does not look like {cards[0].Name}");
        var gap = cards[0] with { Name = "gap", X = (cards[0].X + cards[1].X) / 2, W = MathF.Abs(cards[1].X - cards[0].X) - cards[0].W };
        Assert.True(gap.W > 2, "cards without a gap between them");
        Assert.True(before.Difference(cards[0] with { W = gap.W }, gap, inset: 0) > Same, "the card back looks like the board");

        var target = cards[14];
        window.ClickDevice(target.Centre);
        // The flip squeezes the card to nothing and back; wait until it is at full width again.
        window.WaitAppSeconds(0.3);
        window.WaitUntil(() => window.Find(target.Name) is { } now && MathF.Abs(now.W - target.W) < 0.5f, "the turned card back at full width");
        var after = window.Capture("match-after");

        Assert.True(after.Difference(before, target) > Changed, $"{target.Name} did not change where it was clicked");
        foreach (var c in cards)
            if (c.Name != target.Name)
                Assert.True(after.Difference(before, c) < Same, $"{c.Name} changed, though only {target.Name} was clicked");
        Assert.Equal(0, window.Stop());
    }

    // Through the GL renderer, as on a desktop with a graphics card, which places every picture to the pixel
    // alike whether a clip cuts it or not; this machine's default (no card: SDL's software renderer) may round a
    // clipped picture's last edge pixel on its own.
    [WindowFact]
    public void The_picture_kept_between_frames_matches_one_drawn_whole_while_cards_turn_and_after()
    {
        using var window = WindowSession.StartWith(display, new Dictionary<string, string> { ["SDL_RENDER_DRIVER"] = "opengl" },
            "--device", "phone", "--lang", "en", "--seed", "7");
        Assert.Contains("drawn with opengl", window.Log);
        MatchPlayer.StartMatch(window, "ModeBtn2", Cards);
        var cards = window.Nodes("Card");

        window.ClickDevice(cards[3].Centre);
        window.WaitAppSeconds(0.1);
        AssertKeptMatchesWhole(window, "kept-mid-flip");
        window.ClickDevice(cards[32].Centre);
        // Two cards that are no pair (seed 7): shown, crossed out, turned back.
        window.WaitAppSeconds(2.5);
        AssertKeptMatchesWhole(window, "kept-after-pair");
        Assert.Equal(0, window.Stop());
    }

    /// <summary>With the app held still, the window as shown and the window drawn again from nothing are the same pixels.</summary>
    static void AssertKeptMatchesWhole(WindowSession window, string name)
    {
        // Without a kept picture every frame is drawn whole, and the comparison below would hold by itself.
        long keptBytes = window.MemoryBytes("kept-picture");
        Assert.True(keptBytes > 0, $"{name}: the window's picture is not kept (kept-picture={keptBytes})");
        window.Command("pause", "paused");
        var kept = window.CaptureWindow(name);
        window.Command("redraw", "redraw");
        var whole = window.CaptureWindow(name + "-whole");
        window.Command("resume", "resumed");
        Assert.Equal((kept.Width, kept.Height), (whole.Width, whole.Height));
        int differing = 0;
        (int X, int Y)? first = null;
        for (int y = 0; y < kept.Height; y++)
            for (int x = 0; x < kept.Width; x++)
                if (kept[x, y] != whole[x, y])
                {
                    differing++;
                    first ??= (x, y);
                }
        Assert.True(differing == 0, $"{name}: {differing} pixels differ from the whole drawing, the first at {first}");
    }
}
