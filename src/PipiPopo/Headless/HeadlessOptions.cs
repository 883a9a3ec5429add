using System.Globalization;
using PipiPopo.Platform.Headless;
using PipiPopo.Shell;

namespace PipiPopo.Headless;

/// <summary>How a headless app boots: the device it plays, a seed for the deal, and an optional store to reuse.</summary>
public sealed record HeadlessOptions
{
    /// <summary>"Android", "iOS" or "Desktop".</summary>
    public string Platform { get; init; } = "Android";
    public bool Japanese { get; init; } = true;
    public int ScreenWidth { get; init; } = 1080;
    public int ScreenHeight { get; init; } = 1920;
    public string DeviceModel { get; init; } = "Headless Phone";
    public string AppVersion { get; init; } = "1.0.0";
    public int? Seed { get; init; }
    /// <summary>A generator to deal with instead of the seeded standard one.</summary>
    public PipiPopo.Platform.Services.IRandomSource? Random { get; init; }
    public CultureInfo? Locale { get; init; }
    /// <summary>The store to boot on; pass the first app's store to play a second launch.</summary>
    public MemorySettingsStore? Settings { get; init; }
    public AppSettings? AppSettings { get; init; }
    /// <summary>The content folder; found from the program's folder when not given.</summary>
    public string? AssetRoot { get; init; }
    /// <summary>The analytics client to post through; a recording one when not given.</summary>
    public PipiPopo.Platform.Services.IAnalyticsClient? Analytics { get; init; }
}
