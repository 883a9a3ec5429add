using System.Diagnostics;
using System.Globalization;
using System.Text;
using PipiPopo.Testing.Window;

namespace PipiPopo.Bench.Window;

/// <summary>
/// The desktop program against its two floors, a bare SDL3 window with SDL's renderer and a bare music player, in
/// one run on an Xvfb of its own, in two forms: the shipped one (NativeAOT, published by packaging/publish, the
/// floors published the same way) and the `dotnet` Release build; optionally beside an already published build of
/// the game from another folder (the Raylib build before the move to SDL3), measured on every screen in the same
/// runs. Measured: time to the first frame, the share of one core on the still loading screen with and without the
/// embedded server, on every still screen and in play (with sound to a PulseAudio null sink when PulseAudio is
/// installed, and silent), and resident memory on the title by kind. Each figure is the median of three runs; the
/// table goes into docs/performance.md.
/// </summary>
internal static class WindowBenchmark
{
    const int WindowWidth = 450, WindowHeight = 975;
    /// <summary>Real seconds of play measured; a still screen gets longer, since its figure is a few clock ticks.</summary>
    const double Stretch = 10, StillStretch = 15;
    const double Settle = 3;
    /// <summary>The loading screen is measured from this many seconds after the start: the start's work is over.</summary>
    const double LoadingFrom = 20;
    const int Seed = 5;
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    /// <summary>Runs whose median is reported, unless the command line asks for another number.</summary>
    const int DefaultRuns = 3;
    /// <summary>Buttons that may stand between the start and the title; tapped when they show.</summary>
    static readonly string[] OnTheWayToTitle = ["StartButton"];
    /// <summary>The loading screen's fade (0.5 s delay, 2.0 s) with a frame to spare: taps reach the title after it.</summary>
    const double LoadingFade = 2.6;
    const double StillGoal = 0.005, ServerGoal = 0.001, MemoryGoal = 1.25, FirstFrameGoal = 1.3, PlayGoal = 0.30;
    /// <summary>The still loading screen and the still title, silent: the two screens a child leaves open longest.</summary>
    const double OpeningStillGoal = 0.003;
    const string Begin = "<!-- window benchmark: begin -->", End = "<!-- window benchmark: end -->";

    /// <summary>
    /// One build of the game and its floors; <see cref="Full"/> forms are measured on every screen. A form without
    /// floors of its own (<see cref="Bare"/> null: a build from another folder) is set against those of
    /// <see cref="FloorKey"/>, and is not run without its server.
    /// </summary>
    sealed record Form(string Key, string Name, string Game, string? Bare, string? Music, bool Published, bool Full, string FloorKey)
    {
        public ControlledProcess Start(string file, string display, IEnumerable<string> args, IReadOnlyDictionary<string, string>? env) =>
            Published ? ControlledProcess.StartProgram(file, display, args, env, Patience) : ControlledProcess.Start(file, display, args, env, Patience);
    }

    /// <summary>`window [RUNS] [--raylib DIR]`: DIR holds a published build of the game (its `pipipopo`) to measure beside.</summary>
    public static int Run(string[] args)
    {
        int runs = DefaultRuns;
        string? raylib = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--raylib" && i + 1 < args.Length) raylib = args[++i];
            else if (int.TryParse(args[i], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0) runs = n;
            else
            {
                Console.Error.WriteLine("usage: window [RUNS] [--raylib DIR]   (DIR: a published build of the game, from packaging/publish)");
                return 2;
            }
        }
        string? raylibGame = null;
        if (raylib is not null)
        {
            raylibGame = Path.Combine(Path.GetFullPath(raylib), "pipipopo");
            if (!File.Exists(raylibGame))
            {
                Console.Error.WriteLine($"window: no published game in {raylib} ({raylibGame} is missing)");
                return 2;
            }
        }
        return Run(runs, raylibGame);
    }

