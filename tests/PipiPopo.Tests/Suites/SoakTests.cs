using PipiPopo.Testing.App;
using PipiPopo.Platform.Engine;
using PipiPopo.Tests.Support;
using Xunit.Abstractions;

namespace PipiPopo.Tests.Suites;

/// <summary>
/// A long session on one app: every match ends back on the title with the scene as it was. Nodes, components,
/// running sequences and tweens, and the audio sources the device holds come back to the same count after each
/// match; managed memory after a full collection grows by less than <see cref="MemoryBound"/> over the run.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class SoakTests(ITestOutputHelper output)
{
    const int Matches = 1000;
    const int WarmUp = 30;
    /// <summary>Room for the runtime's own caches settling; a leak of one node or list per match exceeds it.</summary>
    const long MemoryBound = 1024 * 1024;

    [Fact]
    public void A_thousand_matches_leave_the_scene_and_memory_as_they_found_them()
    {
        int matches = SuiteCounts.Of(Matches);
        using var app = HeadlessApp.Boot(new HeadlessOptions { Seed = 11 });
        app.Scene.BuildsDrawList = false;
        var bot = new MatchBot(app);
        (int Nodes, int Components, int Sequences, int Tweens, int Sources)? baseline = null;
        long memoryBefore = 0;
        for (int m = 0; m < matches; m++)
        {
            bot.PlayOne(m % 3);
            // The test doubles keep every play and log line; forgetting them keeps the measure on the app.
            app.Audio.ForgetPlays();
            app.LogSink.Clear();
            var now = Census(app);
            if (m == WarmUp)
            {
                baseline = now;
                memoryBefore = Retained();
            }
            else if (baseline is { } b) Assert.True(b == now, $"after match {m + 1}: {now}, after match {WarmUp + 1}: {b}");
        }
        long memoryAfter = Retained();
        output.WriteLine($"{matches} matches; {baseline}; managed memory {memoryBefore / 1024} KB after match {WarmUp + 1}, {memoryAfter / 1024} KB at the end");
        Assert.InRange(memoryAfter - memoryBefore, long.MinValue, MemoryBound);
    }

    static long Retained()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    static (int, int, int, int, int) Census(HeadlessApp app)
    {
        int nodes = 0, components = 0;
        foreach (var root in app.Scene.Roots) Count(root, ref nodes, ref components);
        // The start and update lists hold each live component at most once each; a destroyed one left in them
        // would grow past that.
        Assert.InRange(app.Scene.ListedComponents, 0, 2 * components);
        return (nodes, components, app.Scene.Sequences.Count, app.Scene.Tweens.Count, app.Audio.LiveSources);
    }

    static void Count(Node node, ref int nodes, ref int components)
    {
        nodes++;
        components += node.Components.Count;
        foreach (var c in node.Children) Count(c, ref nodes, ref components);
    }
}
