/*
 * Builds the game and two bare programs, drives them as child processes on a private display, and
 * turns what they report into a markdown table. Run hands a new dictionary to Floors, Game and
 * WithoutServer in each run, and they fill it under string keys such as "silent.title". The runs
 * are then folded key by key with Median, Table looks the results up by the same names, and
 * WriteInto puts the text into the document. The key names are thus the contract between the
 * measuring methods and Table: one renamed on one side only is lost or throws on the other.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using PipiPopo.Testing.Window;

namespace PipiPopo.Bench.Window;

/// <summary>
/// The desktop program against its two floors, a bare Raylib-cs window and a bare Raylib-cs music player, in one
/// run on an Xvfb of its own: time to the first frame, the share of one core on every still screen and in play,
/// with sound to a PulseAudio null sink (when PulseAudio is installed) and silent, and resident memory on the
/// title by kind. Each figure is the median of three runs; the table goes into docs/performance.md.
/// </summary>
internal static class WindowBenchmark
{
    /// <summary>
    /// Given to the bare window and to the game alike, so that first frame and memory are compared
    /// at one size.
    /// </summary>
    const int WindowWidth = 450, WindowHeight = 975;
    /// <summary>Real seconds of play measured; a still screen gets longer, since its figure is a few clock ticks.</summary>
    const double Stretch = 10, StillStretch = 15;
    /// <summary>
    /// Seconds let pass before a share or memory figure is taken, so that the work of starting or
    /// changing the screen is not counted as the cost of a still one.
    /// </summary>
    const double Settle = 3;
    /// <summary>
    /// Goes both to the game as --seed and to DealOracle.Pairs. The two must agree, or the taps
    /// would not turn matching cards and the match for the result screen would not end.
    /// </summary>
    const int Seed = 5;
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    /// <summary>Runs whose median is reported, unless the command line asks for another number.</summary>
    const int DefaultRuns = 3;
    /// <summary>Buttons that may stand between the start and the title; tapped when they show.</summary>
    static readonly string[] OnTheWayToTitle = ["StartButton"];
    /// <summary>The loading screen's fade (0.5 s delay, 2.0 s) with a frame to spare: taps reach the title after it.</summary>
    const double LoadingFade = 2.6;
    /// <summary>
    /// WriteInto finds the old table by these exact texts. If one is changed here but not in the
    /// document, the next table is added at the end and the old one stays.
    /// </summary>
    const string Begin = "<!-- window benchmark: begin -->", End = "<!-- window benchmark: end -->";

    /// <summary>
    /// Needs at least one run, because the medians take their keys from the first. Returns 0 once
    /// the table is written, even when a goal is missed; a build, start or wait that fails ends in
    /// an exception and leaves the document as it was.
    /// </summary>
    public static int Run(int runs = DefaultRuns)
    {
        string root = RepositoryRoot();
        string outDir = Path.Combine(root, "bench", "PipiPopo.Bench", "bin", "window");
        string game = Build(Path.Combine(root, "src", "PipiPopo.Desktop"), Path.Combine(outDir, "game"), "PipiPopo.Desktop.dll");
        string bare = Build(Path.Combine(root, "bench", "BareWindow"), Path.Combine(outDir, "bare"), "BareWindow.dll");
        string music = Build(Path.Combine(root, "bench", "BareMusic"), Path.Combine(outDir, "music"), "BareMusic.dll");
        string musicFile = Path.Combine(root, "assets", "Audio", "bgm.wav");
        using var display = XDisplay.Own();
        using var sink = NullSink.Start();
        if (sink is null) Console.WriteLine("pulseaudio is not installed: sound figures are left out");

        // Silent: no ALSA device (an empty configuration) and no sound server. ALSA's null device would not do:
        // it has no clock, so the audio library's playback thread would spin a whole core on it.
        string noSound = Path.Combine(outDir, "no-sound.asoundrc");
        // Comes after the builds because WriteAllText creates no folders: their output below
        // outDir is what makes outDir exist.
        File.WriteAllText(noSound, "");
        var assets = Path.Combine(root, "assets");
        var silent = new Dictionary<string, string> { ["PIPIPOPO_ASSETS"] = assets, ["ALSA_CONFIG_PATH"] = noSound, ["PULSE_SERVER"] = "unix:/nonexistent" };
        // A copy of the sink's variables, in which the entries added here win over equal names.
        // Null means no sink, and then the music floor and the game's run with sound are both
        // skipped.
        var sound = sink is null ? null : new Dictionary<string, string>(sink.Environment) { ["PIPIPOPO_ASSETS"] = assets, ["ALSA_CONFIG_PATH"] = noSound };

        var all = new List<Dictionary<string, double>>();
        for (int run = 1; run <= runs; run++)
        {
            Console.WriteLine($"run {run} of {runs}");
            var m = new Dictionary<string, double>();
            Floors(bare, music, musicFile, display.Name, sound, m);
            if (sound is not null) Game(game, display.Name, sound, "sound.", m);
            Game(game, display.Name, silent, "silent.", m);
            WithoutServer(game, display.Name, silent, m);
            all.Add(m);
        }
        // A key missing from a later run counts as NaN, which Median leaves out; a key that the
        // first run lacks is not reported.
        var median = all[0].Keys.ToDictionary(k => k, k => Median(all.Select(r => r.GetValueOrDefault(k, double.NaN))));

        string table = Table(median, sound is not null, runs);
        Console.WriteLine();
        Console.WriteLine(table);
        WriteInto(Path.Combine(root, "docs", "performance.md"), table);
        return 0;
    }

    /// <summary>
    /// Writes the bare.* keys, and the music.* keys only when there is sound. Without them Table
    /// gets NaN for the floor and prints a dash.
    /// </summary>
    static void Floors(string bare, string music, string musicFile, string display, IReadOnlyDictionary<string, string>? sound, Dictionary<string, double> m)
    {
        using (var b = ControlledProcess.Start(bare, display, [$"{WindowWidth}", $"{WindowHeight}"], patience: Patience))
        {
            b.Expect("shown");
            // Read as soon as the window is reported, since anything done before this line would
            // count towards the first frame.
            m["bare.first"] = b.Started.Elapsed.TotalSeconds;
            Thread.Sleep(TimeSpan.FromSeconds(Settle));
            m["bare.idle"] = b.CoreShare(StillStretch);
            m["bare.rss"] = b.ResidentMegabytes();
            foreach (var (k, v) in MemoryMap.Read(b.Id)) m["bare.map." + k] = v;
        }
        if (sound is null) return;
        using var p = ControlledProcess.Start(music, display, [musicFile], sound, Patience);
        // A player without a device would give a floor that leaves out the cost of playing, so the
        // whole benchmark stops here instead.
        if (p.Expect("playing") != "playing") throw new InvalidOperationException("the bare music player found no sound device");
        Thread.Sleep(TimeSpan.FromSeconds(Settle));
        m["music.share"] = p.CoreShare(StillStretch);
        m["music.rss"] = p.ResidentMegabytes();
    }

    static string[] Args(string data, params string[] more) =>
        ["--control", "--window", $"{WindowWidth}x{WindowHeight}", "--seed", $"{Seed}", "--data-dir", data, .. more];

    /// <summary>Every still screen and a match, on one program; the result screen on a second.</summary>
    static void Game(string game, string display, IReadOnlyDictionary<string, string> env, string p, Dictionary<string, double> m)
    {
        string data = Directory.CreateTempSubdirectory("pipipopo-bench-").FullName;
        try
        {
            using (var g = ControlledProcess.Start(game, display, Args(data), env, Patience))
            {
                g.Expect("shown");
                m[p + "first"] = g.Started.Elapsed.TotalSeconds;
                // The start button shows once the launch chain has asked the embedded server its four questions.
                while (!g.Has("StartButton"))
                    if (g.Started.Elapsed.TotalSeconds > m[p + "first"] + 30) throw new TimeoutException("the start button never showed");
                // Counted from the start of the process, as "first" is. Table subtracts the two:
                // 1.40 s and 0.90 s put the button 0.50 s after the first frame.
                m[p + "start"] = g.Started.Elapsed.TotalSeconds;
                g.WaitApp(Settle);
                // Must be measured before ReachTitle, whose tap on the start button leaves this
                // screen.
                m[p + "loading"] = g.CoreShare(StillStretch);

                ReachTitle(g);
                g.WaitApp(Settle);
                m[p + "title"] = g.CoreShare(StillStretch);
                // Taken before the album, the how-to page and a board are opened, so that whatever
                // they load is not counted as the title's memory.
                m[p + "rss"] = g.ResidentMegabytes();
                foreach (var (k, v) in MemoryMap.Read(g.Id)) m[p + "map." + k] = v;
                // The answer is a leading word followed by name=bytes words, stored in units of
                // 1024 × 1024 bytes: "memory atlas=4194304" gives own.atlas = 4. Words without
                // exactly one "=" are passed over.
                foreach (var word in g.Ask("memory", "memory").Split(' ').Skip(1))
                    if (word.Split('=') is [var k, var v]) m[p + "own." + k] = double.Parse(v, CultureInfo.InvariantCulture) / (1024 * 1024);

                g.Tap("ClctBtn");
                g.WaitFor("ClctPage");
                g.WaitApp(Settle);
                m[p + "album"] = g.CoreShare(StillStretch);
                g.Tap("BackBtn");
                // The page has to be gone before the next tap, which is meant for a button of the
                // title.
                g.WaitFor("ClctPage", present: false);

                g.Tap("HowtoBtn");
                g.WaitFor("Content");
                g.WaitApp(Settle);
                m[p + "howto"] = g.CoreShare(StillStretch);
                g.Tap("BackBtn");
                g.WaitFor("Content", present: false);

                // The 36-card board: a pair of cards turned every 1.25 s, then the board left alone.
                var pairs = DealOracle.Pairs(Seed, mode: 2);
                // The button's number, the mode given to DealOracle and the awaited card belong
                // together: cards count from 0, so Card35 is the last of 36.
                g.Tap("ModeBtn2");
                g.WaitFor("Card35");
                g.WaitApp(Settle);
                int next = 0;
                m[p + "flips"] = g.CoreShare(Stretch, clock =>
                {
                    // No pair is begun in the last 1.25 s, so that the final one fits into the
                    // stretch. With a pair each 1.25 s, turns begin at 0, 1.25 and so on up to 7.5
                    // s, as 8.75 is no longer below the limit. That is 7 of 18 pairs, which leaves
                    // an unfinished match for the "board" figure below.
                    while (clock.Elapsed.TotalSeconds < Stretch - 1.25 && next < pairs.Count)
                    {
                        g.Tap(pairs[next].A);
                        // This wait and the 1.15 s after the second card make up the 1.25 s that
                        // the loop's limit and the table's row name; change them together.
                        g.WaitApp(0.1);
                        g.Tap(pairs[next++].B);
                        g.WaitApp(1.15);
                    }
                });
                g.WaitApp(Settle);
                m[p + "board"] = g.CoreShare(StillStretch);
            }

            using (var g = ControlledProcess.Start(game, display, Args(data), env, Patience))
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
                // The faster speed only serves to get through the match. It is set back before the
                // measurement so that this screen is compared with the others at the same speed.
                g.Ask("speed 1", "speed");
                g.WaitApp(Settle);
                m[p + "result"] = g.CoreShare(StillStretch);
            }
        }
        finally
        {
            // Runs after both using blocks have disposed their programs, and also when a wait
            // timed out, so no data folder is left behind.
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The title's memory without the embedded server: the server's share is the difference.</summary>
    static void WithoutServer(string game, string display, IReadOnlyDictionary<string, string> env, Dictionary<string, double> m)
    {
        string data = Directory.CreateTempSubdirectory("pipipopo-bench-").FullName;
        try
        {
            using var g = ControlledProcess.Start(game, display, Args(data, "--server", "none"), env, Patience);
            g.Expect("shown");
            ReachTitle(g);
            g.WaitApp(Settle);
            // Read at the same point as the title's memory in Game, after ReachTitle and the same
            // settling time, because Table subtracts one from the other.
            m["noserver.rss"] = g.ResidentMegabytes();
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Silent and bare figures are read with the indexer, so a missing one throws. Sound and music
    /// figures fall back to NaN, which carries through the subtractions and comes out as a dash.
    /// </summary>
    static string Table(Dictionary<string, double> m, bool withSound, int runs)
    {
        var t = new StringBuilder();
        string sink = withSound ? "to a PulseAudio null sink" : "(no PulseAudio here: silent only)";
        t.AppendLine(CultureInfo.InvariantCulture, $"Window {WindowWidth}×{WindowHeight} on Xvfb {XDisplay.Width}×{XDisplay.Height} (Mesa llvmpipe), Release build, {StillStretch:0} s on a still screen and {Stretch:0} s of play, one core = 100 %, median of {runs} runs, sound {sink}; floors measured in the same runs.");
        t.AppendLine();
        t.AppendLine("| screen | PipiPopo with sound | floor: bare music player | beyond the floor | PipiPopo silent | goal | met |");
        t.AppendLine("|---|---|---|---|---|---|---|");
        double floor = m.GetValueOrDefault("music.share", double.NaN);
        foreach (var (key, name) in new[]
        {
            ("loading", "loading screen, still"), ("title", "title, still"), ("album", "album, still"), ("howto", "how-to, still"),
            ("result", "result, still"), ("board", "36-card board between taps (the clock's second)"),
        })
        {
            double s = m.GetValueOrDefault("sound." + key, double.NaN), q = m["silent." + key];
            // Shares are fractions of a core, so 0.005 is 0.5 %. With 0.031 with sound, a floor of
            // 0.028 and 0.004 silent, the excess is 0.003 and the goal is met. Without sound the
            // excess is NaN, and no comparison with NaN is true, hence the test of withSound
            // first.
            bool met = q <= 0.005 && (!withSound || s - floor <= 0.005);
            t.AppendLine($"| {name} | {Share(s)} | {Share(floor)} | {Share(s - floor)} | {Share(q)} | ≤ 0.5 % beyond the floor, ≤ 0.5 % silent | {Yes(met)} |");
        }
        double fs = m.GetValueOrDefault("sound.flips", double.NaN), fq = m["silent.flips"];
        // Judged on the full share, not on what lies beyond the floor. The 0 stands in for a
        // missing sound figure because Math.Max returns NaN if either side is NaN, and the row
        // would then say "no".
        t.AppendLine($"| 36-card board, a pair turned every 1.25 s | {Share(fs)} | {Share(floor)} | {Share(fs - floor)} | {Share(fq)} | ≤ 30 % | {Yes(Math.Max(withSound ? fs : 0, fq) <= 0.30)} |");
        t.AppendLine();

        string p = withSound ? "sound." : "silent.";
        double rss = m[p + "rss"], bare = m["bare.rss"], first = m[p + "first"], bareFirst = m["bare.first"];
        t.AppendLine("| measure | bare Raylib-cs window | PipiPopo | goal | met |");
        t.AppendLine("|---|---|---|---|---|");
        // The ratio is formatted inside the string, so the culture is given here; Mb and the other
        // helpers return finished text. With 90 MB bare and 120 MB for the game it reads 1.33×,
        // and the limit is 135 MB.
        t.AppendLine(CultureInfo.InvariantCulture, $"| resident memory on the title | {Mb(bare)} | {Mb(rss)} ({rss / bare:0.00}×); {Mb(m["noserver.rss"])} with `--server none` | ≤ 1.5× (aim 1.3×) | {Yes(rss <= 1.5 * bare)} |");
        t.AppendLine(CultureInfo.InvariantCulture, $"| time to first frame (`dotnet` on the Release build) | {Seconds(bareFirst)} | {Seconds(first)} ({first / bareFirst:0.00}×) | ≤ 1.3× | {Yes(first <= 1.3 * bareFirst)} |");
        t.AppendLine(CultureInfo.InvariantCulture, $"| start button drawn | | {Seconds(m[p + "start"])}, {m[p + "start"] - first:0.00} s after the first frame | | |");
        t.AppendLine(CultureInfo.InvariantCulture, $"| bare window redrawing at 60 Hz (for scale) | {Share(m["bare.idle"])} | | | |");
        t.AppendLine();

        t.AppendLine("Resident memory on the title by kind of mapping (`/proc/PID/smaps`), and the program's own count:");
        t.AppendLine();
        t.AppendLine("| kind | bare window | PipiPopo |");
        t.AppendLine("|---|---|---|");
        foreach (var kind in MemoryMap.Kinds)
            t.AppendLine($"| {kind} | {Mb(m["bare.map." + kind])} | {Mb(m[p + "map." + kind])} |");
        t.AppendLine($"| of which: managed heap (committed) | | {Mb(m[p + "own.managed-heap"])} ({Mb(m[p + "own.managed-committed"])}) |");
        t.AppendLine($"| of which: textures (pictures, glyph atlas, kept picture of the window) | | {Mb(m[p + "own.pictures"])}, {Mb(m[p + "own.atlas"])}, {Mb(m[p + "own.kept-picture"])} |");
        t.AppendLine($"| of which: the embedded server (against `--server none`) | | {Mb(rss - m["noserver.rss"])} |");
        // The last line break goes because WriteInto puts its own before the end marker.
        return t.ToString().TrimEnd();
    }

    /// <summary>Puts the table between the markers in the document, or at its end when they are not there yet.</summary>
    static void WriteInto(string doc, string table)
    {
        string text = File.ReadAllText(doc);
        int b = text.IndexOf(Begin, StringComparison.Ordinal), e = text.IndexOf(End, StringComparison.Ordinal);
        string block = Begin + "\n" + table + "\n" + End;
        // The cut runs from the first marker through the end of the second, and block brings both
        // back, so the next run finds them again. An end marker that stands before the begin
        // marker counts as missing.
        text = b >= 0 && e > b ? text[..b] + block + text[(e + End.Length)..] : text.TrimEnd() + "\n\n" + block + "\n";
        File.WriteAllText(doc, text);
        Console.WriteLine($"written into {doc}");
    }

    static double Median(IEnumerable<double> values)
    {
        // NaN sorts before every number in .NET, so leaving it in would shift the middle. 3, 1, 2
        // gives 2; 1, 2, 4, 9 gives (2 + 4) / 2 = 3; nothing left gives NaN.
        var v = values.Where(x => !double.IsNaN(x)).Order().ToArray();
        return v.Length == 0 ? double.NaN : v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>
    /// Taps whatever stands in the way on each pass until the first mode button shows, then waits
    /// out the fade. It can therefore be called from the loading screen whether or not the start
    /// button is there yet.
    /// </summary>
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
        // Read to the end before waiting: a build that filled the pipe would otherwise block while
        // this side waited for it to exit. Errors are not redirected and go to the console.
        string said = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"building {project} failed:\n{said}");
        return Path.Combine(output, dll);
    }

    static string RepositoryRoot()
    {
        // Searches upwards from the benchmark's own binaries, so the working folder does not
        // matter. Parent is null at the root, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "PipiPopo.slnx"))) return dir.FullName;
        throw new InvalidOperationException("run the benchmark from the repository (PipiPopo.slnx not found above it)");
    }

    static string Yes(bool met) => met ? "yes" : "no";
    static string Seconds(double s) => s.ToString("0.00 s", CultureInfo.InvariantCulture);
    static string Mb(double mb) => double.IsNaN(mb) ? "–" : mb.ToString("0 MB", CultureInfo.InvariantCulture);
    /// <summary>
    /// The percent sign is quoted because a bare one in a .NET number format multiplies by 100
    /// again. 0.005 gives "0.5 %".
    /// </summary>
    static string Share(double share) => double.IsNaN(share) ? "–" : (share * 100).ToString("0.0 '%'", CultureInfo.InvariantCulture);
}
