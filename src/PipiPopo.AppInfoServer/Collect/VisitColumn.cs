namespace PipiPopo.AppInfoServer.Collect;

/// <summary>What the visits page counts by.</summary>
public enum VisitColumn
{
    Version,
    Platform,
    Language,
}
