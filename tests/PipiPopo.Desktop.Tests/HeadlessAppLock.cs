namespace PipiPopo.Desktop.Tests;

/// <summary>
/// The app keeps its cross-screen state in statics, so no two headless apps of this test project may run at once,
/// whichever collection their tests are in.
/// </summary>
internal static class HeadlessAppLock
{
    public static readonly Lock Gate = new();
}
