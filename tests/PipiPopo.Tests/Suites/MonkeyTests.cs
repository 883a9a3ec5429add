using System.Numerics;
using PipiPopo.Game;
using PipiPopo.Testing.App;
using PipiPopo.Platform.Engine;
using PipiPopo.Shell;
using PipiPopo.Tests.Support;
using Xunit.Abstractions;

namespace PipiPopo.Tests.Suites;

/// <summary>
/// Random taps, touches, back presses and waits, as a small child gives them, on every screen. A run boots a
/// fresh app from its seed, opens the screen the seed picks and plays <see cref="SequencesPerRun"/> sequences
/// from there on, so a failure's seed replays the whole run exactly (PIPIPOPO_SUITE_SEED=N). After every
/// frame: at most two cards open, the open count and the cards turned up agree with the pairs found, the
/// transition lock is never held longer than the longest timed sequence, the node count stays bounded, and
/// nothing throws.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class MonkeyTests(ITestOutputHelper output)
{
    const int Runs = 1_000;
    const int SequencesPerRun = 10;
    const int FirstSeed = 1;
    const int Steps = 12;
    const double Frame = 1.0 / 60;
    /// <summary>The longest run of timed sequences that holds the lock: a clear's blink, fade and wait.</summary>
    const double LongestLock = 8.0;
    const int MaxNodes = 3000;

    [Fact]
    public void Random_play_on_every_screen_keeps_the_game_consistent()
    {
        int count = SuiteCounts.Of(Runs);
        var seeds = SuiteCounts.ReplaySeed is { } one ? [one] : Enumerable.Range(FirstSeed, count);
        long frames = 0;
        foreach (int seed in seeds)
        {
            var screen = MonkeyScreens.All[(seed & int.MaxValue) % MonkeyScreens.All.Length];
            try
            {
                frames += Run(seed, screen);
            }
            catch (Exception e)
            {
                Assert.Fail($"seed {seed} (screen {screen.Name}; replay with PIPIPOPO_SUITE_SEED={seed}): {e.Message}\n{e.StackTrace}");
            }
        }
        output.WriteLine($"{seeds.Count()} runs, {seeds.Count() * SequencesPerRun} sequences, {frames} frames checked");
    }

    static int Run(int seed, MonkeyScreen screen)
    {
        var random = new Random(seed);
        using var app = HeadlessApp.Boot(screen.Boot(seed));
        app.Scene.BuildsDrawList = false;
        screen.Open(app);
        var check = new Invariants(app);
        var targets = new List<Node>();
        for (int step = 0; step < Steps * SequencesPerRun; step++)
        {
            switch (random.Next(10))
            {
                case < 5:
                    // A tap on something that takes taps, wherever it is (often under a blocker).
                    targets.Clear();
                    foreach (var root in app.Scene.Roots) Tappable(root, targets);
                    if (targets.Count > 0) Touch(app, check, app.Scene.ScreenTransform(targets[random.Next(targets.Count)]).Centre, random);
                    break;
                case < 7:
                    Touch(app, check, new Vector2(random.NextSingle() * app.Device.ScreenWidth, random.NextSingle() * app.Device.ScreenHeight), random);
                    break;
                case 7:
                    app.Scene.Input.PressBack();
                    check.Frame();
                    break;
                default:
                    int wait = random.Next(1, 2 * 60);
                    for (int f = 0; f < wait; f++) check.Frame();
                    break;
            }
        }
        return check.Frames;
    }

    /// <summary>A press and release in one frame, or held a few frames, sometimes with two fingers at once.</summary>
    static void Touch(HeadlessApp app, Invariants check, Vector2 at, Random random)
    {
        app.Scene.Input.Press(at);
        if (random.Next(4) == 0) app.Scene.Input.Press(at + new Vector2(40, 40));
        int held = random.Next(3) == 0 ? random.Next(1, 20) : 0;
        for (int f = 0; f < held; f++) check.Frame();
        app.Scene.Input.Release(at);
        check.Frame();
    }

    static void Tappable(Node node, List<Node> into)
    {
        if (!node.ActiveSelf || node.Dying) return;
        if (node.TapArea is { Enabled: true }) into.Add(node);
        foreach (var c in node.Children) Tappable(c, into);
    }

    sealed class Invariants(HeadlessApp app)
    {
        double locked;

        public int Frames { get; private set; }

        public void Frame()
        {
            app.App.Frame(MonkeyTests.Frame);
            Frames++;
            if (GmMng.OpenCnt is < 0 or > 2) throw new InvalidOperationException($"{GmMng.OpenCnt} cards open");
            Node? game = null;
            int nodes = 0;
            foreach (var root in app.Scene.Roots)
            {
                nodes += Count(root);
                if (root.Name == "GameScene(Clone)" && !root.Dying) game = root;
            }
            if (nodes > MaxNodes) throw new InvalidOperationException($"{nodes} nodes");
            if (game is not null && GmMng.startFlag)
            {
                var gm = game.Get<GmMng>();
                int up = 0;
                for (int i = 0; i < gm.CardCount; i++)
                    if (!gm.Cards[i].TapArea!.Enabled) up++;
                // The two-player mode counts pairs by player; its FindCnt carries over from earlier matches.
                int pairs = GmMng.StgNo == 2 ? GmMng.PiPiCnt + GmMng.PoPoCnt : GmMng.FindCnt;
                int found = 2 * pairs;
                if (pairs > gm.CardCount / 2) throw new InvalidOperationException($"{pairs} pairs of {gm.CardCount} cards");
                // Turned up: the found pairs, then the open ones or the two of a miss turning back. In the two-player
                // mode the returned cards and the turn change each free the lock, so a turn change can free it again
                // in the middle of a later attempt and several misses can be turning back at once: only the registry
                // bounds it there.
                int most = GmMng.StgNo == 2 ? gm.CardCount : found + 2;
                if (up < found || up > most) throw new InvalidOperationException($"{up} cards up with {pairs} pairs found, {GmMng.OpenCnt} open");
                for (int i = 0; i < GmMng.OpenCnt; i++)
                {
                    if (GmMng.OpenObj[i] is not { } card || card.TapArea!.Enabled) throw new InvalidOperationException($"open card {i} is not turned up");
                    if (i == 1 && GmMng.OpenObj[0] == card) throw new InvalidOperationException("one card opened twice");
                }
            }
            locked = CmnMng.processFlag ? locked + MonkeyTests.Frame : 0;
            if (locked > LongestLock) throw new InvalidOperationException($"the lock held for {locked:0.0} s");
        }

        static int Count(Node n)
        {
            int c = 1;
            foreach (var child in n.Children) c += Count(child);
            return c;
        }
    }
}
