namespace PipiPopo.Testing.App;

/// <summary>
/// The app keeps its cross-screen state in statics, so no two headless apps of one test process may run at once,
/// whichever collection their tests are in.
/// </summary>
public static class HeadlessAppLock
{
    public static readonly Lock Gate = new();
}