    static int Run(int runs, string? raylibGame)
    {
        string root = RepositoryRoot();
        string outDir = Path.Combine(root, "bench", "PipiPopo.Bench", "bin", "window");
        string rid = "linux-" + (System.Runtime.InteropServices.RuntimeInformation.OSArchitecture == System.Runtime.InteropServices.Architecture.Arm64 ? "arm64" : "x64");
        Console.WriteLine("publishing and building");
        Form[] forms =
        [
            new Form("aot", "NativeAOT (shipped)",
                Forms.FormsBenchmark.Publish(root, rid, "aot", "src/PipiPopo.Desktop/PipiPopo.Desktop.csproj", Path.Combine(outDir, "aot", "game")),
                Forms.FormsBenchmark.Publish(root, rid, "aot", "bench/BareWindow/BareWindow.csproj", Path.Combine(outDir, "aot", "bare")),
                Forms.FormsBenchmark.Publish(root, rid, "aot", "bench/BareMusic/BareMusic.csproj", Path.Combine(outDir, "aot", "music")), Published: true, Full: true, "aot"),
            .. raylibGame is null ? Array.Empty<Form>() : new[] { new Form("raylib", "Raylib build, NativeAOT", raylibGame, null, null, Published: true, Full: true, "aot") },
            new Form("jit", "`dotnet` Release build",
                Build(Path.Combine(root, "src", "PipiPopo.Desktop"), Path.Combine(outDir, "game"), "PipiPopo.Desktop.dll"),
                Build(Path.Combine(root, "bench", "BareWindow"), Path.Combine(outDir, "bare"), "BareWindow.dll"),
                Build(Path.Combine(root, "bench", "BareMusic"), Path.Combine(outDir, "music"), "BareMusic.dll"), Published: false, Full: false, "jit"),
        ];
        if (raylibGame is not null) Console.WriteLine($"beside the build in {Path.GetDirectoryName(raylibGame)}");
        string musicFile = Path.Combine(root, "assets", "Audio", "bgm.wav");
        string pictureFile = Path.Combine(root, "assets", "Ui", "bg_title.png");
        using var display = XDisplay.Own();
        using var sink = NullSink.Start();
        if (sink is null) Console.WriteLine("pulseaudio is not installed: sound figures are left out");

        // Silent: no ALSA device (an empty configuration) and no sound server. ALSA's null device would not do:
        // it has no clock, so the audio library's playback thread would spin a whole core on it.
        string noSound = Path.Combine(outDir, "no-sound.asoundrc");
        File.WriteAllText(noSound, "");
        // The build reads the repository's assets; the published form carries its own.
        string assets = Path.Combine(root, "assets");
        Dictionary<string, string> Env(Form f, IReadOnlyDictionary<string, string>? more)
        {
            var env = new Dictionary<string, string>(more ?? new Dictionary<string, string>()) { ["ALSA_CONFIG_PATH"] = noSound };
            if (!f.Published) env["PIPIPOPO_ASSETS"] = assets;
            return env;
        }
        var mute = new Dictionary<string, string> { ["PULSE_SERVER"] = "unix:/nonexistent" };

        var all = new List<Dictionary<string, double>>();
        string renderer = "";
        for (int run = 1; run <= runs; run++)
        {
            var m = new Dictionary<string, double>();
            foreach (var f in forms)
            {
                Console.WriteLine($"run {run} of {runs}: {f.Name}");
                string p = f.Key + ".";
                if (f.Bare is not null) renderer = Floors(f, musicFile, pictureFile, display.Name, sink is null ? null : Env(f, sink.Environment), p, m);
                if (sink is not null && f.Full) Game(f, display.Name, Env(f, sink.Environment), p + "sound.", m);
                Game(f, display.Name, Env(f, mute), p + "silent.", m);
                if (f.Bare is not null) WithoutServer(f, display.Name, Env(f, mute), p, m);
            }
            all.Add(m);
        }
        var keys = all.SelectMany(r => r.Keys).Distinct().ToList();
        var median = keys.ToDictionary(k => k, k => Median(all.Select(r => r.GetValueOrDefault(k, double.NaN))));

        string table = Table(median, forms, sink is not null, runs, renderer);
        Console.WriteLine();
        Console.WriteLine(table);
        WriteInto(Path.Combine(root, "docs", "performance.md"), table);
        return 0;
    }

