using PipiPopo.Game;
using PipiPopo.Platform.Engine;
using PipiPopo.Shell;

namespace PipiPopo.Testing.App;

/// <summary>
/// Plays whole matches from the title to the result and back on virtual time in coarse steps: it knows the
/// deal and misses on purpose every third attempt, so turns pass and cards turn back as in a real game.
/// </summary>
public sealed class MatchBot(HeadlessApp app)
{
    const double Step = 0.1;
    const int MaxFrames = 20_000;

    readonly List<Node> faceDown = [];

    public HeadlessApp App => app;

    /// <summary>Plays one match of the mode from a quiet title screen back to one; returns the frames it took.</summary>
    public int PlayOne(int mode)
    {
        int frames = 0;
        frames += Tap(app.Find("ModeBtn" + mode)!);
        var gm = app.Find("GameScene(Clone)")!.Get<GmMng>();
        int attempt = 0;
        while (GmMng.startFlag)
        {
            if (frames > MaxFrames) throw new InvalidOperationException($"mode {mode}: the match did not end");
            // Wait for a quiet board: in the two-player mode the turn change can free the lock while cards
            // are still turning back, and a card that is turning cannot be tapped.
            if (CmnMng.processFlag || GmMng.OpenCnt != 0 || app.Scene.Tweens.Count != 0) { frames += Frame(); continue; }
            faceDown.Clear();
            for (int i = 0; i < gm.CardCount; i++)
                if (gm.Cards[i].TapArea!.Enabled) faceDown.Add(gm.Cards[i]);
            if (faceDown.Count == 0) { frames += Frame(); continue; }
            var first = faceDown[0];
            bool miss = ++attempt % 3 == 0 && faceDown.Count > 2;
            Node second = first;
            foreach (var c in faceDown)
                if (c != first && (No(c) == No(first)) != miss) { second = c; break; }
            frames += Tap(first) + Tap(second);
        }
        while (app.Find("ResultScene(Clone)") is null)
        {
            if (frames > MaxFrames) throw new InvalidOperationException($"mode {mode}: no result screen");
            frames += Frame();
        }
        frames += Tap(app.Find("BackBtn")!);
        // Back on a quiet title: the result gone, the lock free, every tween of the way back ended.
        while (app.Find("ResultScene(Clone)") is not null || CmnMng.processFlag || app.Scene.Tweens.Count != 0)
        {
            if (frames > MaxFrames) throw new InvalidOperationException($"mode {mode}: the title did not settle");
            frames += Frame();
        }
        return frames;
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
