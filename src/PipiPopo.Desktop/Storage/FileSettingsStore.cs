using System.Buffers;
using System.Globalization;
using System.Text.Json;
using PipiPopo.Platform.Services;
using PipiPopo.Desktop.Window;
using PipiPopo.Shell;

namespace PipiPopo.Desktop.Storage;

/// <summary>
/// The settings store kept in settings.json of the data folder. Each key is written with its type, so it reads
/// back as the type it was stored with:
/// <code>{ "recBestScr0": { "float": 9999 }, "setBgmFlag": { "int": 0 }, "setUUIDmock": { "string": "…" } }</code>
/// A float that is not finite is written as the text "NaN", "Infinity" or "-Infinity", since JSON has no such
/// numbers. Changes are written at the end of the frame they happened in (<see cref="SaveIfDirty"/>), or at
/// once by <see cref="Flush"/>, always atomically; a write that fails is retried, paced by <see cref="RetryClock"/>.
/// Reading forgives a byte order mark and trailing commas; an entry that cannot be read is dropped alone, and a
/// damaged file is kept aside under a new name before the good entries are written back.
/// </summary>
internal sealed class FileSettingsStore : ISettingsStore
{
    public const string FileName = "settings.json";
    /// <summary>Far above any settings file of ours (a few kilobytes); a document is read no further, and what follows it not at all.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;
    const string IntType = "int", FloatType = "float", StringType = "string";

    readonly TypedValues values = new();
    readonly IDebugLog log;
    readonly RetryClock retry;
    readonly ArrayBufferWriter<byte> buffer = new();
    bool dirty;
    // The keys changed since the last write that reached the disk, and why the last write did not.
    readonly HashSet<string> unsaved = new(StringComparer.Ordinal);
    string? lastError;

    public FileSettingsStore(string folder, IDebugLog log, Func<DateTime>? utcNow = null, Func<TimeSpan>? clock = null)
    {
        this.log = log;
        retry = new RetryClock(clock);
        Path = System.IO.Path.Combine(folder, FileName);
        AtomicFile.RemoveStale(Path, log);
        Load(utcNow ?? (() => DateTime.UtcNow));
    }

    public string Path { get; }
    public bool Dirty => dirty;
    /// <summary>Writes that failed since the start; each one is a try, so the pace of retries shows here.</summary>
    public int FailedWrites { get; private set; }
    public IReadOnlyDictionary<string, object> Snapshot => values.Snapshot;

    public bool HasKey(string key) => values.HasKey(key);
    public int GetInt(string key) => values.GetInt(key);
    public float GetFloat(string key) => values.GetFloat(key);
    public string GetString(string key) => values.GetString(key);

    public void SetInt(string key, int value)
    {
        values.Set(key, value);
        dirty = true;
        unsaved.Add(key);
    }

    public void SetFloat(string key, float value)
    {
        values.Set(key, value);
        dirty = true;
        unsaved.Add(key);
    }

    public void SetString(string key, string value)
    {
        values.Set(key, value);
        dirty = true;
        unsaved.Add(key);
    }

    /// <summary>Writes the file when something changed since the last write; the host calls it after each frame.</summary>
    public void SaveIfDirty()
    {
        if (dirty && retry.Due) Save();
    }

    /// <summary>Writes now, whatever the pace of retries says.</summary>
    public void Flush()
    {
        Save();
    }

    void Save()
    {
        try
        {
            AtomicFile.Write(Path, Serialize());
            dirty = false;
            unsaved.Clear();
            lastError = null;
            if (retry.Failing) log.Log("settings saved again");
            retry.Succeeded();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Stay dirty and try again later, but say so only once.
            FailedWrites++;
            lastError = e.Message;
            if (!retry.Failing) log.Warn($"settings not saved: {e.Message}");
            retry.Failed();
        }
    }

