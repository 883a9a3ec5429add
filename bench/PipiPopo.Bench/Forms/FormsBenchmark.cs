/*
 * Run first publishes the game and the bare window in each form, so that no build shares the
 * machine with a launch, and only then opens the display and measures. MeasureBare and MeasureGame
 * each start one program, time it from its start and read its memory after a settling time. Median
 * folds the launches of one program into a single Figures, to which Run adds the size of the
 * publish folder. The result is a Markdown table on the console: a missed goal is only marked
 * there, while a failed publish or a start button that never shows ends the run with an exception.
 */
using System.Diagnostics;
using System.Globalization;
using PipiPopo.Testing.Window;

namespace PipiPopo.Bench.Forms;

/// <summary>
/// The published forms side by side, in one run on an Xvfb of its own: each of framework-dependent,
/// self-contained (ReadyToRun, trimmed) and NativeAOT is published by packaging/publish, for the game and for the
/// bare SDL3 window alike, and measured for time to the first frame, time to the start button, resident memory on
/// the title and size on disk. Each figure is the median of a few launches.
/// </summary>
internal static class FormsBenchmark
{
    const int WindowWidth = 450, WindowHeight = 975;
    /// <summary>
    /// Odd, so that Median has a true middle: of five launches it takes the third smallest, and one
    /// slow start cannot pull the figure away.
    /// </summary>
    const int Launches = 5;
    const double Settle = 2;
    /// <summary>The loading screen's fade with a frame to spare: the title is still after it.</summary>
    const double LoadingFade = 2.6;
    /// <summary>
    /// Ratios of the game to the bare window of the same form. They decide only the word "over" in
    /// the table, not the exit code.
    /// </summary>
    const double FirstFrameGoal = 1.3, MemoryGoal = 1.5;
    /// <summary>
    /// Each name is the argument to packaging/publish, the folder under outDir and the row's label,
    /// so a new one must be a form the script accepts.
    /// </summary>
    static readonly string[] Forms = ["framework", "self-contained", "aot"];

    /// <summary>
    /// Times are in seconds from the start of the process. The measuring methods leave Bytes at 0
    /// for Run to fill in, and StartButton is NaN for the bare window, which has none.
    /// </summary>
    sealed record Figures(double FirstFrame, double StartButton, double Memory, long Bytes);

    public static int Run()
    {
        string root = RepositoryRoot();
        string rid = "linux-" + (System.Runtime.InteropServices.RuntimeInformation.OSArchitecture == System.Runtime.InteropServices.Architecture.Arm64 ? "arm64" : "x64");
        string outDir = Path.Combine(root, "bench", "PipiPopo.Bench", "bin", "forms");
        var builds = new List<(string Form, string Game, string Bare)>();
        foreach (var form in Forms)
            builds.Add((form,
                Publish(root, rid, form, "src/PipiPopo.Desktop/PipiPopo.Desktop.csproj", Path.Combine(outDir, form, "game")),
                Publish(root, rid, form, "bench/BareWindow/BareWindow.csproj", Path.Combine(outDir, form, "bare"))));

        using var display = XDisplay.Own();
        // Silent, as in the window benchmark: ALSA's null device would have the audio thread spin a core.
        string noSound = Path.Combine(outDir, "no-sound.asoundrc");
        // WriteAllText creates no folders, so this has to come after the publishes, whose output
        // goes below outDir.
        File.WriteAllText(noSound, "");
        var env = new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = noSound };

        var rows = new List<(string Form, Figures Bare, Figures Game)>();
        foreach (var (form, game, bare) in builds)
        {
            var b = Median(Enumerable.Range(0, Launches).Select(_ => MeasureBare(bare, display.Name, env)).ToList());
            var g = Median(Enumerable.Range(0, Launches).Select(_ => MeasureGame(game, display.Name, env)).ToList());
            rows.Add((form, b with { Bytes = FolderBytes(bare) }, g with { Bytes = FolderBytes(game) }));
        }

        Console.WriteLine($"{rid}, window {WindowWidth}×{WindowHeight} on Xvfb {XDisplay.Width}×{XDisplay.Height}, median of {Launches} launches;"
                          + $" goals: first frame ≤ {FirstFrameGoal}× and memory ≤ {MemoryGoal}× the bare window of the same form");
        Console.WriteLine();
        Console.WriteLine("| form | size (game / bare) | first frame (game / bare) | start button | memory on the title (game / bare) |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var (form, b, g) in rows)
            Console.WriteLine($"| {form} | {Mb(g.Bytes / 1048576.0)} / {Mb(b.Bytes / 1048576.0)} "
                              + $"| {Seconds(g.FirstFrame)} / {Seconds(b.FirstFrame)} ({Ratio(g.FirstFrame / b.FirstFrame, FirstFrameGoal)}) "
                              + $"| {Seconds(g.StartButton)} "
                              + $"| {Mb(g.Memory)} / {Mb(b.Memory)} ({Ratio(g.Memory / b.Memory, MemoryGoal)}) |");
        return 0;
    }

