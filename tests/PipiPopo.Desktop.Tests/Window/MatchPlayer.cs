namespace PipiPopo.Desktop.Tests.Window;

/// <summary>
/// Plays a one-player match to its end the way a player with a perfect memory would: turns cards through the X
/// pointer, reads each face from a capture, and pairs faces it has seen. A face is read only from the first card of
/// an attempt, while no found-or-missed mark covers the board, so no capture depends on catching the mark's blink.
/// </summary>
public static class MatchPlayer
{
    /// <summary>Faces closer than this (mean channel difference) are the same picture.</summary>
    const double SameFace = 8;
    /// <summary>Long enough for an attempt to resolve: the blink, a return flip and the lock's release.</summary>
    const double SettleSeconds = 2.0;
    /// <summary>A flip (two halves of 0.4 s) with time to spare.</summary>
    const double FlipSeconds = 0.9;

    /// <summary>Starts the mode from the title and plays until the result screen is up.</summary>
    public static void Clear(WindowSession window, int mode, int cards)
    {
        StartMatch(window, "ModeBtn" + mode, cards);
        var board = window.Nodes("Card").Take(cards).ToList();
        var faceDown = window.Capture($"match-{mode}-start");
        var faces = new Dictionary<string, (PngImage Image, NodeBox Box)>();
        var done = new HashSet<string>();
        int shot = 0;

        void Read(NodeBox card)
        {
            window.ClickDevice(card.Centre);
            window.WaitAppSeconds(0.3);
            window.WaitUntil(() => window.Find(card.Name) is { } now && MathF.Abs(now.W - card.W) < 0.5f, card.Name + " turned up");
            faces[card.Name] = (window.Capture($"match-{mode}-{shot++}"), card);
        }

        void Turn(NodeBox card)
        {
            window.ClickDevice(card.Centre);
            window.WaitAppSeconds(FlipSeconds);
        }

        string? Twin(string name) => faces.Keys.FirstOrDefault(other => other != name && !done.Contains(other) &&
            PngImage.Compare(faces[name].Image, faces[name].Box, faces[other].Image, faces[other].Box) < SameFace);

        for (int guard = 0; done.Count < cards && guard < cards * 2; guard++)
        {
            // A pair already seen goes first.
            var known = faces.Keys.Where(n => !done.Contains(n)).Select(n => (n, Twin(n))).FirstOrDefault(p => p.Item2 is not null);
            var first = known.Item2 is null ? board.First(c => !faces.ContainsKey(c.Name) && !done.Contains(c.Name)) : board.First(c => c.Name == known.n);
            if (known.Item2 is null) Read(first);
            else Turn(first);
            // The twin when it has been seen; else a card known to differ, or failing that one not seen yet.
            var partner = Twin(first.Name) is { } t ? board.First(c => c.Name == t)
                : board.Where(c => c != first && !done.Contains(c.Name)).OrderBy(c => faces.ContainsKey(c.Name) ? 0 : 1).First();
            Turn(partner);
            window.WaitAppSeconds(SettleSeconds);
            // Once the attempt has settled the screen says whether the pair was found, even one found by chance.
            if (PngImage.Compare(faceDown, first, window.Capture($"match-{mode}-{shot++}"), first) > SameFace)
            {
                done.Add(first.Name);
                done.Add(partner.Name);
            }
        }
        Assert.Equal(cards, done.Count);
        window.WaitFor("ShareBtn", TimeSpan.FromSeconds(15));
        window.WaitAppSeconds(0.5);
    }

    /// <summary>
    /// Clicks a mode button until the board is dealt, three times at most: a click is refused while a blocker
    /// holds the taps (the loading screen's, until its fade has ended).
    /// </summary>
    public static void StartMatch(WindowSession window, string modeButton, int cards)
    {
        for (int attempt = 0; ; attempt++)
        {
            window.Click(modeButton);
            try
            {
                window.WaitUntil(() => window.Nodes("Card").Count == cards, "the dealt board", TimeSpan.FromSeconds(5));
                window.WaitAppSeconds(0.5);
                return;
            }
            catch (TimeoutException) when (attempt < 2)
            {
            }
        }
    }
}
