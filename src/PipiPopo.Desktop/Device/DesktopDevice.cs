/*
 * Answers device queries by reading the command-line options, data folders, current culture and
 * system clock on each access. Only the app version is worked out once, at construction, from this
 * assembly's metadata.
 */
using System.Globalization;
using System.Reflection;
using PipiPopo.Platform.Services;
using PipiPopo.Desktop.Window;
using PipiPopo.Desktop.Storage;

namespace PipiPopo.Desktop.Device;

/// <summary>The emulated device as the command line chose it, and the app as it was built.</summary>
internal sealed class DesktopDevice(DesktopOptions options, DataFolders folders) : IDeviceInfo
{
    public const string Identifier = "com.pipipopo.app";

    public PlatformKind Platform => options.Platform;
    public bool Japanese => options.Japanese;
    public string DeviceModel => options.Device.Model;
    public int ScreenWidth => options.Device.Width;
    public int ScreenHeight => options.Device.Height;
    public string AppIdentifier => Identifier;
    public string AppVersion { get; } = VersionOf(typeof(DesktopDevice).Assembly);
    public CultureInfo Locale => CultureInfo.CurrentCulture;
    public string PersistentDataPath => folders.Data;
    public string TemporaryCachePath => folders.Cache;
    /// <summary>
    /// Both clocks are read afresh on each access, so a caller needing one consistent moment must
    /// keep the value.
    /// </summary>
    public DateTime LocalNow => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;

    /// <summary>The informational version without the source-control suffix ("1.0.0+abc123" → "1.0.0").</summary>
    public static string VersionOf(Assembly assembly)
    {
        var v = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                ?? assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        int plus = v.IndexOf('+');
        // IndexOf gives -1 when there is no suffix, and the text is then returned whole.
        return plus >= 0 ? v[..plus] : v;
    }
}
