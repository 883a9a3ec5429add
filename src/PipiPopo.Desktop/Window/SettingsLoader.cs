using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Configuration.Memory;
using PipiPopo.Desktop.Panels;
using PipiPopo.Platform.Services;
using PipiPopo.Shell;

namespace PipiPopo.Desktop.Window;

/// <summary>
/// Builds the app settings in layers: the built-in defaults, then appsettings.json beside the program, then
/// environment variables PIPIPOPO_&lt;Name&gt;, then --set NAME=VALUE, each layer over the one before. Names are
/// those of <see cref="AppSettings"/>, ignoring case; an unknown name in the file or on the command line is an
/// error, so a typo never goes unnoticed. The layers are bound onto the record by the configuration binder's
/// generated code, and the names and kinds of its properties come from the generated JSON contract: no
/// reflection, so a trimmed build reads them alike, and a new property is a setting with nothing else to add.
/// </summary>
internal static class SettingsLoader
{
    public const string FileName = "appsettings.json";
    public const string EnvironmentPrefix = "PIPIPOPO_";

    /// <summary>One setting: its name as the property spells it and the kind of value it takes.</summary>
    sealed record Setting(string Name, JsonValueKind Kind);

    static readonly Setting[] Settings = [.. SettingsJson.Default.AppSettings.Properties
        .Where(p => p.Set is not null)
        .Select(p => (p.Name, Type: Nullable.GetUnderlyingType(p.PropertyType) ?? p.PropertyType))
        .Select(p => new Setting(p.Name, p.Type == typeof(int) ? JsonValueKind.Number
            : p.Type == typeof(bool) ? JsonValueKind.True : JsonValueKind.String))];

    /// <summary>
    /// The values each whole-number setting may take: a number of the right kind can still be none the app can
    /// run with. Every whole-number setting has its range here; the type's start says so if one has not.
    /// </summary>
    static readonly Dictionary<string, (int Least, int Most)> Ranges = new(StringComparer.Ordinal)
    {
        // Zero or less times every query out at once; an hour is far past any server that still answers.
        [nameof(AppSettings.ServerTimeOutSeconds)] = (1, 3600),
        // Volumes are shares of the full loudness, in hundredths.
        [nameof(AppSettings.MusicVolume)] = (0, Prefs.FullVolume),
        [nameof(AppSettings.EffectsVolume)] = (0, Prefs.FullVolume),
    };

    /// <summary>The settings that take one of a few words, and those words.</summary>
    static readonly Dictionary<string, (Func<string, bool> Valid, string Words)> Words = new(StringComparer.Ordinal)
    {
        [nameof(AppSettings.ReviewRequestError)] = (t => DesktopReviewService.TryParseError(t, out _), string.Join(", ", Enum.GetNames<ReviewErrorCode>())),
        [nameof(AppSettings.TrackingStatus)] = (t => DesktopTrackingService.TryParseStatus(t, out _),
            string.Join(", ", Enum.GetNames<TrackingStatus>().Where(n => n != nameof(TrackingStatus.NotSupported)))),
    };

    static SettingsLoader()
    {
        foreach (var s in Settings)
            if (s.Kind == JsonValueKind.Number && !Ranges.ContainsKey(s.Name))
                throw new InvalidOperationException($"the whole-number setting {s.Name} has no range");
    }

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

        // Checked first, so that a wrong value is this one line rather than the binder's message. Only the
        // settings' own names reach the binder: other PIPIPOPO_ variables (the content folder) are not settings.
        var given = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (var s in Settings)
        {
            if (config[s.Name] is not { } text) continue;
            given[s.Name] = text;
            if (s.Kind == JsonValueKind.Number)
            {
                var (least, most) = Ranges[s.Name];
                if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                    throw new SettingsException($"settings: {s.Name} must be a whole number, not '{Messages.Cut(text)}'");
                if (n < least || n > most)
                    throw new SettingsException($"settings: {s.Name} must be from {least} to {most}, not {n}");
            }
            if (Words.TryGetValue(s.Name, out var words) && !words.Valid(text))
                throw new SettingsException($"settings: {s.Name} must be one of {words.Words}, not '{Messages.Cut(text)}'");
            if (s.Kind == JsonValueKind.True && !bool.TryParse(text, out _))
                throw new SettingsException($"settings: {s.Name} must be true or false, not '{Messages.Cut(text)}'");
        }
        var settings = new ConfigurationBuilder().AddInMemoryCollection(given).Build().Get<AppSettings>() ?? AppSettings.Default;
        if (settings.Problem() is { } problem) throw new SettingsException("settings: " + problem);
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
            if (!file.TryGet(name, out _)) throw new SettingsException($"{filePath}: '{Messages.Cut(name)}' must be a single value");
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
