namespace PipiPopo.AppInfoServer.Records;

/// <summary>The four questions the app asks; a records file can make each one misbehave on its own.</summary>
public enum QueryMode
{
    Country,
    CommonInfo,
    Property,
    Nortification,
}
