using System.Globalization;
using PipiPopo.Platform.Services;

namespace PipiPopo.Desktop.Window;

/// <summary>What the window was started with.</summary>
internal sealed record DesktopOptions
{
    public DeviceProfile Device { get; init; } = DeviceProfile.Default;
    public PlatformKind Platform { get; init; } = PlatformKind.Android;
    public bool Japanese { get; init; }
    public int? Seed { get; init; }
    public string? DataDir { get; init; }
    /// <summary>Quit after this many frames (tests, screenshots).</summary>
    public int? Frames { get; init; }
    /// <summary>Save the device screen to this PNG when the window closes.</summary>
    public string? Screenshot { get; init; }
    public (int Width, int Height)? Window { get; init; }
    /// <summary>Take test commands on standard input and answer on standard output.</summary>
    public bool Control { get; init; }
    /// <summary>App settings given on the command line, applied after the file and the environment.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Settings { get; init; } = [];
    /// <summary>The app-info server the app talks to (--server, --scenario).</summary>
    public ServerChoice Server { get; init; } = ServerChoice.Default;
    /// <summary>Every log line on standard error too, not only the start line, warnings and errors.</summary>
    public bool Verbose { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }
}

/// <summary>
/// One command-line option: its name (and a short alias), the value it takes (none for a flag), its --help
/// text, and what it does with the value: null when it took it, else the one-line error.
/// </summary>
internal sealed record CommandOption(string Name, string? Value, string Help, Func<CommandLine.Parsing, string, string?> Apply,
    string? Alias = null)
{
    /// <summary>
    /// The left column of the help table. The alias is not part of it.
    /// </summary>
    public string Usage => Value is null ? Name : Name + " " + Value;
}

/// <summary>Reads the command line. A wrong value gives one line naming what is valid, and exit code 2.</summary>
internal static class CommandLine
{
    public const int UsageExitCode = 2;
    /// <summary>Linux's PATH_MAX, the most of the systems we run on.</summary>
    const int MaxPathLength = 4096;

    /// <summary>What has been read so far; --set adds up and --scenario is checked once --server is known.</summary>
    internal sealed class Parsing(DesktopOptions start)
    {
        /// <summary>
        /// Replaced by a changed copy with each option that is accepted, so when an option is
        /// repeated the last one counts.
        /// </summary>
        public DesktopOptions Result = start;
        /// <summary>
        /// Collected apart from Result and attached at the end of Parse. Repeated names are all
        /// kept, in the order given.
        /// </summary>
        public readonly List<KeyValuePair<string, string>> Settings = [];
        public string? Scenario;
    }

    /// <summary>
    /// Builds an option without a value. The null Value is what makes Parse refuse
    /// "--name=something", and the text handed to Apply is ignored, so a flag itself cannot fail.
    /// </summary>
    static CommandOption Flag(string name, string help, Func<DesktopOptions, DesktopOptions> set, string? alias = null) =>
        new(name, null, help, (p, _) => { p.Result = set(p.Result); return null; }, alias);

    /// <summary>A value from a fixed list of words, any case; another word names the list.</summary>
    static CommandOption Choice(string name, string value, string help, string what, params (string Word, Func<DesktopOptions, DesktopOptions> Set)[] words) =>
        new(name, value, help, (p, v) =>
        {
            // The words are both the test and the list in the error message, so a word added to
            // the table is accepted and named at once.
            foreach (var (word, set) in words)
                if (v.Equals(word, StringComparison.OrdinalIgnoreCase))
                {
                    p.Result = set(p.Result);
                    return null;
                }
            return $"unknown {what} '{Messages.Cut(v)}' (valid: {string.Join(", ", words.Select(w => w.Word))})";
        });

