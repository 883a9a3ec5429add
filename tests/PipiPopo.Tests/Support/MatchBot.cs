using PipiPopo.Game;
using PipiPopo.Headless;
using PipiPopo.Platform.Engine;
using PipiPopo.Shell;

namespace PipiPopo.Tests.Support;

/// <summary>
/// Plays whole matches from the title to the result and back on virtual time in coarse steps: it knows the
/// deal and misses on purpose every third attempt, so turns pass and cards turn back as in a real game.
/// </summary>
internal sealed class MatchBot(HeadlessApp app)
{
    const double Step = 0.1;
    const int MaxFrames = 20_000;

    readonly List<Node> faceDown = [];

    public void PlayOne(int mode)
    {
        int frames = 0;
        Tap(app.Find("ModeBtn" + mode)!);
        var gm = app.Find("GameScene(Clone)")!.Get<GmMng>();
        int attempt = 0;
        while (GmMng.startFlag)
        {
            if (++frames > MaxFrames) throw new InvalidOperationException($"mode {mode}: the match did not end");
            if (CmnMng.processFlag || GmMng.OpenCnt != 0 || app.Scene.Tweens.Count != 0) { app.App.Frame(Step); continue; }
            faceDown.Clear();
            for (int i = 0; i < gm.CardCount; i++)
                if (gm.Cards[i].TapArea!.Enabled) faceDown.Add(gm.Cards[i]);
            if (faceDown.Count == 0) { app.App.Frame(Step); continue; }
            var first = faceDown[0];
            bool miss = ++attempt % 3 == 0 && faceDown.Count > 2;
            Node second = first;
            foreach (var c in faceDown)
                if (c != first && (No(c) == No(first)) != miss) { second = c; break; }
            Tap(first);
            Tap(second);
        }
        while (app.Find("ResultScene(Clone)") is null)
        {
            if (++frames > MaxFrames) throw new InvalidOperationException($"mode {mode}: no result screen");
            app.App.Frame(Step);
        }
        Tap(app.Find("BackBtn")!);
        // Back on a quiet title: the result gone, the lock free, every tween of the way back ended.
        while (app.Find("ResultScene(Clone)") is not null || CmnMng.processFlag || app.Scene.Tweens.Count != 0)
        {
            if (++frames > MaxFrames) throw new InvalidOperationException($"mode {mode}: the title did not settle");
            app.App.Frame(Step);
        }
    }

    static int No(Node card) => card.Get<CardMng>().No;

    void Tap(Node n)
    {
        var (centre, _) = app.Scene.ScreenTransform(n);
        app.Scene.Input.Press(centre);
        app.Scene.Input.Release(centre);
        app.App.Frame(Step);
    }
}
