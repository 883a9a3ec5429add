using System.Buffers;
using System.Globalization;
using System.Text.Json;
using PipiPopo.Platform.Headless;
using PipiPopo.Platform.Services;

namespace PipiPopo.Desktop;

/// <summary>
/// The settings store kept in settings.json of the data folder. Each key is written with its type, so it reads
/// back as the type it was stored with:
/// <code>{ "recBestScr0": { "float": 9999 }, "setBgmFlag": { "int": 0 }, "setUUIDmock": { "string": "…" } }</code>
/// A float that is not finite is written as the text "NaN", "Infinity" or "-Infinity", since JSON has no such
/// numbers. Changes are written at the end of the frame they happened in (<see cref="SaveIfDirty"/>), or at
/// once by <see cref="Flush"/>, always atomically. A file that cannot be read is moved aside and the app starts
/// on defaults.
/// </summary>
internal sealed class FileSettingsStore : MemorySettingsStore
{
    public const string FileName = "settings.json";
    const string IntType = "int", FloatType = "float", StringType = "string";

    readonly IDebugLog log;
    readonly ArrayBufferWriter<byte> buffer = new();
    bool dirty;
    bool failing;

    public FileSettingsStore(string folder, IDebugLog log, Func<DateTime>? utcNow = null)
    {
        this.log = log;
        Path = System.IO.Path.Combine(folder, FileName);
        Load(utcNow ?? (() => DateTime.UtcNow));
    }

    public string Path { get; }
    public bool Dirty => dirty;

    protected override void Changed() => dirty = true;

    /// <summary>Writes the file when something changed since the last write; the host calls it after each frame.</summary>
    public void SaveIfDirty()
    {
        if (dirty) Save();
    }

    public override void Flush()
    {
        base.Flush();
        Save();
    }

    void Save()
    {
        try
        {
            AtomicFile.Write(Path, Serialize());
            dirty = false;
            if (failing) log.Log("settings saved again");
            failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Stay dirty and retry next frame, but say so only once.
            if (!failing) log.Log($"settings not saved: {e.Message}");
            failing = true;
        }
    }

    ReadOnlySpan<byte> Serialize()
    {
        buffer.ResetWrittenCount();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, value) in Values)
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
        if (!File.Exists(Path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(Path));
            var read = new Dictionary<string, object>(StringComparer.Ordinal);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not a JSON object");
            foreach (var entry in doc.RootElement.EnumerateObject()) read[entry.Name] = ReadValue(entry);
            foreach (var (k, v) in read) Values[k] = v;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or FormatException or InvalidOperationException
                                      or IOException or UnauthorizedAccessException)
        {
            log.Log($"settings.json unusable: {e.Message}");
            AtomicFile.MoveAside(Path, utcNow(), log);
        }
    }

    static object ReadValue(JsonProperty entry)
    {
        var v = entry.Value;
        if (v.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"'{entry.Name}' has no type");
        using var it = v.EnumerateObject();
        if (!it.MoveNext()) throw new InvalidDataException($"'{entry.Name}' has no type");
        var typed = it.Current;
        if (it.MoveNext()) throw new InvalidDataException($"'{entry.Name}' has more than one type");
        return typed.Name switch
        {
            IntType => typed.Value.GetInt32(),
            FloatType when typed.Value.ValueKind == JsonValueKind.String =>
                float.Parse(typed.Value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture),
            FloatType => typed.Value.GetSingle(),
            StringType => typed.Value.GetString() ?? throw new InvalidDataException($"'{entry.Name}' is not text"),
            _ => throw new InvalidDataException($"'{entry.Name}' has the unknown type '{typed.Name}'"),
        };
    }
}
