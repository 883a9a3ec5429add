using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using PipiPopo.Shell;

namespace PipiPopo.Desktop.Window;

/// <summary>
/// Builds the app settings in layers: the built-in defaults, then appsettings.json beside the program, then
/// environment variables PIPIPOPO_&lt;Property&gt;, then --set NAME=VALUE. Names match the properties of
/// <see cref="AppSettings"/>, ignoring case; an unknown name is an error, so a typo never goes unnoticed.
/// </summary>
internal static class SettingsLoader
{
    public const string FileName = "appsettings.json";
    public const string EnvironmentPrefix = "PIPIPOPO_";

    static readonly System.Text.Json.Serialization.Metadata.JsonTypeInfo<AppSettings> Json =
        Services.DesktopJson.TypeInfo<AppSettings>(Services.DesktopJson.With(new() { PropertyNameCaseInsensitive = true }));

    public static AppSettings Load(string? filePath, IEnumerable<KeyValuePair<string, string>> environment,
        IEnumerable<KeyValuePair<string, string>> commandLine)
    {
        var merged = JsonSerializer.SerializeToNode(AppSettings.Default, Json)!.AsObject();
        var names = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var property in typeof(AppSettings).GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (property.CanWrite) names[property.Name] = property.Name;
        // Derived addresses are not settings of their own.
        foreach (var (name, _) in merged.ToArray())
            if (!names.ContainsKey(name)) merged.Remove(name);

        if (filePath is not null && File.Exists(filePath))
        {
            JsonObject file;
            try
            {
                file = JsonNode.Parse(File.ReadAllText(filePath))?.AsObject()
                    ?? throw new SettingsException($"{filePath}: not a JSON object");
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException)
            {
                throw new SettingsException($"{filePath}: {e.Message}");
            }
            foreach (var (name, value) in file)
            {
                if (!names.TryGetValue(name, out var known)) throw new SettingsException($"{filePath}: unknown setting '{Messages.Cut(name)}'");
                merged[known] = value?.DeepClone();
            }
        }

        foreach (var (key, value) in environment)
        {
            if (!key.StartsWith(EnvironmentPrefix, StringComparison.Ordinal)) continue;
            // Other PIPIPOPO_ variables (the content folder) are not app settings.
            if (names.TryGetValue(key[EnvironmentPrefix.Length..], out var known)) merged[known] = Typed(merged[known], value);
        }

        foreach (var (name, value) in commandLine)
        {
            if (!names.TryGetValue(name, out var known))
                throw new SettingsException($"unknown setting '{Messages.Cut(name)}' (valid: {string.Join(", ", names.Values)})");
            merged[known] = Typed(merged[known], value);
        }

        try
        {
            return merged.Deserialize(Json) ?? AppSettings.Default;
        }
        catch (JsonException e)
        {
            throw new SettingsException($"settings: {e.Message}");
        }
    }

    /// <summary>
    /// The settings the user gave through the environment or --set (property names), which the host leaves
    /// alone when it points addresses at the server of its choice.
    /// </summary>
    public static IReadOnlySet<string> UserSet(IEnumerable<KeyValuePair<string, string>> environment,
        IEnumerable<KeyValuePair<string, string>> commandLine)
    {
        var names = typeof(AppSettings).GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.CanWrite).ToDictionary(p => p.Name, p => p.Name, StringComparer.OrdinalIgnoreCase);
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (key, _) in environment)
            if (key.StartsWith(EnvironmentPrefix, StringComparison.Ordinal) && names.TryGetValue(key[EnvironmentPrefix.Length..], out var known))
                set.Add(known);
        foreach (var (name, _) in commandLine)
            if (names.TryGetValue(name, out var known)) set.Add(known);
        return set;
    }

    /// <summary>A text value as a JSON value of the kind the default has, so numbers stay numbers.</summary>
    static JsonNode? Typed(JsonNode? current, string text) =>
        current?.GetValueKind() switch
        {
            JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => JsonNode.Parse(text),
            _ => JsonValue.Create(text),
        };
}

/// <summary>A settings file or value that cannot be used; the message names it.</summary>
internal sealed class SettingsException(string message) : Exception(message);
