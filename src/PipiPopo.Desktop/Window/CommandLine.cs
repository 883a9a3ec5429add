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
    public bool Help { get; init; }
    public bool Version { get; init; }
}

/// <summary>Reads the command line. A wrong value gives one line naming what is valid, and exit code 2.</summary>
internal static class CommandLine
{
    public const int UsageExitCode = 2;

    public const string HelpText = """
        Usage: PipiPopo.Desktop [options]

        Plays PipiPopo in a window that emulates a phone or tablet screen.

          --device NAME        phone-tall (1080x2340, default), phone (1080x1920),
                               phone-small (640x960), tablet (1536x2048), or a screen
                               WxH[:MODEL] such as 720x1440 or 1536x2048:iPad8,1
          --platform NAME      android (default), ios or desktop
          --lang LANG          ja or en (default: the system language)
          --seed N             deal the cards reproducibly from seed N
          --data-dir DIR       keep settings, log and scores in DIR (cache in DIR/cache)
          --set NAME=VALUE     override an app setting (also PIPIPOPO_<NAME>=VALUE)
          --window WxH         initial window size in pixels (default: fits the screen)
          --server WHERE       embedded (default: an app-info server inside this program),
                               none (every request fails at once, as without network),
                               or the http(s) address of an app-info server
          --scenario NAME      the embedded server's records: a shipped scenario
                               (normal by default, update, maintenance, news, ...) or a file
          --frames N           quit after N frames
          --screenshot PATH    save the device screen as a PNG when the window closes
          --control            read test commands on standard input (see below)
          --version            print the version and exit
          --help               print this text and exit

        Keys: Escape is the phone's back key. Arrows move a focus ring over the buttons
        and cards, Enter or Space taps the focused one. F11 or Alt+Enter switches
        fullscreen. Closing the window quits.

        Test commands (with --control), one a line; each answer is one line on standard output:
          find NAME            node NAME x y w h   (device pixels, centre and size) or: none NAME
          nodes PREFIX         node lines of every visible node whose name starts with PREFIX, then: end
          viewport             viewport X Y SCALE WINDOW_W WINDOW_H   (device screen inside the window)
          pointer              pointer X Y   (where the window last saw the pointer, in device pixels)
          frame                frame STEPS SECONDS TURNS SHOWN VERSION   (app steps, app clock,
                               loop turns, the picture's version on screen and the newest one)
          wait SECONDS         waited STEPS SECONDS   (once the app clock has moved on that far)
          turns N              turned TURNS   (once the loop has read input N more times)
          speed X              speed X   (app seconds per real second, up to 20; for tests)
          pause / resume       paused / resumed   (the app clock stops and goes on; the window still answers)
          hold SECONDS         held STEPS SECONDS   (runs the app that much further, to the step, then pauses)
          redraw               redraw   (the next frame is drawn whole, nothing kept from the frames before)
          tap NAME             tapped NAME or: none NAME   (a touch at the node's centre)
          focus                focus NAME shown|hidden, or: focus none   (the keyboard focus)
          capture PATH         captured PATH   (the device screen at the end of the next frame)
          capture-frames PREFIX N   capture-frames started, then captured PREFIX-000.png ... one a frame (N up to 240)
          review               review requested   (runs the store review flow; its end is logged)
          tracking             tracking requested   (asks for tracking authorization; the status is logged)
          check-att            check-att done   (test hook: one call of the framework's tracking-panel check)
          capture-window PATH  captured PATH   (the window as it is shown, at its own size)
          quit                 closes the window
        Once the first frame is on the screen the program says: shown
        """;

