using System.Text.Json.Nodes;

namespace PipiPopo.AppInfoServer.Records;

/// <summary>
/// One loaded records file. Common-info and property records go out as the maker wrote them (so a scenario
/// can also carry a field of the wrong type); notices are chosen by bundle and OS.
/// </summary>
public sealed class AppRecords
{
    /// <summary>The text the country query answers; empty gives an empty body.</summary>
    public string Country { get; init; } = "";
    public IReadOnlyList<JsonObject> CommonInfo { get; init; } = [];
    /// <summary>Each has a "Bundle": "All" or an app's bundle.</summary>
    public IReadOnlyList<JsonObject> Property { get; init; } = [];
    public IReadOnlyList<Notice> Notices { get; init; } = [];
    public IReadOnlyDictionary<QueryMode, ModeFault> Faults { get; init; } = new Dictionary<QueryMode, ModeFault>();

    /// <summary>How long each query's reply is held back, as a server far away answers.</summary>
    public IReadOnlyDictionary<QueryMode, TimeSpan> Delays { get; init; } = new Dictionary<QueryMode, TimeSpan>();

    public ModeFault? FaultOf(QueryMode mode) => Faults.TryGetValue(mode, out var f) ? f : null;

    public TimeSpan DelayOf(QueryMode mode) => Delays.TryGetValue(mode, out var d) ? d : TimeSpan.Zero;
}

/// <summary>A news notice for one app on one OS.</summary>
public sealed record Notice(string Bundle, string OS, string? DiscriptJP, string? DiscriptEN, string? LinkURL);
