using System.Globalization;

namespace PipiPopo.Platform.Services;

public enum PlatformKind { Android, IOS, Desktop }

/// <summary>What the app knows of the device it runs on and of itself.</summary>
public interface IDeviceInfo
{
    PlatformKind Platform { get; }
    /// <summary>The system language is Japanese; every other language is treated as English.</summary>
    bool Japanese { get; }
    string DeviceModel { get; }
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    string AppIdentifier { get; }
    string AppVersion { get; }
    /// <summary>The locale whose separators numbers are written with.</summary>
    CultureInfo Locale { get; }
    string PersistentDataPath { get; }
    string TemporaryCachePath { get; }
    DateTime LocalNow { get; }
    DateTime UtcNow { get; }
}