    /// <summary>The floors of a form; the renderer the bare window was given (its "shown" line names it).</summary>
    static string Floors(Form f, string musicFile, string pictureFile, string display, IReadOnlyDictionary<string, string>? sound, string p, Dictionary<string, double> m)
    {
        string bare = f.Bare!, renderer;
        // The bare window draws once and then waits, as the game's still screens do: the floor of memory, of the
        // first frame and of a still screen's share.
        using (var b = f.Start(bare, display, [$"{WindowWidth}", $"{WindowHeight}"], null))
        {
            renderer = b.Expect("shown")["shown".Length..].Trim();
            m[p + "bare.first"] = b.Started.Elapsed.TotalSeconds;
            Thread.Sleep(TimeSpan.FromSeconds(Settle));
            m[p + "bare.idle"] = b.CoreShare(StillStretch);
            m[p + "bare.rss"] = b.ResidentMegabytes();
            foreach (var (k, v) in MemoryMap.Read(b.Id)) m[p + "bare.map." + k] = v;
        }
        // The same window drawing one picture: what any program that shows one costs the driver (llvmpipe compiles
        // a shader for the textured draw and keeps the texture), for scale beside the bare window.
        using (var b = f.Start(bare, display, [$"{WindowWidth}", $"{WindowHeight}", pictureFile], null))
        {
            b.Expect("shown");
            Thread.Sleep(TimeSpan.FromSeconds(Settle));
            m[p + "picture.rss"] = b.ResidentMegabytes();
        }
        // The same window redrawn 60 times a second: what drawing costs on this machine, for scale between runs.
        using (var b = f.Start(bare, display, [$"{WindowWidth}", $"{WindowHeight}", "--every-frame"], null))
        {
            b.Expect("shown");
            Thread.Sleep(TimeSpan.FromSeconds(Settle));
            m[p + "bare.redraw"] = b.CoreShare(StillStretch);
        }
        if (sound is null || !f.Full || f.Music is null) return renderer;
        using var music = f.Start(f.Music, display, [musicFile], sound);
        music.Expect("playing");
        Thread.Sleep(TimeSpan.FromSeconds(Settle));
        m[p + "music.share"] = music.CoreShare(StillStretch);
        return renderer;
    }

    static string[] Args(string data, params string[] more) =>
        ["--control", "--window", $"{WindowWidth}x{WindowHeight}", "--seed", $"{Seed}", "--data-dir", data, .. more];

    /// <summary>
    /// The still loading screen, from <see cref="LoadingFrom"/> seconds after the start: the whole program's share,
    /// and that of the threads the embedded server runs on (<see cref="ServerThread"/>) alone.
    /// </summary>
    static (double Share, double Server) StillLoading(ControlledProcess g)
    {
        var left = TimeSpan.FromSeconds(LoadingFrom) - g.Started.Elapsed;
        if (left > TimeSpan.Zero) Thread.Sleep(left);
        var before = g.ThreadCpuSeconds(ServerThread);
        var clock = Stopwatch.StartNew();
        double share = g.CoreShare(StillStretch);
        // Each thread's own time in the stretch: a pool worker that retired in it (after 20 s idle) used none of it,
        // and one started in it used all its time there.
        double server = g.ThreadCpuSeconds(ServerThread).Sum(t => t.Value - before.GetValueOrDefault(t.Key));
        return (share, server / clock.Elapsed.TotalSeconds);
    }

    /// <summary>
    /// The threads the embedded server runs on: Kestrel's heartbeat, the thread pool's workers and gate, the socket
    /// engine, the runtime's timer and file watcher, and the hit writer. The game's own asynchronous work shares the
    /// pool, so with the server this is an upper bound of its part; on a still screen the game gives the pool nothing.
    /// The difference of two whole-program samples is a few clock ticks either side, so it reads over or under the
    /// goal by a rounding from run to run; the threads' own time does not.
    /// </summary>
    static bool ServerThread(string name) =>
        name is "Kestrel Timer" or ".NET TP Worker" or ".NET TP Gate" or ".NET Sockets" or ".NET Timer" or ".NET File Watch" or "hit writer";

