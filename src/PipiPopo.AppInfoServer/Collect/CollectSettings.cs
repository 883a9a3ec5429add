namespace PipiPopo.AppInfoServer.Collect;

/// <summary>The collector's settings: where hits are kept, how many, and how fast one client may send them.</summary>
public sealed record CollectSettings
{
    public static readonly CollectSettings Default = new();

    /// <summary>
    /// Empty: the SQLite file in the data folder. Otherwise an Npgsql connection string
    /// ("Host=…;Database=…;Username=…"), and the hits go to PostgreSQL.
    /// </summary>
    public string StoreConnection { get; init; } = "";

    /// <summary>
    /// The most hits kept; past it the oldest are dropped as new ones are stored, a hundredth of it at a time, so that
    /// not every batch deletes (see <see cref="SqlHitStore.Headroom"/>).
    /// </summary>
    public long MaxHits { get; init; } = 200_000;

    /// <summary>Hits a second one client address may send on average; 0 for no limit.</summary>
    public int HitsPerSecond { get; init; } = 20;

    /// <summary>Hits one client address may send at once before its rate applies.</summary>
    public int HitBurst { get; init; } = 200;
}
