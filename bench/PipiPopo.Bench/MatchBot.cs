using PipiPopo.Game;
using PipiPopo.Headless;
using PipiPopo.Platform.Engine;
using PipiPopo.Shell;

namespace PipiPopo.Bench;

/// <summary>
/// Plays two-player matches: it knows the deal, finds a pair at each attempt but misses on purpose every third one.
/// Runs on virtual time in coarse steps and builds no draw list.
/// </summary>
public sealed class MatchBot
{
    const double Step = 0.1;

    readonly HeadlessApp app;
    readonly List<Node> faceDown = [];

    public MatchBot(int seed)
    {
        app = HeadlessApp.Boot(new HeadlessOptions { Seed = seed });
        app.Scene.BuildsDrawList = false;
    }

    public HeadlessApp App => app;

    /// <summary>Plays one match from the title screen to the result and back; returns the frames it took.</summary>
    public int PlayOne()
    {
        int frames = Tap(app.Find("ModeBtn2")!);
        var gm = app.Find("GameScene(Clone)")!.Get<GmMng>();
        int attempt = 0;
        while (GmMng.startFlag)
        {
            // Wait for a quiet board: in the two-player mode the turn change can free the lock while cards
            // are still turning back, and a card that is turning cannot be tapped.
            if (CmnMng.processFlag || GmMng.OpenCnt != 0 || app.Scene.Tweens.Count != 0) { frames += Frame(); continue; }
            faceDown.Clear();
            for (int i = 0; i < gm.CardCount; i++)
                if (gm.Cards[i].TapArea!.Enabled) faceDown.Add(gm.Cards[i]);
            if (faceDown.Count == 0) { frames += Frame(); continue; }
            var first = faceDown[0];
            // Every third attempt misses on purpose while it can, so turns pass as in a real game.
            bool miss = ++attempt % 3 == 0 && faceDown.Count > 2;
            Node second = first;
            foreach (var c in faceDown)
                if (c != first && (No(c) == No(first)) != miss) { second = c; break; }
            frames += Tap(first) + Tap(second);
        }
        while (app.Find("ResultScene(Clone)") is null) frames += Frame();
        return frames + Tap(app.Find("BackBtn")!);
    }

    static int No(Node card) => card.Get<CardMng>().No;

    int Frame()
    {
        app.App.Frame(Step);
        return 1;
    }

    int Tap(Node n)
    {
        var (centre, _) = app.Scene.ScreenTransform(n);
        app.Scene.Input.Press(centre);
        app.Scene.Input.Release(centre);
        return Frame();
    }
}
