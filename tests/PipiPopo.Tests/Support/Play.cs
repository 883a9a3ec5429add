using PipiPopo.Game;
using PipiPopo.Testing.App;
using PipiPopo.Platform.Engine;

namespace PipiPopo.Tests.Support;

/// <summary>Moves through a match the way a child would: by tapping cards.</summary>
internal static class Play
{
    public const int FramesPerSecond = 60;

    public static int Frames(double seconds) => (int)Math.Round(seconds * FramesPerSecond);

    public static HeadlessApp StartMatch(int mode, int seed = 7, HeadlessOptions? options = null)
    {
        var app = HeadlessApp.Boot((options ?? new HeadlessOptions()) with { Seed = seed });
        app.Tap("ModeBtn" + mode);
        return app;
    }

    public static GmMng Controller(HeadlessApp app) => app.Find("GameScene(Clone)")!.Get<GmMng>();

    public static Node[] Cards(HeadlessApp app)
    {
        var gm = Controller(app);
        return gm.Cards[..gm.CardCount];
    }

    public static int No(Node card) => card.Get<CardMng>().No;

    /// <summary>Two face-down cards with the same picture.</summary>
    public static (Node, Node) Pair(HeadlessApp app)
    {
        var cards = Cards(app).Where(c => c.TapArea!.Enabled).ToArray();
        foreach (var a in cards)
            foreach (var b in cards)
                if (a != b && No(a) == No(b)) return (a, b);
        throw new InvalidOperationException("no face-down pair left");
    }

    /// <summary>Two face-down cards with different pictures.</summary>
    public static (Node, Node) Mismatch(HeadlessApp app)
    {
        var cards = Cards(app).Where(c => c.TapArea!.Enabled).ToArray();
        return (cards[0], cards.First(c => No(c) != No(cards[0])));
    }

    /// <summary>Taps two cards one frame apart and waits until the attempt is over.</summary>
    public static void Attempt(HeadlessApp app, (Node A, Node B) cards, double settle = 2.0)
    {
        app.Tap(cards.A);
        app.Tap(cards.B);
        app.Advance(settle);
    }

    /// <summary>Finds every pair of the deal, in order, and waits for the result screen.</summary>
    public static void ClearMatch(HeadlessApp app)
    {
        int pairs = Controller(app).CardCount / 2;
        for (int i = 0; i < pairs; i++) Attempt(app, Pair(app), settle: 2.1);
        app.Advance(3.5);
    }
}
