using PipiPopo.Platform.Services;

namespace PipiPopo.Testing.Platform;

/// <summary>
/// A settings store in memory. Each key keeps the type it was stored with. A test can hand the same store to a
/// second boot to play a second launch.
/// </summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    readonly TypedValues values = new();

    public int FlushCount { get; private set; }
    /// <summary>Number of writes since the last flush.</summary>
    public int UnflushedWrites { get; private set; }

    public IReadOnlyDictionary<string, object> Snapshot => values.Snapshot;

    public bool HasKey(string key) => values.HasKey(key);
    public int GetInt(string key) => values.GetInt(key);
    public float GetFloat(string key) => values.GetFloat(key);
    public string GetString(string key) => values.GetString(key);

    public void SetInt(string key, int value)
    {
        values.Set(key, value);
        UnflushedWrites++;
    }

    public void SetFloat(string key, float value)
    {
        values.Set(key, value);
        UnflushedWrites++;
    }

    public void SetString(string key, string value)
    {
        values.Set(key, value);
        UnflushedWrites++;
    }

    public void Flush()
    {
        FlushCount++;
        UnflushedWrites = 0;
    }
}