    /// <summary>Every option in the order --help lists them; a new option is one entry here.</summary>
    static readonly CommandOption[] Options =
    [
        new("--device", "NAME", """
            phone-tall (1080x2340, default), phone (1080x1920),
            phone-small (640x960), tablet (1536x2048), or a screen
            WxH[:MODEL] such as 720x1440 or 1536x2048:iPad8,1
            """, (p, v) =>
            {
                if ((DeviceProfile.Find(v) ?? DeviceProfile.Parse(v)) is not { } device)
                    return $"unknown device '{Messages.Cut(v)}' (valid: {DeviceProfile.Names}, WxH or WxH:MODEL)";
                p.Result = p.Result with { Device = device };
                return null;
            }),
        Choice("--platform", "NAME", "android (default), ios or desktop", "platform",
            ("android", o => o with { Platform = PlatformKind.Android }),
            ("ios", o => o with { Platform = PlatformKind.IOS }),
            ("desktop", o => o with { Platform = PlatformKind.Desktop })),
        Choice("--lang", "LANG", "ja or en (default: the system language)", "language",
            ("ja", o => o with { Japanese = true }),
            ("en", o => o with { Japanese = false })),
        new("--seed", "N", "deal the cards reproducibly from seed N", (p, v) =>
            {
                if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                    return $"--seed needs a whole number, not '{Messages.Cut(v)}'";
                p.Result = p.Result with { Seed = seed };
                return null;
            }),
        new("--data-dir", "DIR", "keep settings, log and scores in DIR (cache in DIR/cache)", (p, v) =>
            {
                if (v.Length == 0) return "--data-dir needs a folder";
                // The runtime reads the arguments as UTF-8 and puts U+FFFD for bytes that are not: the folder
                // named would be another one than the one given.
                if (v.Contains('\uFFFD')) return $"--data-dir '{Messages.Cut(v)}' is not valid UTF-8 (each bad byte shows as \uFFFD); give the folder's name as UTF-8";
                if (v.Contains('\0')) return $"--data-dir needs a folder, not '{Messages.Cut(v.Replace('\0', '?'))}'";
                string full = Path.GetFullPath(v);
                // No system takes a longer path, and every later line would repeat it whole.
                if (full.Length > MaxPathLength) return $"--data-dir '{Messages.Cut(full)}' is longer than any folder's path can be ({full.Length} characters)";
                p.Result = p.Result with { DataDir = full };
                return null;
            }),
        new("--set", "NAME=VALUE", "override an app setting (also PIPIPOPO_<NAME>=VALUE)", (p, v) =>
            {
                int at = v.IndexOf('=');
                if (at <= 0) return $"--set needs NAME=VALUE, not '{Messages.Cut(v)}'";
                p.Settings.Add(new(v[..at], v[(at + 1)..]));
                return null;
            }),
        new("--window", "WxH", "initial window size in pixels (default: fits the screen)", (p, v) =>
            {
                if (ParseSize(v) is not { } size) return $"--window needs WIDTHxHEIGHT, each 100 to 10000, not '{Messages.Cut(v)}'";
                p.Result = p.Result with { Window = size };
                return null;
            }),
        new("--server", "WHERE", """
            embedded (default: an app-info server inside this program),
            none (every request fails at once, as without network),
            or the http(s) address of an app-info server
            """, (p, v) =>
            {
                if (ParseServer(v) is not { } server) return $"unknown server '{Messages.Cut(v)}' (valid: embedded, none, or an http or https address)";
                p.Result = p.Result with { Server = server };
                return null;
            }),
        new("--scenario", "NAME", """
            the embedded server's records: a shipped scenario
            (normal by default, update, maintenance, news, ...) or a file
            """, (p, v) =>
            {
                p.Scenario = v;
                return null;
            }),
        new("--frames", "N", "quit after N frames of the game clock (N/60 s of app time)", (p, v) =>
            {
                if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames <= 0)
                    return $"--frames needs a positive whole number, not '{Messages.Cut(v)}'";
                p.Result = p.Result with { Frames = frames };
                return null;
            }),
        new("--screenshot", "PATH", "save the device screen as a PNG when the window closes", (p, v) =>
            {
                if (!v.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return $"--screenshot needs a path ending in .png, not '{Messages.Cut(v)}'";
                if (v.Contains('\0')) return $"--screenshot needs a path, not '{Messages.Cut(v.Replace('\0', '?'))}'";
                string full = Path.GetFullPath(v);
                // Said now rather than at quit, when the game is over; and a folder of the user's is theirs to make.
                if (Path.GetDirectoryName(full) is { } folder && !Directory.Exists(folder))
                    return $"--screenshot: there is no folder '{Messages.Cut(folder)}' to save into";
                p.Result = p.Result with { Screenshot = full };
                return null;
            }),
        Flag("--verbose", "print every log line on the terminal, not only warnings", o => o with { Verbose = true }),
        Flag("--control", "read test commands on standard input (see below)", o => o with { Control = true }),
        Flag("--version", "print the version and exit", o => o with { Version = true }),
        Flag("--help", "print this text and exit", o => o with { Help = true }, alias: "-h"),
    ];

    /// <summary>
    /// Leads from each name and alias to its option, in exact case: "--Help" is unknown. Static
    /// fields are initialised in the order they are written, so this and HelpText must stay below
    /// Options. A name used twice makes ToDictionary throw as soon as the class is first used.
    /// </summary>
    static readonly Dictionary<string, CommandOption> ByName = Options
        .SelectMany(o => o.Alias is null ? [(o.Name, o)] : new[] { (o.Name, o), (o.Alias, o) })
        .ToDictionary(e => e.Item1, e => e.o, StringComparer.Ordinal);

