using PipiPopo.Platform.Services;

namespace PipiPopo.Testing.Platform;

/// <summary>One posted hit: where it went and its fields in order.</summary>
public sealed record AnalyticsHit(string Endpoint, IReadOnlyList<KeyValuePair<string, string>> Fields)
{
    /// <summary>The value of a field, or null when the hit has none.</summary>
    public string? this[string name]
    {
        get
        {
            foreach (var (k, v) in Fields)
                if (k == name) return v;
            return null;
        }
    }
}

/// <summary>
/// Keeps every hit and answers as scripted: delivered by default, or the <see cref="Error"/> text. With
/// <see cref="Hold"/> the answers wait for <see cref="Release"/>, so a test can see a hit still on its way.
/// </summary>
public sealed class RecordingAnalyticsClient : IAnalyticsClient
{
    readonly List<AnalyticsHit> hits = [];
    readonly List<TaskCompletionSource<string?>> held = [];

    public IReadOnlyList<AnalyticsHit> Hits => hits;
    /// <summary>When set, every hit fails with this text.</summary>
    public string? Error { get; set; }
    public bool Hold { get; set; }

    public Task<string?> Post(string endpoint, IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        hits.Add(new AnalyticsHit(endpoint, [.. fields]));
        if (!Hold) return Task.FromResult(Error);
        var answer = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        held.Add(answer);
        return answer.Task;
    }

    /// <summary>Answers every held hit with the current <see cref="Error"/>.</summary>
    public void Release()
    {
        foreach (var h in held) h.TrySetResult(Error);
        held.Clear();
    }
}