    public static (DesktopOptions? Options, string? Error) Parse(IReadOnlyList<string> args, CultureInfo uiCulture)
    {
        var o = new DesktopOptions { Japanese = uiCulture.TwoLetterISOLanguageName == "ja" };
        var settings = new List<KeyValuePair<string, string>>();
        string? error = null;
        string? scenario = null;
        for (int i = 0; i < args.Count && error is null; i++)
        {
            string arg = args[i];
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            // The value of the option: after '=' or the next argument.
            bool Take(out string value)
            {
                if (inline is not null) value = inline;
                else if (i + 1 < args.Count) value = args[++i];
                else
                {
                    value = "";
                    error = $"{arg} needs a value";
                    return false;
                }
                return true;
            }

            // A flag takes no value: "--control=no" must not quietly mean "--control".
            bool Bare()
            {
                if (inline is null) return true;
                error = $"{arg} takes no value, not '{Messages.Cut(inline)}'";
                return false;
            }

            string v;
            switch (arg)
            {
                case "--help" or "-h":
                    if (Bare()) o = o with { Help = true };
                    break;
                case "--version":
                    if (Bare()) o = o with { Version = true };
                    break;
                case "--control":
                    if (Bare()) o = o with { Control = true };
                    break;
                case "--device":
                    if (!Take(out v)) break;
                    if ((DeviceProfile.Find(v) ?? DeviceProfile.Parse(v)) is { } device) o = o with { Device = device };
                    else error = $"unknown device '{Messages.Cut(v)}' (valid: {DeviceProfile.Names}, WxH or WxH:MODEL)";
                    break;
                case "--platform":
                    if (!Take(out v)) break;
                    PlatformKind? platform = v.ToLowerInvariant() switch
                    {
                        "android" => PlatformKind.Android,
                        "ios" => PlatformKind.IOS,
                        "desktop" => PlatformKind.Desktop,
                        _ => null,
                    };
                    if (platform is { } p) o = o with { Platform = p };
                    else error = $"unknown platform '{Messages.Cut(v)}' (valid: android, ios, desktop)";
                    break;
                case "--lang":
                    if (!Take(out v)) break;
                    if (v.Equals("ja", StringComparison.OrdinalIgnoreCase)) o = o with { Japanese = true };
                    else if (v.Equals("en", StringComparison.OrdinalIgnoreCase)) o = o with { Japanese = false };
                    else error = $"unknown language '{Messages.Cut(v)}' (valid: ja, en)";
                    break;
                case "--seed":
                    if (!Take(out v)) break;
                    if (int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed)) o = o with { Seed = seed };
                    else error = $"--seed needs a whole number, not '{Messages.Cut(v)}'";
                    break;
                case "--frames":
                    if (!Take(out v)) break;
                    if (int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) && frames > 0) o = o with { Frames = frames };
                    else error = $"--frames needs a positive whole number, not '{Messages.Cut(v)}'";
                    break;
                case "--window":
                    if (!Take(out v)) break;
                    if (ParseSize(v) is { } size) o = o with { Window = size };
                    else error = $"--window needs WIDTHxHEIGHT, each 100 to 10000, not '{Messages.Cut(v)}'";
                    break;
                case "--data-dir":
                    if (!Take(out v)) break;
                    if (v.Length > 0) o = o with { DataDir = Path.GetFullPath(v) };
                    else error = "--data-dir needs a folder";
                    break;
                case "--screenshot":
                    if (!Take(out v)) break;
                    if (v.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) o = o with { Screenshot = Path.GetFullPath(v) };
                    else error = $"--screenshot needs a path ending in .png, not '{Messages.Cut(v)}'";
                    break;
                case "--set":
                    if (!Take(out v)) break;
                    int at = v.IndexOf('=');
                    if (at > 0) settings.Add(new(v[..at], v[(at + 1)..]));
                    else error = $"--set needs NAME=VALUE, not '{Messages.Cut(v)}'";
                    break;
                case "--server":
                    if (!Take(out v)) break;
                    if (ParseServer(v) is { } server) o = o with { Server = server };
                    else error = $"unknown server '{v}' (valid: embedded, none, or an http or https address)";
                    break;
                case "--scenario":
                    if (!Take(out v)) break;
                    scenario = v;
                    break;
                default:
                    error = $"unknown option '{Messages.Cut(args[i])}' (see --help)";
                    break;
            }
        }
        if (error is null && scenario is not null)
        {
            // Only the embedded server has records to choose.
            if (o.Server.Kind != ServerKind.Embedded) error = "--scenario needs --server embedded";
            else if (LocalAppInfoServer.ResolveScenario(scenario) is { Path: { } file }) o = o with { Server = o.Server with { ScenarioFile = file } };
            else error = LocalAppInfoServer.ResolveScenario(scenario).Error;
        }
        return error is null ? (o with { Settings = settings }, null) : (null, error);
    }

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

    static (int, int)? ParseSize(string v)
    {
        int x = v.IndexOfAny(['x', 'X']);
        if (x <= 0) return null;
        if (!int.TryParse(v.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)) return null;
        if (!int.TryParse(v.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return null;
        return w is >= 100 and <= 10000 && h is >= 100 and <= 10000 ? (w, h) : null;
    }
}