    public static readonly string HelpText = """
        Usage: pipipopo [options]

        Plays PipiPopo in a window that emulates a phone or tablet screen.

        """ + "\n" + HelpTable.Format(Options.Select(o => (o.Usage, o.Help))) + "\n" + """

        Mouse, touch and pen taps are taps. Keys: Escape is the phone's back key; in
        fullscreen it leaves fullscreen and does nothing else. Arrows move a focus ring
        over the buttons and cards, Enter or Space taps the focused one. F11 or
        Alt+Enter switches fullscreen. A gamepad's d-pad and left stick move the ring,
        A (south) and Start tap, B (east) is the back key. Closing the window quits;
        with the game kept in front (the grown-ups' corner) it stays fullscreen and
        quitting asks through the grown-ups' gate.

        One game runs per data folder: a second start on the same folder brings the
        running window to the front and exits with code 0.

        Runs on Linux with X11 or Wayland (native Wayland where the session has it,
        X11 otherwise), on x86-64 and ARM64 (ARM64 tried only under qemu); on
        Windows 10 and 11, 64-bit (tried only under Wine); on macOS 14 or later on
        Apple silicon (built, not run).

        Test commands (with --control), one a line; each answer is one line on standard output:
        """ + "\n" + Control.ControlChannel.Help + "\n" + """
        Once the first frame is on the screen the program says: shown
        When the loop ends the program says: stopped STEPS SECONDS
        """;

    /// <summary>
    /// Just one half of the result is non-null: the options when all arguments were accepted, else
    /// the error. Options read before an error are dropped.
    /// </summary>
    public static (DesktopOptions? Options, string? Error) Parse(IReadOnlyList<string> args, CultureInfo uiCulture)
    {
        var p = new Parsing(new DesktopOptions { Japanese = uiCulture.TwoLetterISOLanguageName == "ja" });
        string? error = null;
        // The index also moves inside the loop when an option takes the following argument as its
        // value. That argument is taken as it stands, even with a leading dash, which is how
        // "--seed -5" works.
        for (int i = 0; i < args.Count && error is null; i++)
        {
            string arg = args[i];
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Splits "--name=value" at the first '=', so "--set=a=b" becomes --set with "a=b". The
            // position must be past 2 for a name to be left: "--=x" stays whole and is reported as
            // unknown, as is "-h=1", which has a single dash.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            // The message quotes the argument as typed, since arg may have lost its value by now.
            if (!ByName.TryGetValue(arg, out var option)) error = $"unknown option '{Messages.Cut(args[i])}' (see --help)";
            // A flag takes no value: "--control=no" must not quietly mean "--control".
            else if (option.Value is null) error = inline is null ? option.Apply(p, "") : $"{arg} takes no value, not '{Messages.Cut(inline)}'";
            // The value of the option: after '=' or the next argument.
            else if (inline is not null) error = option.Apply(p, inline);
            else if (i + 1 < args.Count) error = option.Apply(p, args[++i]);
            else error = $"{arg} needs a value";
        }
        var o = p.Result;
        // Skipped after an error so that the first message is kept. A scenario that resolves to a
        // file is stored in the chosen server; otherwise the resolver's own message becomes the
        // error.
        if (error is null && p.Scenario is { } scenario)
        {
            // Only the embedded server has records to choose.
            if (o.Server.Kind != ServerKind.Embedded) error = "--scenario needs --server embedded";
            else if (LocalAppInfoServer.ResolveScenario(scenario) is { Path: { } file }) o = o with { Server = o.Server with { ScenarioFile = file } };
            else error = LocalAppInfoServer.ResolveScenario(scenario).Error;
        }
        return error is null ? (o with { Settings = p.Settings }, null) : (null, error);
    }

    /// <summary>
    /// Gives null for anything that is not one of the two words or a usable address; the --server
    /// entry turns that into its message.
    /// </summary>
    static ServerChoice? ParseServer(string v)
    {
        if (v.Equals("embedded", StringComparison.OrdinalIgnoreCase)) return ServerChoice.Default;
        if (v.Equals("none", StringComparison.OrdinalIgnoreCase)) return new ServerChoice(ServerKind.None);
        // Only a plain origin or path of an http(s) server: its addresses are built by appending to it.
        return Uri.TryCreate(v, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"
               && uri.Query.Length == 0 && uri.Fragment.Length == 0 && uri.UserInfo.Length == 0
            ? new ServerChoice(ServerKind.Url, v.TrimEnd('/'))
            : null;
    }

    /// <summary>
    /// Reads "720x1440" as (720, 1440) and gives null for anything else.
    /// </summary>
    static (int, int)? ParseSize(string v)
    {
        int x = v.IndexOfAny(['x', 'X']);
        // Covers both a missing separator (-1) and a missing width (0).
        if (x <= 0) return null;
        if (!int.TryParse(v.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)) return null;
        // Only digits may follow the first x, so "100x200x300" and "100x" both fail here.
        if (!int.TryParse(v.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return null;
        // Both limits are inclusive and apply to each side separately.
        return w is >= 100 and <= 10000 && h is >= 100 and <= 10000 ? (w, h) : null;
    }
}
