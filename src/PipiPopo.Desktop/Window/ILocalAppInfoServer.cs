namespace PipiPopo.Desktop.Window;

/// <summary>
/// A local app-info server that the game started for itself. The game knows its address and when it answers,
/// nothing of how it is served, so a build can leave the server out or serve it from elsewhere.
/// </summary>
internal interface ILocalAppInfoServer : IDisposable
{
    Uri BaseAddress { get; }
    /// <summary>Ends when the server answers; faults if it could not start (its address then refuses at once).</summary>
    Task Ready { get; }
}
