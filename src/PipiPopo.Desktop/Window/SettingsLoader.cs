using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Configuration.Memory;
using PipiPopo.Shell;

namespace PipiPopo.Desktop.Window;

/// <summary>
/// Builds the app settings in layers: the built-in defaults, then appsettings.json beside the program, then
/// environment variables PIPIPOPO_&lt;Name&gt;, then --set NAME=VALUE, each layer over the one before. Names are
/// those of <see cref="AppSettings"/>, ignoring case; an unknown name in the file or on the command line is an
/// error, so a typo never goes unnoticed. Values are read by name through the configuration's indexer, with
/// no reflection, so a trimmed build reads them alike.
/// </summary>
internal static class SettingsLoader
{
    public const string FileName = "appsettings.json";
    public const string EnvironmentPrefix = "PIPIPOPO_";

    /// <summary>One setting: its name, the kind of value the file must give, and how its text lands in the settings.</summary>
    sealed record Setting(string Name, JsonValueKind Kind, Func<AppSettings, string, AppSettings?> Apply);

    static Setting Text(string name, Func<AppSettings, string, AppSettings> apply) => new(name, JsonValueKind.String, apply);

    static Setting Whole(string name, Func<AppSettings, int, AppSettings> apply) =>
        new(name, JsonValueKind.Number,
            (s, v) => int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? apply(s, n) : null);

    static Setting Flag(string name, Func<AppSettings, bool, AppSettings> apply) =>
        new(name, JsonValueKind.True, (s, v) => bool.TryParse(v, out bool b) ? apply(s, b) : null);

    static readonly Setting[] Settings =
    [
        Text(nameof(AppSettings.AppInfoBase), (s, v) => s with { AppInfoBase = v }),
        Text(nameof(AppSettings.PrivacyBase), (s, v) => s with { PrivacyBase = v }),
        Text(nameof(AppSettings.AnalyticsEndpoint), (s, v) => s with { AnalyticsEndpoint = v }),
        Text(nameof(AppSettings.AnalyticsPropertyId), (s, v) => s with { AnalyticsPropertyId = v }),
        Text(nameof(AppSettings.WebDefaultPage), (s, v) => s with { WebDefaultPage = v }),
        Text(nameof(AppSettings.StoreShortLink), (s, v) => s with { StoreShortLink = v }),
        Text(nameof(AppSettings.ContactMail), (s, v) => s with { ContactMail = v }),
        Text(nameof(AppSettings.LeaderboardMode0), (s, v) => s with { LeaderboardMode0 = v }),
        Text(nameof(AppSettings.LeaderboardMode1), (s, v) => s with { LeaderboardMode1 = v }),
        Text(nameof(AppSettings.Achievement), (s, v) => s with { Achievement = v }),
        Text(nameof(AppSettings.Achievement8), (s, v) => s with { Achievement8 = v }),
        Text(nameof(AppSettings.Achievement16), (s, v) => s with { Achievement16 = v }),
        Text(nameof(AppSettings.ReviewRequestError), (s, v) => s with { ReviewRequestError = v }),
        Text(nameof(AppSettings.TrackingStatus), (s, v) => s with { TrackingStatus = v }),
        Whole(nameof(AppSettings.ServerTimeOutSeconds), (s, v) => s with { ServerTimeOutSeconds = v }),
        Text(nameof(AppSettings.OfficialAccountUrl), (s, v) => s with { OfficialAccountUrl = v }),
        Text(nameof(AppSettings.StoreBase), (s, v) => s with { StoreBase = v }),
        Flag(nameof(AppSettings.ParentalGate), (s, v) => s with { ParentalGate = v }),
    ];

    /// <summary>The names of every setting, as the properties spell them.</summary>
    public static IEnumerable<string> Names => Settings.Select(s => s.Name);

    static string ValidNames => string.Join(", ", Names);

