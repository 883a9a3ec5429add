using BenchmarkDotNet.Running;
using PipiPopo.Bench;

// `dotnet run -c Release --project bench/PipiPopo.Bench -- --filter '*'` runs both benchmarks; `-- bot N` plays N
// matches and prints the rate, a quick check without the harness; `-- window` measures the desktop program against a
// bare window (`-- window [RUNS] [--raylib DIR]`, DIR a published build to measure beside). See docs/performance.md.
if (args is ["window", .. var window]) return PipiPopo.Bench.Window.WindowBenchmark.Run(window);
// `-- forms` publishes the game and the bare window as framework-dependent, self-contained and NativeAOT, and compares them.
if (args is ["forms"]) return PipiPopo.Bench.Forms.FormsBenchmark.Run();
if (args is ["bot", var count])
{
    var bot = Bots.TwoPlayer(seed: 3);
    int n = int.Parse(count, System.Globalization.CultureInfo.InvariantCulture);
    var clock = System.Diagnostics.Stopwatch.StartNew();
    long frames = 0;
    for (int i = 0; i < n; i++) frames += bot.PlayOne(Bots.Mode);
    Console.WriteLine($"{n} matches, {frames / (double)n:F0} frames each, {n / clock.Elapsed.TotalSeconds:F0} matches/s");
    return 0;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