    /// <summary>Every still screen and a match, on one program; the result screen on a second.</summary>
    static void Game(Form f, string display, IReadOnlyDictionary<string, string> env, string p, Dictionary<string, double> m)
    {
        string data = Directory.CreateTempSubdirectory("pipipopo-bench-").FullName;
        try
        {
            using (var g = f.Start(f.Game, display, Args(data), env))
            {
                g.Expect("shown");
                m[p + "first"] = g.Started.Elapsed.TotalSeconds;
                // The start button shows once the launch chain has asked the embedded server its four questions.
                while (!g.Has("StartButton"))
                    if (g.Started.Elapsed.TotalSeconds > m[p + "first"] + 30) throw new TimeoutException("the start button never showed");
                m[p + "start"] = g.Started.Elapsed.TotalSeconds;
                (m[p + "loading"], m[p + "loading.server"]) = StillLoading(g);

                ReachTitle(g);
                g.WaitApp(Settle);
                m[p + "title"] = g.CoreShare(StillStretch);
                m[p + "rss"] = g.ResidentMegabytes();
                foreach (var (k, v) in MemoryMap.Read(g.Id)) m[p + "map." + k] = v;
                foreach (var word in g.Ask("memory", "memory").Split(' ').Skip(1))
                    if (word.Split('=') is [var k, var v]) m[p + "own." + k] = double.Parse(v, CultureInfo.InvariantCulture) / (1024 * 1024);
                if (!f.Full) return;

                // A still screen opened from the title, measured, and left by its back button.
                void Still(string key, string button, string shows)
                {
                    g.Tap(button);
                    g.WaitFor(shows);
                    g.WaitApp(Settle);
                    m[p + key] = g.CoreShare(StillStretch);
                    g.Tap("BackBtn");
                    g.WaitFor(shows, present: false);
                }
                Still("album", "ClctBtn", "ClctPage");
                Still("howto", "HowtoBtn", "Content");

                // The 36-card board: a pair of cards turned every 1.25 s, then the board left alone.
                var pairs = DealOracle.Pairs(Seed, mode: 2);
                g.Tap("ModeBtn2");
                g.WaitFor("Card35");
                g.WaitApp(Settle);
                int next = 0;
                m[p + "flips"] = g.CoreShare(Stretch, clock =>
                {
                    while (clock.Elapsed.TotalSeconds < Stretch - 1.25 && next < pairs.Count)
                    {
                        g.Tap(pairs[next].A);
                        g.WaitApp(0.1);
                        g.Tap(pairs[next++].B);
                        g.WaitApp(1.15);
                    }
                });
                g.WaitApp(Settle);
                m[p + "board"] = g.CoreShare(StillStretch);
            }

            using (var g = f.Start(f.Game, display, Args(data), env))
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
                m[p + "result"] = g.CoreShare(StillStretch);
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The still loading screen and the title's memory without the embedded server: its share is the difference.</summary>
    static void WithoutServer(Form f, string display, IReadOnlyDictionary<string, string> env, string p, Dictionary<string, double> m)
    {
        string data = Directory.CreateTempSubdirectory("pipipopo-bench-").FullName;
        try
        {
            using var g = f.Start(f.Game, display, Args(data, "--server", "none"), env);
            g.Expect("shown");
            (m[p + "noserver.loading"], m[p + "noserver.loading.server"]) = StillLoading(g);
            ReachTitle(g);
            g.WaitApp(Settle);
            m[p + "noserver.rss"] = g.ResidentMegabytes();
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    static string Table(Dictionary<string, double> m, Form[] forms, bool withSound, int runs, string renderer)
    {
        double M(string key) => m.GetValueOrDefault(key, double.NaN);
        // The floor a form is set against: its own, or the shipped form's for a build from another folder.
        var floorOf = forms.ToDictionary(f => f.Key + ".", f => f.FloorKey + ".");
        var t = new StringBuilder();
        string sink = withSound ? "with sound to a PulseAudio null sink and silent" : "silent only (no PulseAudio here)";
        var old = forms.FirstOrDefault(f => f.Bare is null);
        string beside = old is null ? "" : $"; the {old.Name} (published from an older checkout) against the shipped form's floor, on every screen, in the same runs";
        t.AppendLine(CultureInfo.InvariantCulture, $"Window {WindowWidth}×{WindowHeight} on Xvfb {XDisplay.Width}×{XDisplay.Height} (Mesa llvmpipe; SDL's renderer in the bare window: {(renderer == "" ? "–" : renderer)}), {StillStretch:0} s on a still screen and {Stretch:0} s of play, one core = 100 %, median of {runs} runs, {sink}; each form against a bare SDL3 window with SDL's renderer built the same way, in the same runs{beside}.");
        t.AppendLine();
        t.Append("| measure (silent) |");
        foreach (var f in forms)
        {
            t.Append(CultureInfo.InvariantCulture, $" {f.Name} |");
            if (f.Bare is not null) t.Append(CultureInfo.InvariantCulture, $" bare window, {f.Key.ToUpperInvariant()} |");
        }
        t.AppendLine(" goal | met (shipped) |");
        t.Append("|---|");
        foreach (var f in forms) t.Append(f.Bare is null ? "---|" : "---|---|");
        t.AppendLine("---|---|");
        var shipped = forms[0].Key + ".";
        // A row: the game's figure of each form (given its key's prefix and its floor's), and its floor's.
        void Row(string name, Func<string, string, string> game, Func<string, string> bare, string goal, bool? met)
        {
            t.Append($"| {name} |");
            foreach (var f in forms)
            {
                string p = f.Key + ".";
                t.Append($" {game(p, floorOf[p])} |");
                if (f.Bare is not null) t.Append($" {bare(p)} |");
            }
            t.AppendLine($" {goal} | {(met is { } y ? Yes(y) : "")} |");
        }
        string Ratio(string p, string floor, string key, string floorKey, Func<double, string> show) =>
            double.IsNaN(M(p + key)) ? "–" : $"{show(M(p + key))} ({M(p + key) / M(floor + floorKey):0.00}×)";
        Row($"still loading screen, {LoadingFrom:0} s after the start", (p, _) => Share(M(p + "silent.loading")), _ => "", $"≤ {Share(OpeningStillGoal)}",
            M(shipped + "silent.loading") <= OpeningStillGoal);
        Row("the same with `--server none`", (p, _) => Share(M(p + "noserver.loading")), _ => "", $"≤ {Share(OpeningStillGoal)}",
            M(shipped + "noserver.loading") <= OpeningStillGoal);
        Row("the embedded server's part: the difference of the two", (p, _) => Share(M(p + "silent.loading") - M(p + "noserver.loading")), _ => "", "", null);
        Row("the embedded server's part: its threads' own time (Kestrel, the pool, the sockets, the hit writer; without the server, the pool's)",
            (p, _) => $"{FineShare(M(p + "silent.loading.server"))} ({FineShare(M(p + "noserver.loading.server"))})", _ => "", "≤ 0.1 %",
            M(shipped + "silent.loading.server") <= ServerGoal);
        Row("resident memory on the title", (p, fl) => Ratio(p, fl, "silent.rss", "bare.rss", Mb), p => Mb(M(p + "bare.rss")),
            $"≤ {MemoryGoal:0.00}×", M(shipped + "silent.rss") <= MemoryGoal * M(shipped + "bare.rss"));
        Row("the same with `--server none`", (p, fl) => Ratio(p, fl, "noserver.rss", "bare.rss", Mb), _ => "", "", null);
        Row("the same against a bare window drawing one picture (for scale)", (p, fl) => $"{M(p + "silent.rss") / M(fl + "picture.rss"):0.00}×",
            p => Mb(M(p + "picture.rss")), "", null);
        Row("time to the first frame", (p, fl) => Ratio(p, fl, "silent.first", "bare.first", Seconds), p => Seconds(M(p + "bare.first")),
            $"≤ {FirstFrameGoal}×", M(shipped + "silent.first") <= FirstFrameGoal * M(shipped + "bare.first"));
        Row("start button drawn", (p, _) => $"{Seconds(M(p + "silent.start"))}, {M(p + "silent.start") - M(p + "silent.first"):0.00} s after the first frame", _ => "", "", null);
        Row("bare window, still after its first frame (the floor of a still screen)", (_, _) => "", p => Share(M(p + "bare.idle")), "", null);
        Row("bare window redrawing at 60 Hz (for scale)", (_, _) => "", p => Share(M(p + "bare.redraw")), "", null);
        t.AppendLine();

        string s = shipped + "sound.", q = shipped + "silent.";
        string os = old is null ? "" : old.Key + ".sound.", oq = old is null ? "" : old.Key + ".silent.";
        t.AppendLine(CultureInfo.InvariantCulture, $"Every screen, {forms[0].Name}{(old is null ? "" : $", beside the {old.Name}")}:");
        t.AppendLine();
        string oldHead = old is null ? "" : " Raylib build: with sound | Raylib build: silent |";
        t.AppendLine($"| screen | with sound | floor: bare music player | beyond the floor | silent |{oldHead} goal | met |");
        t.AppendLine(old is null ? "|---|---|---|---|---|---|---|" : "|---|---|---|---|---|---|---|---|---|");
        double floor = M(shipped + "music.share");
        string OldCells(string key) => old is null ? "" : $" {Share(M(os + key))} | {Share(M(oq + key))} |";
        foreach (var (key, name, silentGoal) in new[]
        {
            ("loading", $"loading screen, still ({LoadingFrom:0} s after the start)", OpeningStillGoal), ("title", "title, still", OpeningStillGoal),
            ("album", "album, still", StillGoal), ("howto", "how-to, still", StillGoal), ("result", "result, still", StillGoal),
            ("board", "36-card board between taps (the clock's second)", StillGoal),
        })
        {
            double sv = M(s + key), qv = M(q + key);
            bool met = qv <= silentGoal && (!withSound || sv - floor <= StillGoal);
            t.AppendLine($"| {name} | {Share(sv)} | {Share(floor)} | {Share(sv - floor)} | {Share(qv)} |{OldCells(key)} ≤ {Share(StillGoal)} beyond the floor, ≤ {Share(silentGoal)} silent | {Yes(met)} |");
        }
        // Play is set against the build before the move to SDL3 when it was measured beside, as the machine's
        // speed moves this figure by more than the difference looked for; without it, against the old absolute goal.
        double fs = M(s + "flips"), fq = M(q + "flips");
        string playGoal = old is null ? $"≤ {PlayGoal * 100:0} %" : "no dearer than the Raylib build";
        bool playMet = old is null
            ? Math.Max(withSound ? fs : 0, fq) <= PlayGoal
            : fq <= M(oq + "flips") && (!withSound || fs <= M(os + "flips"));
        t.AppendLine($"| 36-card board, a pair turned every 1.25 s | {Share(fs)} | {Share(floor)} | {Share(fs - floor)} | {Share(fq)} |{OldCells("flips")} {playGoal} | {Yes(playMet)} |");
        if (withSound)
            t.AppendLine(CultureInfo.InvariantCulture, $"| resident memory on the title | {Mb(M(s + "rss"))} | | | {Mb(M(q + "rss"))} |{(old is null ? "" : $" {Mb(M(os + "rss"))} | {Mb(M(oq + "rss"))} |")} | |");
        t.AppendLine();

        t.AppendLine("Resident memory on the title, silent, by kind of mapping (`/proc/PID/smaps`), and the program's own count:");
        t.AppendLine();
        t.Append("| kind |");
        foreach (var f in forms)
        {
            if (f.Bare is not null) t.Append(CultureInfo.InvariantCulture, $" bare window, {f.Key.ToUpperInvariant()} |");
            t.Append(f.Bare is null ? $" {f.Name} |" : $" PipiPopo, {f.Key.ToUpperInvariant()} |");
        }
        t.AppendLine();
        t.Append("|---|");
        foreach (var f in forms) t.Append(f.Bare is null ? "---|" : "---|---|");
        t.AppendLine();
        void MapRow(string name, Func<string, string> bare, Func<string, string> game)
        {
            t.Append($"| {name} |");
            foreach (var f in forms)
            {
                if (f.Bare is not null) t.Append($" {bare(f.Key + ".")} |");
                t.Append($" {game(f.Key + ".")} |");
            }
            t.AppendLine();
        }
        foreach (var kind in MemoryMap.Kinds)
            MapRow(kind, p => Mb(M(p + "bare.map." + kind)), p => Mb(M(p + "silent.map." + kind)));
        MapRow("of which: managed heap (committed)", _ => "", p => $"{Mb(M(p + "silent.own.managed-heap"))} ({Mb(M(p + "silent.own.managed-committed"))})");
        MapRow("of which: textures (pictures, glyph atlas, kept picture of the window)", _ => "",
            p => $"{Mb(M(p + "silent.own.pictures"))}, {Mb(M(p + "silent.own.atlas"))}, {Mb(M(p + "silent.own.kept-picture"))}");
        MapRow("of which: the embedded server (against `--server none`)", _ => "", p => Mb(M(p + "silent.rss") - M(p + "noserver.rss")));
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
    static string Seconds(double s) => double.IsNaN(s) ? "–" : s.ToString("0.00 s", CultureInfo.InvariantCulture);
    static string Mb(double mb) => double.IsNaN(mb) ? "–" : mb.ToString("0 MB", CultureInfo.InvariantCulture);
    /// <summary>A share to the hundredth of a percent: one clock tick in 15 s is 0.07 %.</summary>
    static string FineShare(double share) => double.IsNaN(share) ? "–" : (share * 100).ToString("0.00 '%'", CultureInfo.InvariantCulture);

    static string Share(double share) => double.IsNaN(share) ? "–" : (share * 100).ToString("0.0 '%'", CultureInfo.InvariantCulture);
}