    /// <param name="environment">The process's variables; null reads them from the process itself.</param>
    public static AppSettings Load(string? filePath, IEnumerable<KeyValuePair<string, string>>? environment,
        IEnumerable<KeyValuePair<string, string>> commandLine)
    {
        var (config, file, _, set) = Layers(filePath, environment, commandLine);
        if (file is not null) CheckFile(filePath!, file);
        foreach (var name in set.GetChildKeys([], null))
            if (Find(name) is null) throw new SettingsException($"unknown setting '{Messages.Cut(name)}' (valid: {ValidNames})");

        var settings = AppSettings.Default;
        foreach (var s in Settings)
        {
            if (config[s.Name] is not { } text) continue;
            settings = s.Apply(settings, text)
                ?? throw new SettingsException($"settings: {s.Name} must be {(s.Kind == JsonValueKind.True ? "true or false" : "a whole number")}, not '{Messages.Cut(text)}'");
        }
        return settings;
    }

    /// <summary>
    /// The settings the user gave through the environment or --set (property names), which the host leaves
    /// alone when it points addresses at the server of its choice.
    /// </summary>
    /// <param name="environment">The process's variables; null reads them from the process itself.</param>
    public static IReadOnlySet<string> UserSet(IEnumerable<KeyValuePair<string, string>>? environment,
        IEnumerable<KeyValuePair<string, string>> commandLine)
    {
        var (_, _, env, set) = Layers(null, environment, commandLine);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in Settings)
            if (env.TryGet(s.Name, out _) || set.TryGet(s.Name, out _)) names.Add(s.Name);
        return names;
    }

    /// <summary>
    /// Every name of the file is a setting, with a value of its kind: the layers hold only text, and a number
    /// where an address belongs is a mistake in the file.
    /// </summary>
    static void CheckFile(string filePath, IConfigurationProvider file)
    {
        foreach (var name in file.GetChildKeys([], null).Distinct(StringComparer.OrdinalIgnoreCase))
        {
            if (Find(name) is null) throw new SettingsException($"{filePath}: unknown setting '{Messages.Cut(name)}'");
            if (!file.TryGet(name, out _)) throw new SettingsException($"{filePath}: '{name}' must be a single value");
        }
        using var json = JsonDocument.Parse(File.ReadAllBytes(filePath),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        foreach (var entry in json.RootElement.EnumerateObject())
            if (Find(entry.Name) is { } s && entry.Value.ValueKind != s.Kind && !(s.Kind == JsonValueKind.True && entry.Value.ValueKind == JsonValueKind.False))
                throw new SettingsException($"{filePath}: '{s.Name}' must be {s.Kind switch { JsonValueKind.Number => "a number", JsonValueKind.True => "true or false", _ => "a text" }}");
    }

    static Setting? Find(string name) => Array.Find(Settings, s => s.Name.Equals(name, StringComparison.OrdinalIgnoreCase));

    /// <summary>The file (when there is one), the environment and --set, in that order, the last one winning.</summary>
    static (IConfigurationRoot All, IConfigurationProvider? File, IConfigurationProvider Environment, IConfigurationProvider Set) Layers(
        string? filePath, IEnumerable<KeyValuePair<string, string>>? environment, IEnumerable<KeyValuePair<string, string>> commandLine)
    {
        var builder = new ConfigurationBuilder();
        bool hasFile = filePath is not null && File.Exists(filePath);
        if (hasFile) builder.AddJsonFile(Path.GetFullPath(filePath!), optional: false, reloadOnChange: false);
        if (environment is null) builder.AddEnvironmentVariables(EnvironmentPrefix);
        else
        {
            // Other PIPIPOPO_ variables (the content folder) are not settings; reading only known names passes them over.
            builder.Add(new MemoryConfigurationSource
            {
                InitialData = environment
                    .Where(e => e.Key.StartsWith(EnvironmentPrefix, StringComparison.Ordinal))
                    .Select(e => new KeyValuePair<string, string?>(e.Key[EnvironmentPrefix.Length..], e.Value)),
            });
        }
        builder.Add(new MemoryConfigurationSource { InitialData = commandLine.Select(c => new KeyValuePair<string, string?>(c.Key, c.Value)) });
        IConfigurationRoot root;
        try
        {
            root = builder.Build();
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or IOException)
        {
            var inner = e;
            while (inner.InnerException is not null) inner = inner.InnerException;
            throw new SettingsException($"{filePath}: {Messages.Cut(inner.Message)}");
        }
        var providers = root.Providers.ToList();
        return (root, hasFile ? providers[0] : null, providers[^2], providers[^1]);
    }
}

/// <summary>A settings file or value that cannot be used; the message names it.</summary>
internal sealed class SettingsException(string message) : Exception(message);
