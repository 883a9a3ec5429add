using PipiPopo.Desktop.Control;
using PipiPopo.Desktop.Rendering;
using PipiPopo.Desktop.Device;
using PipiPopo.Desktop.Sounds;
using PipiPopo.Desktop.Storage;
using PipiPopo.Desktop.WebView;
using PipiPopo.Platform.Files;
using PipiPopo.Platform.Services;

namespace PipiPopo.Desktop.Window;

/// <summary>What the window is built from; <c>Program</c> puts it together before the window opens.</summary>
internal sealed record HostParts
{
    public required DesktopOptions Options { get; init; }
    public required IDebugLog Log { get; init; }
    /// <summary>Where the window's size and place are kept between runs.</summary>
    public required string PlaceFolder { get; init; }
    public required FileAssetLoader Assets { get; init; }
    public required FontTexture Font { get; init; }
    /// <summary>The first screen's pictures, decoded beside the window's opening.</summary>
    public EarlyPictures? EarlyPictures { get; init; }
    /// <summary>Saved after every turn that changed it, and once more at the end.</summary>
    public required FileSettingsStore Settings { get; init; }
    public required Audio Audio { get; init; }
    public required ScreenCapture Capture { get; init; }
    /// <summary>The test commands on standard input, with --control.</summary>
    public ControlChannel? Control { get; init; }
    /// <summary>The in-window web views: they take their input before the app's frame and draw over the scene.</summary>
    public DesktopWebViewService? WebViews { get; init; }
    /// <summary>The desktop panels over the scene, each closing itself when it is up; the back key tries them in order.</summary>
    public IReadOnlyList<Func<bool>> DismissOverlay { get; init; } = [];
    /// <summary>True once for each later start that asked for this game's window to come to the front.</summary>
    public Func<bool>? RaiseRequested { get; init; }
}