    /// <summary>
    /// Writes what is still unsaved one last time, at quit; when that fails too, the one line that says what is
    /// lost, a new best time by its mode and value. Null when everything is on the disk.
    /// </summary>
    public string? LastSave()
    {
        if (!dirty) return null;
        Save();
        if (!dirty) return null;
        var lost = new List<string>();
        int named = 0;
        for (int mode = 0; mode < BestModes.Length; mode++)
        {
            string key = Keys.BestScrKey(mode);
            if (!unsaved.Contains(key) || values.GetFloat(key) is not (var best and < DataMng.DefaultBestScr)) continue;
            lost.Add(string.Create(CultureInfo.InvariantCulture, $"the new best time {best:0.00} s of {BestModes[mode]}"));
            named++;
        }
        int others = unsaved.Count - named;
        if (named == 0) lost.Add(others == 1 ? "1 change" : $"{others} changes");
        else if (others > 0) lost.Add(others == 1 ? "1 other change" : $"{others} other changes");
        return $"{string.Join(" and ", lost)} could not be saved to {Path}: {lastError}";
    }

    static readonly string[] BestModes = ["the 8-card game", "the 16-card game"];

    ReadOnlySpan<byte> Serialize()
    {
        buffer.ResetWrittenCount();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, value) in values.Snapshot)
            {
                w.WriteStartObject(key);
                switch (value)
                {
                    case int i:
                        w.WriteNumber(IntType, i);
                        break;
                    case float f when float.IsFinite(f):
                        w.WriteNumber(FloatType, f);
                        break;
                    case float f:
                        w.WriteString(FloatType, f.ToString(CultureInfo.InvariantCulture));
                        break;
                    case string s:
                        w.WriteString(StringType, s);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return buffer.WrittenSpan;
    }

    void Load(Func<DateTime> utcNow)
    {
        if (!AtomicFile.Exists(Path)) return;
        string? damage = AtomicFile.ReadStored(Path, MaxFileBytes, ReadEntries);
        if (damage is null) return;
        AtomicFile.MoveAside(Path, utcNow(), log, damage, values.Count > 0 ? $"its {values.Count} good entries kept" : null);
        // What was salvaged goes back under the usual name at the next save.
        dirty = values.Count > 0;
    }

    /// <summary>Reads every entry it can; null when the file was whole, otherwise what was wrong with it.</summary>
    string? ReadEntries(byte[] bytes) => TolerantJson.ReadObject(bytes, ReadEntry, () => $"{values.Count} entries");

    bool ReadEntry(string key, ref Utf8JsonReader reader)
    {
        if (ReadValue(ref reader, out var why) is { } value)
        {
            switch (value)
            {
                case int i: values.Set(key, i); break;
                case float f: values.Set(key, f); break;
                case string s: values.Set(key, s); break;
            }
            return true;
        }
        log.Warn($"{FileName}: '{Messages.Cut(key)}' dropped: {why}");
        return false;
    }

    /// <summary>One <c>{ "type": value }</c> entry; leaves the reader on its last token.</summary>
    static object? ReadValue(ref Utf8JsonReader reader, out string why)
    {
        why = "";
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            reader.Skip();
            why = "no type";
            return null;
        }
        int depth = reader.CurrentDepth;
        if (!reader.Read() || reader.TokenType != JsonTokenType.PropertyName)
        {
            why = "no type";
            return null;
        }
        string type = reader.GetString()!;
        reader.Read();
        object? value = type switch
        {
            IntType when reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int i) => i,
            FloatType when reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out float f) => f,
            FloatType when reader.TokenType == JsonTokenType.String
                           && float.TryParse(reader.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f) => f,
            StringType when reader.TokenType == JsonTokenType.String => reader.GetString()!,
            _ => null,
        };
        if (value is null) why = type is IntType or FloatType or StringType ? $"not a valid {type}" : $"the unknown type '{Messages.Cut(type)}'";
        reader.Skip();
        Next(ref reader);
        if (reader.TokenType != JsonTokenType.EndObject)
        {
            why = "more than one type";
            value = null;
        }
        // Past anything else the entry holds, to its closing brace.
        while (!(reader.TokenType == JsonTokenType.EndObject && reader.CurrentDepth == depth))
        {
            reader.Skip();
            Next(ref reader);
        }
        return value;
    }

    static void Next(ref Utf8JsonReader reader)
    {
        if (!reader.Read()) throw new InvalidDataException("the file ends inside an entry");
    }
}
