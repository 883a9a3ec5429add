namespace PipiPopo.Platform.Services;

/// <summary>
/// The values of a settings store: each key keeps the type it was stored with, and a read as another type
/// reads as missing (0, 0.0 or the empty text), as <see cref="ISettingsStore"/> says. The stores keep their
/// values here and add how they last.
/// </summary>
public sealed class TypedValues
{
    readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    /// <summary>Every key with its int, float or string, in the order first stored.</summary>
    public IReadOnlyDictionary<string, object> Snapshot => values;
    public int Count => values.Count;

    public bool HasKey(string key) => values.ContainsKey(key);
    public int GetInt(string key) => values.TryGetValue(key, out var v) && v is int i ? i : 0;
    public float GetFloat(string key) => values.TryGetValue(key, out var v) && v is float f ? f : 0f;
    public string GetString(string key) => values.TryGetValue(key, out var v) && v is string s ? s : "";

    public void Set(string key, int value) => values[key] = value;
    public void Set(string key, float value) => values[key] = value;
    public void Set(string key, string value) => values[key] = value;
}
