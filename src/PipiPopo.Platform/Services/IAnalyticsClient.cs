namespace PipiPopo.Platform.Services;

/// <summary>
/// Posts analytics hits (version 1 of the Measurement Protocol): one form-encoded UTF-8 POST per hit, fields in
/// the order given. It never blocks the caller and never throws: the task ends with null when the collector
/// took the hit, or with the error text. Hits are independent; a failed one is not sent again.
/// </summary>
public interface IAnalyticsClient
{
    Task<string?> Post(string endpoint, IReadOnlyList<KeyValuePair<string, string>> fields);
}
