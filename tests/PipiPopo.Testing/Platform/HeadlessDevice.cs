/*
 * Hands the app the device facts a test chose instead of reading them from the machine. The screen
 * size, clock and offset can change during a run, and the clock stands still until a test sets
 * UtcNow.
 */
using System.Globalization;
using PipiPopo.Platform.Services;

namespace PipiPopo.Testing.Platform;

/// <summary>Device and app facts given by the test.</summary>
public sealed class HeadlessDevice : IDeviceInfo
{
    public PlatformKind Platform { get; init; } = PlatformKind.Android;
    public bool Japanese { get; init; } = true;
    public string DeviceModel { get; init; } = "Headless Phone";
    public int ScreenWidth { get; set; } = 1080;
    public int ScreenHeight { get; set; } = 1920;
    public string AppIdentifier { get; init; } = "com.pipipopo.app";
    public string AppVersion { get; init; } = "1.0.0";
    public CultureInfo Locale { get; init; } = CultureInfo.GetCultureInfo("ja-JP");
    public string PersistentDataPath { get; init; } = "";
    public string TemporaryCachePath { get; init; } = "";
    /// <summary>The local clock's offset from UTC; the process's time zone when null.</summary>
    public TimeSpan? LocalOffset { get; set; }
    /// <summary>
    /// SpecifyKind only relabels the shifted time and does not convert it again: with an offset of
    /// +9 hours the default midnight reads 09:00 local.
    /// </summary>
    public DateTime LocalNow => LocalOffset is { } o ? DateTime.SpecifyKind(UtcNow + o, DateTimeKind.Local) : UtcNow.ToLocalTime();
    public DateTime UtcNow { get; set; } = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
}
