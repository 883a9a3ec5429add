using PipiPopo.Testing.App;

namespace PipiPopo.Bench;

/// <summary>The match bot as the benchmarks run it: two-player matches on an app that builds no draw list.</summary>
internal static class Bots
{
    public const int Mode = 2;

    public static MatchBot TwoPlayer(int seed)
    {
        var app = HeadlessApp.Boot(new HeadlessOptions { Seed = seed });
        app.Scene.BuildsDrawList = false;
        return new MatchBot(app);
    }
}
