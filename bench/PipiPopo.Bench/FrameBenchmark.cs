using BenchmarkDotNet.Attributes;
using PipiPopo.Game;
using PipiPopo.Testing.App;
using PipiPopo.Platform.Engine;

namespace PipiPopo.Bench;

/// <summary>One frame of a 36-card match while four cards are flipping: update and draw list.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    HeadlessApp app = null!;

    [GlobalSetup]
    public void Setup()
    {
        app = HeadlessApp.Boot(new HeadlessOptions { Seed = 1, ScreenWidth = 1080, ScreenHeight = 2340 });
        app.Tap("ModeBtn2");
        var gm = app.Find("GameScene(Clone)")!.Get<GmMng>();
        // Long squeezes keep four cards mid-flip for the whole run.
        for (int i = 0; i < 4; i++) Tween.ScaleX(gm.Cards[i], 0f, 1e7f);
        app.Frames(120);
    }

    [GlobalCleanup]
    public void Cleanup() => app.Dispose();

    [Benchmark]
    public int Frame()
    {
        app.App.Frame(HeadlessApp.FrameSeconds);
        return app.Scene.DrawList.Count;
    }
}
