using System.Diagnostics;
using System.Globalization;
using PipiPopo.Testing.Window;

namespace PipiPopo.Bench.Window;

/// <summary>
/// The desktop program against a bare Raylib-cs window, in one run on an Xvfb of its own: time to the first
/// frame, the share of one core over stretches of idle screens and of play, and resident memory once settled.
/// </summary>
internal static class WindowBenchmark
{
    const int WindowWidth = 450, WindowHeight = 975;
    const double Stretch = 10;
    const double Settle = 2;
    const int Seed = 5;
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    /// <summary>Buttons that may stand between the start and the title; tapped when they show.</summary>
    static readonly string[] OnTheWayToTitle = ["StartButton"];
    /// <summary>The loading screen's fade (0.5 s delay, 2.0 s) with a frame to spare: taps reach the title after it.</summary>
    const double LoadingFade = 2.6;

    public static int Run()
    {
        string root = RepositoryRoot();
        string outDir = Path.Combine(root, "bench", "PipiPopo.Bench", "bin", "window");
        string game = Build(Path.Combine(root, "src", "PipiPopo.Desktop"), Path.Combine(outDir, "game"), "PipiPopo.Desktop.dll");
        string bare = Build(Path.Combine(root, "bench", "BareWindow"), Path.Combine(outDir, "bare"), "BareWindow.dll");
        using var display = XDisplay.Own();
        // ALSA's null device (what a machine without a sound card is often given) has no clock, so the audio
        // library's playback thread would spin a whole core on it and hide the window's own cost; the game runs
        // silent here, as on a machine with no sound device at all.
        string noSound = Path.Combine(outDir, "no-sound.asoundrc");
        File.WriteAllText(noSound, "");
        var env = new Dictionary<string, string> { ["PIPIPOPO_ASSETS"] = Path.Combine(root, "assets"), ["ALSA_CONFIG_PATH"] = noSound };
        var rows = new List<(string What, string Bare, string Game, string Goal)>();

        double bareFirst, bareIdle, bareMemory;
        using (var b = ControlledProcess.Start(bare, display.Name, [$"{WindowWidth}", $"{WindowHeight}"], patience: Patience))
        {
            b.Expect("shown");
            bareFirst = b.Started.Elapsed.TotalSeconds;
            Thread.Sleep(TimeSpan.FromSeconds(Settle));
            bareIdle = b.CoreShare(Stretch);
            bareMemory = b.ResidentMegabytes();
        }

        string data = Directory.CreateTempSubdirectory("pipipopo-bench-").FullName;
        string[] Args(int seed) => ["--control", "--window", $"{WindowWidth}x{WindowHeight}", "--seed", $"{seed}", "--data-dir", data];
        try
        {
            using (var g = ControlledProcess.Start(game, display.Name, Args(Seed), env, Patience))
            {
                g.Expect("shown");
                double first = g.Started.Elapsed.TotalSeconds;
                // The start button shows once the launch chain has asked the embedded server its four questions.
                while (!g.Has("StartButton"))
                    if (g.Started.Elapsed.TotalSeconds > first + 30) throw new TimeoutException("the start button never showed");
                double startButton = g.Started.Elapsed.TotalSeconds;
                ReachTitle(g);
                g.WaitApp(Settle);
                double title = g.CoreShare(Stretch);
                double memory = g.ResidentMegabytes();
                rows.Add(("time to first frame", Seconds(bareFirst), Seconds(first), $"≤ 1.3× ({first / bareFirst:0.00}×)"));
                rows.Add(("start button (embedded server, normal scenario)", "", Seconds(startButton),
                    $"≤ 0.40 s after the first frame ({startButton - first:0.00} s)"));
                rows.Add(("resident memory after settling", Mb(bareMemory), Mb(memory), $"≤ 1.25× ({memory / bareMemory:0.00}×)"));
                rows.Add(("idle: title", Share(bareIdle), Share(title), "≤ 3 %"));

                g.Tap("ClctBtn");
                g.WaitFor("ClctPage");
                g.WaitApp(Settle);
                rows.Add(("idle: album", "", Share(g.CoreShare(Stretch)), "≤ 3 %"));
                g.Tap("BackBtn");
                g.WaitFor("ClctPage", present: false);

                g.Tap("HowtoBtn");
                g.WaitFor("Content");
                g.WaitApp(Settle);
                rows.Add(("idle: how-to", "", Share(g.CoreShare(Stretch)), "≤ 3 %"));
                g.Tap("BackBtn");
                g.WaitFor("Content", present: false);

                // A two-player match: a pair of cards turned every 1.25 s, then the board left alone.
                var pairs = DealOracle.Pairs(Seed, mode: 2);
                g.Tap("ModeBtn2");
                g.WaitFor("Card35");
                g.WaitApp(Settle);
                int next = 0;
                double flipping = g.CoreShare(Stretch, clock =>
                {
                    while (clock.Elapsed.TotalSeconds < Stretch - 1.25 && next < pairs.Count)
                    {
                        g.Tap(pairs[next].A);
                        g.WaitApp(0.1);
                        g.Tap(pairs[next++].B);
                        g.WaitApp(1.15);
                    }
                });
                rows.Add(("mode-2 match, cards turning", "", Share(flipping), "≤ 60 %"));
                g.WaitApp(Settle);
                rows.Add(("mode-2 match, between taps", "", Share(g.CoreShare(Stretch)), "≤ 10 %"));
            }

            using (var g = ControlledProcess.Start(game, display.Name, Args(Seed), env, Patience))
            {
                g.Expect("shown");
                ReachTitle(g);
                g.Ask("speed 4", "speed");
                g.Tap("ModeBtn0");
                g.WaitFor("Card7");
                foreach (var (a, b) in DealOracle.Pairs(Seed, mode: 0))
                {
                    g.Tap(a);
                    g.WaitApp(0.1);
                    g.Tap(b);
                    g.WaitApp(2.1);
                }
                g.WaitFor("ShareBtn");
                g.Ask("speed 1", "speed");
                g.WaitApp(Settle);
                rows.Add(("idle: result", "", Share(g.CoreShare(Stretch)), "≤ 3 %"));
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }

        Console.WriteLine($"window {WindowWidth}×{WindowHeight} on Xvfb {XDisplay.Width}×{XDisplay.Height}, {Stretch:0} s a stretch, one core = 100 %");
        Console.WriteLine();
        Console.WriteLine("| measure | bare Raylib-cs window | PipiPopo | goal |");
        Console.WriteLine("|---|---|---|---|");
        foreach (var r in rows) Console.WriteLine($"| {r.What} | {r.Bare} | {r.Game} | {r.Goal} |");
        return 0;
    }

    static void ReachTitle(ControlledProcess g)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!g.Has("ModeBtn0"))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the title never showed");
            foreach (var b in OnTheWayToTitle)
                if (g.Has(b)) g.Tap(b);
            Thread.Sleep(50);
        }
        g.WaitApp(LoadingFade);
    }

    static string Build(string project, string output, string dll)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { "build", project, "-c", "Release", "-o", output, "-nologo", "-v", "q" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string said = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"building {project} failed:\n{said}");
        return Path.Combine(output, dll);
    }

    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "PipiPopo.slnx"))) return dir.FullName;
        throw new InvalidOperationException("run the benchmark from the repository (PipiPopo.slnx not found above it)");
    }

    static string Seconds(double s) => s.ToString("0.00 s", CultureInfo.InvariantCulture);
    static string Mb(double mb) => mb.ToString("0 MB", CultureInfo.InvariantCulture);
    static string Share(double share) => (share * 100).ToString("0.0 '%'", CultureInfo.InvariantCulture);
}
