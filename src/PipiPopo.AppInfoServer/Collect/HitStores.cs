namespace PipiPopo.AppInfoServer.Collect;

/// <summary>Opens the store the settings name: SQLite in the data folder unless a PostgreSQL connection is set.</summary>
public static class HitStores
{
    public static IHitStore Open(CollectSettings settings, string dataFolder, ServerLog? log = null) =>
        string.IsNullOrWhiteSpace(settings.StoreConnection) ? new HitStore(dataFolder, log) : new PostgresHitStore(settings.StoreConnection);
}