    static Figures MeasureBare(string exe, string display, Dictionary<string, string> env)
    {
        using var p = ControlledProcess.StartProgram(exe, display, [$"{WindowWidth}", $"{WindowHeight}"], env);
        p.Expect("shown");
        double first = p.Started.Elapsed.TotalSeconds;
        // The same 2 + 2.6 = 4.6 s that MeasureGame asks for after its tap, so that both memory
        // readings come after a like wait.
        Thread.Sleep(TimeSpan.FromSeconds(Settle + LoadingFade));
        return new Figures(first, double.NaN, p.ResidentMegabytes(), 0);
    }

    static Figures MeasureGame(string exe, string display, Dictionary<string, string> env)
    {
        // A new, empty data folder for each launch, so that none starts from what an earlier one
        // saved.
        string data = Directory.CreateTempSubdirectory("pipipopo-forms-").FullName;
        try
        {
            using var p = ControlledProcess.StartProgram(exe, display,
                ["--control", "--window", $"{WindowWidth}x{WindowHeight}", "--seed", "5", "--data-dir", data], env);
            p.Expect("shown");
            double first = p.Started.Elapsed.TotalSeconds;
            // The limit counts from the first frame: if that came at 1.2 s, the wait gives up once
            // 31.2 s have passed since the start.
            while (!p.Has("StartButton"))
                if (p.Started.Elapsed.TotalSeconds > first + 30) throw new TimeoutException("the start button never showed");
            double start = p.Started.Elapsed.TotalSeconds;
            p.Tap("StartButton");
            p.WaitFor("ModeBtn0");
            p.WaitApp(LoadingFade + Settle);
            return new Figures(first, start, p.ResidentMegabytes(), 0);
        }
        finally
        {
            // The process is declared inside the try block, so it is disposed before its data
            // folder is deleted here.
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Each figure gets its own median, so one result can join the first frame of one launch with
    /// the memory of another.
    /// </summary>
    static Figures Median(List<Figures> runs)
    {
        static double Mid(IEnumerable<double> xs) { var s = xs.Order().ToArray(); return s[s.Length / 2]; }
        return new Figures(Mid(runs.Select(r => r.FirstFrame)), Mid(runs.Select(r => r.StartButton)), Mid(runs.Select(r => r.Memory)), 0);
    }

    /// <summary>Publishes a program in one form the way the game ships (packaging/publish); the path of its executable.</summary>
    internal static string Publish(string root, string rid, string form, string project, string output)
    {
        var psi = new ProcessStartInfo(Path.Combine(root, "packaging", "publish")) { UseShellExecute = false, RedirectStandardOutput = true, WorkingDirectory = root };
        foreach (var a in new[] { rid, form, "--out", output }) psi.ArgumentList.Add(a);
        psi.Environment["PIPIPOPO_PROJECT"] = project;
        using var p = Process.Start(psi)!;
        // Read to the end before waiting: a child whose output fills the pipe would block, and
        // WaitForExit would then never return.
        string said = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"publishing {project} as {form} failed:\n{said}");
        // The bare window's executable is expected under this name too, so the two programs need
        // separate output folders.
        return Path.Combine(output, "pipipopo");
    }

    static long FolderBytes(string exe) =>
        new DirectoryInfo(Path.GetDirectoryName(exe)!).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length);

    /// <summary>
    /// Climbs from the folder of the running binary, not the working directory, until it meets the
    /// solution file.
    /// </summary>
    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "PipiPopo.slnx"))) return dir.FullName;
        throw new InvalidOperationException("run the benchmark from the repository (PipiPopo.slnx not found above it)");
    }

    static string Seconds(double s) => s.ToString("0.00 s", CultureInfo.InvariantCulture);
    static string Mb(double mb) => mb.ToString("0 MB", CultureInfo.InvariantCulture);
    /// <summary>
    /// The goal is compared with the unrounded ratio, so 1.304 against 1.3 prints as "1.30× over".
    /// </summary>
    static string Ratio(double r, double goal) => r.ToString("0.00×", CultureInfo.InvariantCulture) + (r <= goal ? "" : " over");
}
