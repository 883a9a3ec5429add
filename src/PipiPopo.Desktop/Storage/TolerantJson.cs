using System.Text.Json;
using PipiPopo.Desktop.Window;

namespace PipiPopo.Desktop.Storage;

/// <summary>
/// Reads a stored file that is one JSON object entry by entry, so a damaged entry costs only itself: a byte order
/// mark, trailing commas and comments pass; what stands before the place where the file breaks is kept.
/// </summary>
internal static class TolerantJson
{
    /// <summary>The files we write nest two or three levels; anything deeper is not ours.</summary>
    const int MaxDepth = 8;

    public static readonly JsonReaderOptions Options = new()
    {
        AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = MaxDepth,
    };

    /// <summary>Reads one entry whose value the reader stands on; false when it (or part of it) was dropped.</summary>
    public delegate bool EntryReader(string key, ref Utf8JsonReader reader);

    /// <summary>
    /// Hands every entry of the top-level object to <paramref name="readEntry"/>. Null when the file was whole;
    /// otherwise what was wrong with it, for the one line that sets it aside. <paramref name="kept"/> names what was
    /// kept so far, for a file that breaks off.
    /// </summary>
    public static string? ReadObject(byte[] bytes, EntryReader readEntry, Func<string> kept)
    {
        var reader = new Utf8JsonReader(bytes, Options);
        bool whole = true;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return "unusable (not a JSON object)";
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string key = reader.GetString()!;
                reader.Read();
                whole &= readEntry(key, ref reader);
            }
            if (reader.TokenType != JsonTokenType.EndObject) throw new InvalidDataException("the object does not close");
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            // Entries before the damage stay; the rest of the file is lost.
            return $"damaged after {kept()} ({Messages.Cut(e.Message)})";
        }
        return whole ? null : "had entries that could not be used";
    }
}
