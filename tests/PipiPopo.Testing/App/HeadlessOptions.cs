using System.Globalization;
using PipiPopo.Testing.Platform;
using PipiPopo.Platform.Services;
using PipiPopo.Shell;

namespace PipiPopo.Testing.App;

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
    /// <summary>The app-info server the app talks to: answers each request, or null to leave it waiting. Without
    /// one every request fails at once, as on a device without a network.</summary>
    public Func<HttpCall, HttpReply?>? Server { get; init; }
    /// <summary>An HTTP client of a real platform to talk through instead of the scripted server (e.g. the
    /// desktop's, against a server on a loopback port); <see cref="Server"/> is then not asked.</summary>
    public IHttpClient? Http { get; init; }
    /// <summary>A gate of a real platform (the desktop's opener and panel, given the recording opener to pass
    /// addresses to and the services, whose <c>Clock</c> is the scene once booted) instead of the scripted one;
    /// when it also opens addresses, the app's addresses go through it.</summary>
    public Func<HeadlessServices, PipiPopo.Platform.Services.IGrownUpGate>? Gate { get; init; }
    /// <summary>Taps the loading screen's start button once it shows and waits out the fade, so the app is on
    /// the title screen when Boot returns. Off for tests of the loading screen and the framework.</summary>
    public bool StartAtTitle { get; init; } = true;
    /// <summary>The device clock's offset from UTC; the process's time zone when not given.</summary>
    public TimeSpan? LocalOffset { get; init; }
}
