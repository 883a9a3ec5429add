using System.Globalization;
using System.Text.Json;

namespace PipiPopo.Framework;

/// <summary>
/// Reads fields of the server's records by the protocol's strict rules: an absent key reads as null, truth
/// values travel only as the text true or false, integers only inside texts.
/// </summary>
internal static class ReplyFields
{
    const NumberStyles IntegerInText = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;

    /// <summary>A string field, or null when absent or null; false when it holds another type.</summary>
    public static bool TryText(JsonElement record, string key, out string? value)
    {
        value = null;
        if (!record.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return true;
        if (v.ValueKind != JsonValueKind.String) return false;
        value = v.GetString();
        return true;
    }

    /// <summary>
    /// A string field, or a number in its text form (a server that writes 2 for "2" or 1.1 for "1.1"); null when
    /// absent or null; false for any other type.
    /// </summary>
    public static bool TryTextOrNumber(JsonElement record, string key, out string? value)
    {
        if (record.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number)
        {
            value = v.GetRawText();
            return true;
        }
        return TryText(record, key, out value);
    }

    /// <summary>The text true or false in any case, blanks around allowed; anything else, or none, is unusable.</summary>
    public static bool TryTruth(JsonElement record, string key, out bool value)
    {
        value = false;
        if (!TryText(record, key, out var text) || text is null) return false;
        return bool.TryParse(text.Trim(), out value);
    }

    /// <summary>"Data" as text: a string, or the text form of a number or truth value; none is unusable.</summary>
    public static bool TryData(JsonElement record, out string value)
    {
        value = "";
        if (!record.TryGetProperty("Data", out var v)) return false;
        switch (v.ValueKind)
        {
            case JsonValueKind.String: value = v.GetString()!; return true;
            case JsonValueKind.Number: value = v.GetRawText(); return true;
            case JsonValueKind.True: value = "True"; return true;
            case JsonValueKind.False: value = "False"; return true;
            default: return false;
        }
    }

    /// <summary>"width,height": two integers around the first comma; further parts are ignored.</summary>
    public static bool TrySize(string data, out (float Width, float Height) size)
    {
        size = default;
        var parts = data.Split(',');
        if (parts.Length < 2) return false;
        if (!int.TryParse(parts[0], IntegerInText, CultureInfo.InvariantCulture, out int w)) return false;
        if (!int.TryParse(parts[1], IntegerInText, CultureInfo.InvariantCulture, out int h)) return false;
        size = (w, h);
        return true;
    }
}
