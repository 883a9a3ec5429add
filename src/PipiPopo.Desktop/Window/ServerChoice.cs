namespace PipiPopo.Desktop.Window;

/// <summary>
/// The --server and --scenario choice. <see cref="ScenarioFile"/> is the records file of the embedded server
/// (a shipped scenario or the maker's own file); <see cref="Url"/> the address of an outside server.
/// </summary>
internal sealed record ServerChoice(ServerKind Kind, string? Url = null, string? ScenarioFile = null)
{
    public static ServerChoice Default => new(ServerKind.Embedded);
}
