namespace PipiPopo.AppInfoServer.Records;

/// <summary>
/// How one query misbehaves instead of answering from the records: a hang (accept, read the request, never
/// answer), a body of a given size, a raw reply text, an HTTP status. Status and Body combine; Hang wins.
/// </summary>
public sealed record ModeFault
{
    /// <summary>Large enough for every test of a reply-size cap, small enough that a typo cannot eat the memory.</summary>
    public const long MaxBytes = 64L * 1024 * 1024;

    public int? Status { get; init; }
    public string? Body { get; init; }
    public bool Hang { get; init; }
    public long? Bytes { get; init; }
}
