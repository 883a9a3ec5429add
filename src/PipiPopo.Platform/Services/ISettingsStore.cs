namespace PipiPopo.Platform.Services;

/// <summary>
/// The persistent key-value store of ints, floats and strings. A missing key reads 0, 0.0 or the empty text;
/// a key read as another type than it was stored with reads as missing.
/// </summary>
public interface ISettingsStore
{
    bool HasKey(string key);
    int GetInt(string key);
    float GetFloat(string key);
    string GetString(string key);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);

    /// <summary>Writes every change to durable storage now.</summary>
    void Flush();
}
