namespace PipiPopo.AppInfoServer.Collect;

/// <summary>
/// Where accepted hits are kept. <see cref="HitStore"/> (SQLite in the data folder) is the default; a second
/// store is another class behind this interface, chosen by the store setting. Only <see cref="HitWriter"/>
/// adds hits, one batch per transaction, one batch at a time unless the store's <see cref="Writers"/> says more.
/// </summary>
public interface IHitStore : IDisposable
{
    /// <summary>Where the hits are, for the log: never a password.</summary>
    string Describe { get; }

    /// <summary>The kind of store ("PostgreSQL"), for a page anyone may read: never a path or an address.</summary>
    string Kind => "hit";

    /// <summary>
    /// How many batches <see cref="AddBatch"/> may be given at once, from as many threads. One unless the store
    /// serves them in parallel; then the order of batches is no longer the order of arrival.
    /// </summary>
    int Writers => 1;

    /// <summary>
    /// Stores the batch in one transaction, then drops the oldest hits beyond <paramref name="maxHits"/> in the
    /// same transaction: either all of the batch is kept or none, and the cap holds after every commit.
    /// </summary>
    void AddBatch(IReadOnlyList<ReceivedHit> batch, long maxHits);

    /// <summary>The stored hits, oldest first.</summary>
    IReadOnlyList<Hit> All();

    long Count();

    /// <summary>
    /// Visits (session starts) and screen views counted by one column, busiest first. The column is one of a
    /// fixed set, never text from a request.
    /// </summary>
    IReadOnlyList<(string Value, long Visits, long Views)> CountBy(VisitColumn column);

    /// <summary>Reads from the store; throws when it cannot.</summary>
    void Probe();

    internal static string ColumnName(VisitColumn column) => column switch
    {
        VisitColumn.Version => "av",
        VisitColumn.Platform => "platform",
        VisitColumn.Language => "ul",
        _ => throw new ArgumentOutOfRangeException(nameof(column)),
    };
}
