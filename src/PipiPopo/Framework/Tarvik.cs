namespace PipiPopo.Framework;

/// <summary>The maker's start-up framework. Only the state the shell already sets lives here so far.</summary>
public sealed class Tarvik
{
    /// <summary>Start-up may continue offline when a server query fails.</summary>
    public static bool OfflinePermission;

    internal static void ResetStatics() => OfflinePermission = false;
}
