using BenchmarkDotNet.Attributes;
using PipiPopo.Testing.App;

namespace PipiPopo.Bench;

/// <summary>A whole two-player match, title to result and back, played by the bot on virtual time.</summary>
[MemoryDiagnoser]
public class MatchBenchmark
{
    MatchBot bot = null!;

    [GlobalSetup]
    public void Setup()
    {
        bot = Bots.TwoPlayer(seed: 3);
        bot.PlayOne(Bots.Mode);
    }

    [GlobalCleanup]
    public void Cleanup() => bot.App.Dispose();

    [Benchmark]
    public int Match() => bot.PlayOne(Bots.Mode);
}
