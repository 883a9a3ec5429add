namespace PipiPopo.Framework;

/// <summary>Opens the system settings of the app. This build has nothing to open, and nothing calls it.</summary>
public static class TKOpenSettings
{
    public static void Open() { }
}
