namespace PipiPopo.Desktop.Window;

/// <summary>Outside text quoted in a message or a log line.</summary>
internal static class Messages
{
    /// <summary>Longer quotes are cut: a line must stay a line, whatever a file or an argument holds.</summary>
    public const int MaxQuoted = 80;

    public static string Cut(string? text) =>
        text is null ? "" : text.Length <= MaxQuoted ? text : string.Concat(text.AsSpan(0, MaxQuoted), "…");
}
