using System.Globalization;
using System.Text;
using PipiPopo.AppInfoServer.Collect;
using PipiPopo.AppInfoServer.Records;

namespace PipiPopo.AppInfoServer;

/// <summary>
/// The standalone server's command line, one table entry per option with its help line; the help is made from
/// the table. Anything not in it is an error: one line, and exit code 2. Only the listening addresses go on
/// to the web host, so no other word can reach its configuration.
/// </summary>
public static partial class ServerCommandLine
{
    public const int UsageExitCode = 2;
    public const string DefaultUrls = "http://127.0.0.1:5080";
    public const string DefaultDataFolderName = "pipipopo-appinfo";
    /// <summary>The store's connection string can hold a password, so it comes from the environment or a file, never the process list.</summary>
    public const string StoreVariable = "PIPIPOPO_APPINFO_STORE";

    public sealed record Options(string RecordsFile, string DataFolder, string[] HostArgs, CollectSettings Collect, bool Verbose);

    /// <summary>What the command line asks for: options to run with, the help, or an error line.</summary>
    public sealed record Result(Options? Options, bool Help, string? Error);

    sealed class Draft
    {
        public string Scenario = Scenarios.Default;
        // The per-user data folder (~/.local/share on Linux), never the folder it was started from: dotnet run
        // starts in the source tree.
        public string Data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), DefaultDataFolderName);
        public string Urls = DefaultUrls;
        public string? StoreFile;
        public CollectSettings Collect = CollectSettings.Default;
        public bool Verbose, Help;
    }

    /// <summary>An option: its names, the word its value is shown as (null for a flag), its help, and what it sets (an error line or null).</summary>
    sealed record Option(string[] Names, string? Value, string Help, Func<Draft, string, string?> Apply);

    static readonly Option[] Table =
    [
        new(["--urls"], "URLS", $"addresses to listen on, separated by ';' (default {DefaultUrls})",
            (d, v) => { d.Urls = v; return BadAddress(v) is { } bad ? $"--urls: '{Shown(bad)}' is not an address to listen on (http://HOST:PORT)" : null; }),
        new(["--scenario"], "NAME|FILE", $"the records: a shipped scenario or the path of a records file (default {Scenarios.Default})",
            (d, v) => { d.Scenario = v; return null; }),
        new(["--data"], "DIR", $"the data folder, where collect.sqlite is kept (default ~/.local/share/{DefaultDataFolderName})",
            (d, v) => { if (v.Length == 0) return "--data needs a folder"; d.Data = Path.GetFullPath(v); return null; }),
        new(["--store-file"], "FILE", $"a file holding an Npgsql connection string: keep the hits in PostgreSQL (or set {StoreVariable})",
            (d, v) => { d.StoreFile = v; return v.Length == 0 ? "--store-file needs a file" : null; }),
        new(["--max-hits"], "N", $"the most hits kept, the oldest dropped first (default {CollectSettings.Default.MaxHits})",
            (d, v) => Number(v, "--max-hits", 1, n => d.Collect = d.Collect with { MaxHits = n })),
        new(["--hit-rate"], "N", $"hits a second one client address may send, 0 for no limit (default {CollectSettings.Default.HitsPerSecond})",
            (d, v) => Number(v, "--hit-rate", 0, n => d.Collect = d.Collect with { HitsPerSecond = (int)Math.Min(n, int.MaxValue) })),
        new(["--hit-burst"], "N", $"hits one client address may send at once (default {CollectSettings.Default.HitBurst})",
            (d, v) => Number(v, "--hit-burst", 1, n => d.Collect = d.Collect with { HitBurst = (int)Math.Min(n, int.MaxValue) })),
        new(["--verbose"], null, "the web host's own log down to its information lines",
            (d, _) => { d.Verbose = true; return null; }),
        new(["--help", "-h"], null, "this list",
            (d, _) => { d.Help = true; return null; }),
    ];

    public static string Help
    {
        get
        {
            var text = new StringBuilder("Usage: PipiPopo.AppInfoServer [options]\n")
                .Append("The app-info server on its own: the start-up queries, the app's pages and the analytics collector.\n\n");
            var shown = Table.Select(o => (Left: string.Join(", ", o.Names) + (o.Value is null ? "" : " " + o.Value), o.Help)).ToArray();
            int width = shown.Max(s => s.Left.Length) + 2;
            foreach (var (left, help) in shown) text.Append("  ").Append(left.PadRight(width)).Append(help).Append('\n');
            return text.ToString();
        }
    }

    public static Result Parse(IReadOnlyList<string> args, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var draft = new Draft();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i], name = arg;
            string? value = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) (name, value) = (arg[..eq], arg[(eq + 1)..]);
            var option = Array.Find(Table, o => o.Names.Contains(name, StringComparer.Ordinal));
            if (option is null)
                return Fail(arg.StartsWith('-') ? $"unknown option '{Shown(name)}' (see --help)" : $"unexpected argument '{Shown(arg)}' (see --help)");
            if (option.Value is null)
            {
                if (value is not null) return Fail($"{name} takes no value");
            }
            else if (value is null)
            {
                // A value that looks like an option is a forgotten value, not the value.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return Fail($"{name} needs a value");
                value = args[++i];
            }
            if (option.Apply(draft, value ?? "") is { } error) return Fail(error);
        }
        if (draft.Help) return new Result(null, true, null);

        var (file, scenarioError) = Scenarios.Resolve(draft.Scenario);
        if (file is null) return Fail(scenarioError!);
        string store = environment(StoreVariable) ?? "";
        if (draft.StoreFile is { } storeFile)
        {
            try
            {
                store = File.ReadAllText(storeFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Fail($"cannot read the store file {storeFile} ({e.Message})");
            }
        }
        store = store.Trim();
        if (store.Length > 0)
        {
            try
            {
                _ = new Npgsql.NpgsqlConnectionStringBuilder(store);
            }
            catch (ArgumentException e)
            {
                // Npgsql names the keyword, never the value, so a password stays out of the message.
                return Fail($"the store's connection string is not one Npgsql reads ({e.Message})");
            }
        }
        var collect = draft.Collect with { StoreConnection = store };
        return new Result(new Options(file, draft.Data, ["--urls", draft.Urls], collect, draft.Verbose), false, null);
    }

    /// <summary>
    /// The first address Kestrel would not read as written, or null. Kestrel reads a port it cannot parse as
    /// no port at all and listens on every interface at port 80, so the form is checked here first.
    /// </summary>
    static string? BadAddress(string urls)
    {
        var parts = urls.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return urls;
        return parts.FirstOrDefault(u => !ListenAddress().IsMatch(u) || ListenAddress().Match(u).Groups["port"] is { Success: true, Value: var port } && int.Parse(port, CultureInfo.InvariantCulture) > 65535);
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"^https?://(\[[0-9A-Fa-f:.]+\]|[A-Za-z0-9.*+_-]+)(:(?<port>[0-9]{1,5}))?/?$")]
    private static partial System.Text.RegularExpressions.Regex ListenAddress();

    static Result Fail(string error) => new(null, false, error);

    static string? Number(string value, string name, long least, Action<long> set)
    {
        if (!long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out long n) || n < least)
            return $"{name} needs a whole number of at least {least}, not '{Shown(value)}'";
        set(n);
        return null;
    }

    /// <summary>An argument as the error line shows it: one line, not too long.</summary>
    internal static string Shown(string text)
    {
        text = ServerLog.Escape(text);
        return text.Length <= 80 ? text : text[..80] + "…";
    }
}
