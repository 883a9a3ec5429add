using PipiPopo.Game;
using PipiPopo.Headless;
using PipiPopo.Platform.Engine;
using PipiPopo.Shell;

namespace PipiPopo.Bench;

/// <summary>
/// Plays two-player matches as a child with a perfect memory would: a pair it has seen is taken at once; otherwise
/// it turns up a new card and, if its partner has been seen, that one, else another new card. Runs on virtual time
/// in coarse steps and builds no draw list.
/// </summary>
public sealed class MatchBot
{
    const double Step = 0.1;

    readonly HeadlessApp app;
    readonly Queue<Node> unseen = new();
    readonly Dictionary<int, Node> seen = [];
    readonly Queue<(Node, Node)> known = new();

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
        unseen.Clear();
        seen.Clear();
        known.Clear();
        for (int i = 0; i < gm.CardCount; i++) unseen.Enqueue(gm.Cards[i]);

        while (GmMng.startFlag)
        {
            if (CmnMng.processFlag || GmMng.OpenCnt != 0) { frames += Frame(); continue; }
            if (known.TryDequeue(out var pair)) { frames += Tap(pair.Item1) + Tap(pair.Item2); continue; }
            var x = unseen.Dequeue();
            int xNo = No(x);
            if (seen.Remove(xNo, out var partner)) { frames += Tap(x) + Tap(partner); continue; }
            var y = unseen.Dequeue();
            frames += Tap(x) + Tap(y);
            int yNo = No(y);
            if (xNo == yNo) continue;
            seen[xNo] = x;
            if (seen.Remove(yNo, out var yPartner)) known.Enqueue((y, yPartner));
            else seen[yNo] = y;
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
