using PipiPopo.Platform.Services;

namespace PipiPopo.Platform.Headless;

/// <summary>
/// A settings store in memory. Each key keeps the type it was stored with. A test can hand the same store to a
/// second boot to play a second launch.
/// </summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public int FlushCount { get; private set; }
    /// <summary>Number of writes since the last flush.</summary>
    public int UnflushedWrites { get; private set; }

    public IReadOnlyDictionary<string, object> Snapshot => values;

    public bool HasKey(string key) => values.ContainsKey(key);
    public int GetInt(string key) => values.TryGetValue(key, out var v) && v is int i ? i : 0;
    public float GetFloat(string key) => values.TryGetValue(key, out var v) && v is float f ? f : 0f;
    public string GetString(string key) => values.TryGetValue(key, out var v) && v is string s ? s : "";

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value);

    void Set(string key, object value)
    {
        values[key] = value;
        UnflushedWrites++;
    }

    public void Flush()
    {
        FlushCount++;
        UnflushedWrites = 0;
    }
}
