using PipiPopo.Testing.App;

namespace PipiPopo.Testing.Window;

/// <summary>
/// The pairs of a seeded deal, learned from a headless app with the same seed: both hosts run the same app on the
/// same generator, so the first match of a window started with that seed is dealt alike.
/// </summary>
public static class DealOracle
{
    public static IReadOnlyList<(string A, string B)> Pairs(int seed, int mode)
    {
        using var gate = HeadlessAppLock.Gate.EnterScope();
        using var app = HeadlessApp.Boot(new HeadlessOptions { Seed = seed });
        app.Tap("ModeBtn" + mode);
        return app.DealtPairs();
    }

    /// <summary>Clears the first match of a session through the X pointer, every attempt a pair.</summary>
    public static void Clear(WindowSession window, int seed, int mode, int cards)
    {
        var pairs = Pairs(seed, mode);
        MatchPlayer.StartMatch(window, "ModeBtn" + mode, cards);
        foreach (var (a, b) in pairs)
        {
            window.Click(a);
            window.WaitAppSeconds(0.1);
            window.Click(b);
            // The second flip (0.8 s) and the found mark's blink (1.2 s), then the lock is free again.
            window.WaitAppSeconds(2.1);
        }
        window.WaitFor("ShareBtn", TimeSpan.FromSeconds(15));
        window.WaitAppSeconds(0.5);
    }
}
