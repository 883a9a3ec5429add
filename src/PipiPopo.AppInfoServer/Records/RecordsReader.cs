/*
 * Turns the text of a records file into an AppRecords, or throws a RecordsFileException that names
 * the faulty place. Read parses the JSON, turns down unknown sections, then builds each section
 * with the helpers below, which pass a path such as "Notices[2].OS" along for the message. The
 * first fault found ends the read, so a caller gets either a fully checked result or none. Nothing
 * is kept between calls.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace PipiPopo.AppInfoServer.Records;

/// <summary>
/// Reads a records file. Strict about its own frame (sections, bundles, faults) so that a typo of the maker is
/// reported rather than served; the fields of the records themselves are passed through untouched.
/// </summary>
public static class RecordsReader
{
    /// <summary>
    /// Names are compared by exact case. "Comment" is allowed here but its value is never read,
    /// which leaves the maker room for notes.
    /// </summary>
    static readonly string[] Sections = ["Comment", "Country", "CommonInfo", "Property", "Notices", "Faults", "DelaySeconds"];
    /// <summary>Long enough to play a distant server, short of the app's own time-out.</summary>
    public const double MaxDelaySeconds = 30;

    public static AppRecords Read(string json)
    {
        JsonObject root;
        try
        {
            // The JSON literal null parses to a null node and so ends in the same top-level fault
            // as a list or a number. That exception is not a JsonException, so it passes the catch
            // below with its own message.
            root = JsonNode.Parse(json, documentOptions: new()
                   {
                       // A key given twice would fail only later, where the record is read, and not as a broken file.
                       CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, AllowDuplicateProperties = false,
                   }) as JsonObject
                   ?? throw new RecordsFileException("the top level must be a JSON object");
        }
        catch (JsonException e)
        {
            throw new RecordsFileException($"not JSON ({e.Message})");
        }

        foreach (var (name, _) in root)
            if (Array.IndexOf(Sections, name) < 0)
                throw new RecordsFileException($"unknown section '{name}' (valid: {string.Join(", ", Sections)})");

        // A section that is absent or null counts as empty: no country text, no records, no
        // faults, no delays.
        return new AppRecords
        {
            Country = root["Country"] is { } c ? Text(c, "Country") : "",
            CommonInfo = Objects(root, "CommonInfo"),
            Property = Objects(root, "Property").Select((r, i) =>
            {
                // Called only for its check: AppInfoEndpoints reads Bundle as a string on each
                // property query, and a number there would throw in the middle of a request.
                // ToArray runs the check now rather than when the list is first walked.
                _ = Text(r["Bundle"], $"Property[{i}].Bundle");
                return r;
            }).ToArray(),
            Notices = Objects(root, "Notices").Select((n, i) => new Notice(
                Text(n["Bundle"], $"Notices[{i}].Bundle"),
                Text(n["OS"], $"Notices[{i}].OS"),
                OptionalText(n["DiscriptJP"], $"Notices[{i}].DiscriptJP"),
                OptionalText(n["DiscriptEN"], $"Notices[{i}].DiscriptEN"),
                OptionalText(n["LinkURL"], $"Notices[{i}].LinkURL"))).ToArray(),
            Faults = ReadFaults(root["Faults"]),
            Delays = ReadDelays(root["DelaySeconds"]),
        };
    }

    static JsonObject[] Objects(JsonObject root, string section)
    {
        // The indexer gives null both for a missing key and for a JSON null.
        if (root[section] is null) return [];
        if (root[section] is not JsonArray array) throw new RecordsFileException($"{section} must be a list of records");
        var result = new JsonObject[array.Count];
        // A null entry in the list fails here too, so the array handed on holds no nulls.
        for (int i = 0; i < array.Count; i++)
            result[i] = array[i] as JsonObject ?? throw new RecordsFileException($"{section}[{i}] must be a record (a JSON object)");
        return result;
    }

    /// <summary>
    /// Accepts only a JSON string and does not convert: 5 or true is refused. An empty string
    /// passes.
    /// </summary>
    static string Text(JsonNode? node, string where) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.String
            ? v.GetValue<string>()
            : throw new RecordsFileException($"{where} must be a text");

    static string? OptionalText(JsonNode? node, string where) => node is null ? null : Text(node, where);

    static Dictionary<QueryMode, ModeFault> ReadFaults(JsonNode? node)
    {
        var faults = new Dictionary<QueryMode, ModeFault>();
        if (node is null) return faults;
        if (node is not JsonObject obj) throw new RecordsFileException("Faults must map a mode to how it misbehaves");
        foreach (var (name, value) in obj)
        {
            // TryParse also takes numbers written as text, so "7" would parse to a value with no
            // name; IsDefined turns it down.
            if (!Enum.TryParse<QueryMode>(name, ignoreCase: false, out var mode) || !Enum.IsDefined(mode))
                throw new RecordsFileException($"Faults: unknown mode '{name}' (valid: {string.Join(", ", Enum.GetNames<QueryMode>())})");
            // An entry counts as a fault even when it is {}: FaultOf then returns a ModeFault with
            // nothing set, and FaultReply sends an empty 200 instead of the records.
            faults[mode] = ReadFault(value, $"Faults.{name}");
        }
        return faults;
    }

    /// <summary>One delay for every query, or one per query by its mode.</summary>
    static Dictionary<QueryMode, TimeSpan> ReadDelays(JsonNode? node)
    {
        var delays = new Dictionary<QueryMode, TimeSpan>();
        if (node is null) return delays;
        if (node is JsonObject obj)
        {
            foreach (var (name, value) in obj)
            {
                if (!Enum.TryParse<QueryMode>(name, ignoreCase: false, out var mode) || !Enum.IsDefined(mode))
                    throw new RecordsFileException($"DelaySeconds: unknown mode '{name}' (valid: {string.Join(", ", Enum.GetNames<QueryMode>())})");
                // Modes left out of the map get no entry, and DelayOf reads that as zero.
                delays[mode] = Delay(value, $"DelaySeconds.{name}");
            }
            return delays;
        }
        var all = Delay(node, "DelaySeconds");
        // A single number is spread over the modes: 1.5 holds back each of the four queries by 1.5
        // seconds.
        foreach (var mode in Enum.GetValues<QueryMode>()) delays[mode] = all;
        return delays;
    }

    /// <summary>
    /// Both ends are allowed: 0 and 30 pass, 30.5 and -1 do not. A null inside the map is refused
    /// as well, so a mode without delay is left out or set to 0.
    /// </summary>
    static TimeSpan Delay(JsonNode? node, string where) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<double>(out double s) && s is >= 0 and <= MaxDelaySeconds
            ? TimeSpan.FromSeconds(s)
            : throw new RecordsFileException($"{where} must be a number of seconds from 0 to {MaxDelaySeconds}, or a map of modes to such numbers");

    static ModeFault ReadFault(JsonNode? node, string where)
    {
        if (node is not JsonObject f) throw new RecordsFileException($"{where} must be a JSON object");
        var fault = new ModeFault();
        foreach (var (key, value) in f)
        {
            // The guarded arms take good values; a bad one falls through to the arm of the same
            // key that throws. Status 99 fails the range guard, skips on and is reported as not an
            // HTTP status. Body needs no guard because Text throws by itself. Each key adds its
            // field to a copy of the fault so far, so {"Status": 503, "Body": "busy"} ends with
            // both set, in either order.
            fault = key switch
            {
                "Status" when Number(value) is { } s && s is >= 100 and <= 599 => fault with { Status = (int)s },
                "Body" => fault with { Body = Text(value, $"{where}.Body") },
                "Hang" when value is JsonValue b && b.GetValueKind() is JsonValueKind.True or JsonValueKind.False => fault with { Hang = b.GetValue<bool>() },
                "Bytes" when Number(value) is { } n && n is >= 0 and <= ModeFault.MaxBytes => fault with { Bytes = n },
                "Status" => throw new RecordsFileException($"{where}.Status must be an HTTP status, 100 to 599"),
                "Hang" => throw new RecordsFileException($"{where}.Hang must be true or false"),
                "Bytes" => throw new RecordsFileException($"{where}.Bytes must be a size from 0 to {ModeFault.MaxBytes}"),
                _ => throw new RecordsFileException($"{where}: unknown field '{key}' (valid: Status, Body, Hang, Bytes)"),
            };
        }
        return fault;
    }

    /// <summary>
    /// Gives null for anything but a whole number that fits a long, so 200.5 or "200" fails the
    /// caller's guard. The range is left to the caller, which checks it before narrowing to int.
    /// </summary>
    static long? Number(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<long>(out long n) ? n : null;
}
