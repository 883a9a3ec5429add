using System.Diagnostics.CodeAnalysis;

namespace PipiPopo.AppInfoServer.Collect;

/// <summary>Opens the store the settings name: SQLite in the data folder unless a PostgreSQL connection is set.</summary>
public static class HitStores
{
    const string PostgreSqlSwitch = "PipiPopo.AppInfoServer.PostgreSql";

    /// <summary>
    /// Whether this build can keep hits in PostgreSQL. The game's embedded server keeps them in SQLite only, and its
    /// published build turns this off so that the database client is not linked in (a quarter of the game's code).
    /// </summary>
    [FeatureSwitchDefinition(PostgreSqlSwitch)]
    public static bool PostgreSqlSupported => !AppContext.TryGetSwitch(PostgreSqlSwitch, out bool on) || on;

    public static IHitStore Open(CollectSettings settings, string dataFolder, ServerLog? log = null)
    {
        if (string.IsNullOrWhiteSpace(settings.StoreConnection)) return new HitStore(dataFolder, log);
        if (!PostgreSqlSupported) throw new NotSupportedException("this build keeps hits in SQLite only; the standalone app-info server keeps them in PostgreSQL");
        return new PostgresHitStore(settings.StoreConnection);
    }
}
