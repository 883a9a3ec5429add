namespace PipiPopo.Testing.Window;

/// <summary>
/// Plays a one-player match to its end the way a player with a perfect memory would: turns cards through the X
/// pointer, reads each face from a capture, and pairs faces it has seen.
/// </summary>
public static class MatchPlayer
{
    /// <summary>Faces closer than this (mean channel difference) are the same picture.</summary>
    const double SameFace = 8;
    /// <summary>Long enough for an attempt to resolve: the blink, a return flip and the lock's release.</summary>
    const double SettleSeconds = 2.0;
    /// <summary>
    /// From the second tap to the middle of the mark's blink-off: the card is open at 0.8 s, the mark then shows
    /// and is off from 0.4 s to 0.8 s after that.
    /// </summary>
    const double TapToMarkOffSeconds = 1.4;

    /// <summary>Starts the mode from the title and plays until the result screen is up.</summary>
    public static void Clear(WindowSession window, int mode, int cards)
    {
        StartMatch(window, "ModeBtn" + mode, cards);
        var board = window.Nodes("Card").Take(cards).ToList();
        var faces = new Dictionary<string, (PngImage Image, NodeBox Box)>();
        var done = new HashSet<string>();
        int shot = 0;

        (PngImage, NodeBox) Turn(NodeBox card, bool second)
        {
            // The second card brings up the found-or-missed mark over the board, and the capture must land in the
            // mark's short blink-off: the app is held from before the tap to exactly that moment.
            if (second) window.Pause();
            window.ClickDevice(card.Centre);
            if (second) window.Hold(TapToMarkOffSeconds);
            else
            {
                window.WaitAppSeconds(0.3);
                window.WaitUntil(() => window.Find(card.Name) is { } now && MathF.Abs(now.W - card.W) < 0.5f, card.Name + " turned up");
            }
            var face = (window.Capture($"match-{mode}-{shot++}", ".bmp"), card);
            if (second) window.Resume();
            faces[card.Name] = face;
            return face;
        }

        string? Twin(string name) => faces.Keys.FirstOrDefault(other => other != name && !done.Contains(other) &&
            PngImage.Compare(faces[name].Image, faces[name].Box, faces[other].Image, faces[other].Box) < SameFace);

        void Resolve(NodeBox a, NodeBox b, bool match)
        {
            if (match)
            {
                done.Add(a.Name);
                done.Add(b.Name);
            }
            window.WaitAppSeconds(SettleSeconds);
        }

        for (int guard = 0; done.Count < cards && guard < cards * 2; guard++)
        {
            // A pair already seen goes first.
            var known = faces.Keys.Where(n => !done.Contains(n)).Select(n => (n, Twin(n))).FirstOrDefault(p => p.Item2 is not null);
            if (known.Item2 is { } twin)
            {
                var a = board.First(c => c.Name == known.n);
                var b = board.First(c => c.Name == twin);
                window.ClickDevice(a.Centre);
                window.WaitAppSeconds(0.9);
                window.ClickDevice(b.Centre);
                window.WaitAppSeconds(0.9);
                Resolve(a, b, match: true);
                continue;
            }
            var unseen = board.Where(c => !faces.ContainsKey(c.Name)).ToList();
            var first = unseen[0];
            Turn(first, second: false);
            var partner = Twin(first.Name) is { } t ? board.First(c => c.Name == t) : unseen[1];
            Turn(partner, second: true);
            Resolve(first, partner, match: Twin(first.Name) == partner.Name);
        }
        if (done.Count != cards) throw new InvalidOperationException($"{done.Count} of {cards} cards paired when the player gave up");
        window.WaitFor("ShareBtn", TimeSpan.FromSeconds(15));
        window.WaitAppSeconds(0.5);
    }

    /// <summary>Clicks a mode button until the board is dealt (a tap during a fade-in is not taken).</summary>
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
