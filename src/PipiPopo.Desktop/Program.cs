using System.Globalization;
using System.Runtime.InteropServices;
using PipiPopo;
using PipiPopo.Desktop.Control;
using PipiPopo.Desktop.Rendering;
using PipiPopo.Desktop.Device;
using PipiPopo.Desktop.Network;
using PipiPopo.Desktop.Panels;
using PipiPopo.Desktop.Sounds;
using PipiPopo.Desktop.Storage;
using PipiPopo.Desktop.Window;
using PipiPopo.Platform.Files;
using PipiPopo.Platform.Engine;
using PipiPopo.Platform.Services;
using PipiPopo.Hosting;
using PipiPopo.Shell;

// ── command line ──
// First of all: on Windows this desktop program prints to the terminal it was started from, if any.
PipiPopo.Desktop.ParentConsole.Attach();
// Before the pictures' large buffers come and go (see there).
NativeHeap.KeepLargeBlocksApart();
var (options, error) = CommandLine.Parse(args, CultureInfo.CurrentUICulture);
if (options is null)
{
    Console.Error.WriteLine("pipipopo: " + error);
    return CommandLine.UsageExitCode;
}
if (options.Help)
{
    Console.Out.WriteLine(CommandLine.HelpText);
    return 0;
}
if (options.Version)
{
    Console.Out.WriteLine("PipiPopo " + DesktopDevice.VersionOf(typeof(DesktopDevice).Assembly));
    return 0;
}

// ── folders, log and settings ──
string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
var folders = DataFolders.Resolve(options.DataDir, Environment.GetEnvironmentVariable, home);
try
{
    folders.Create();
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    // The folder may come from the environment, which the user may not have in mind.
    string from = options.DataDir is null && Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } xdg
        && folders.Data.StartsWith(xdg, StringComparison.Ordinal) ? $" (XDG_DATA_HOME is {xdg})" : "";
    Console.Error.WriteLine($"pipipopo: the data folder {folders.Data} cannot be made: {e.Message}{from}");
    return 1;
}

InstanceLock? held;
string? lockNote;
try
{
    held = InstanceLock.TryAcquire(folders.Data, DateTime.UtcNow, out lockNote);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"pipipopo: the lock file {Path.Combine(folders.Data, InstanceLock.FileName)} cannot be used: {e.Message}");
    return 1;
}
using var instance = held;
if (instance is null)
{
    // A start from the desktop's menu shows no terminal: the running window coming to the front is the answer.
    bool raised = InstanceLock.AskToRaise(folders.Data);
    Console.Error.WriteLine($"pipipopo: PipiPopo is already running with the data folder {folders.Data}{(raised ? "; its window was brought to the front" : "")}");
    return raised ? 0 : 1;
}
using var log = new FileLog(folders.Data, verbose: options.Verbose);
if (lockNote is not null) log.Warn(lockNote);
AppSettings appSettings;
try
{
    // The PIPIPOPO_ variables come from the process's own environment.
    appSettings = SettingsLoader.Load(Path.Combine(ContentFolder.Current, SettingsLoader.FileName), environment: null, options.Settings);
}
catch (SettingsException e)
{
    Console.Error.WriteLine("pipipopo: " + e.Message);
    return CommandLine.UsageExitCode;
}

// ── app-info server ──
// Embedded, it binds its port now and finishes starting on another thread while the app boots and the window
// opens; a query sent before it is ready waits in the port's queue.
using var server = ServerWiring.Apply(options.Server, appSettings, SettingsLoader.UserSet(environment: null, options.Settings), folders.Data);
appSettings = server.Settings;
server.Embedded?.Ready.ContinueWith(t => log.Warn("the embedded app-info server did not start: " + t.Exception?.GetBaseException().Message),
    TaskContinuationOptions.OnlyOnFaulted);

// ── services ──
// Until boot has succeeded, warnings stay off standard error: a missing asset must be the only line there.
log.HoldConsole();
DesktopHost.RouteNativeLog(log);
var assets = new FileAssetLoader(AssetRoot.Locate());
// Decoding the font's atlas is the longest single step before the first frame: it starts now, beside the boot
// and the window's opening.
var font = FontTexture.StartLoading(assets, log);
Scene? scene = null;
var device = new ChosenLanguage(new DesktopDevice(options, folders));
var urls = new GatedUrlOpener(new UrlOpener(log), () => scene, device, log, () => Prefs.GateOn);
using var motion = new SystemMotion(log);
var settings = new FileSettingsStore(folders.Data, log);
var capture = new ScreenCapture(log);
var audio = new Audio(assets, log, () => scene?.Time ?? 0);
var share = new ShareSheet(() => scene, device, urls, log, SdlWindow.SetClipboard,
    PicturesFolder.Resolve);
var leaderboard = new LocalLeaderboard(folders.Data, log, () => scene, device);
using var analytics = new HttpAnalyticsClient();
if (!DesktopReviewService.TryParseError(appSettings.ReviewRequestError, out var reviewError))
{
    Console.Error.WriteLine($"pipipopo: ReviewRequestError must be one of {string.Join(", ", Enum.GetNames<ReviewErrorCode>())}, not '{appSettings.ReviewRequestError}'");
    return CommandLine.UsageExitCode;
}
if (!DesktopTrackingService.TryParseStatus(appSettings.TrackingStatus, out var trackingStatus))
{
    Console.Error.WriteLine($"pipipopo: TrackingStatus must be one of NotDetermined, Restricted, Denied, Authorized, not '{appSettings.TrackingStatus}'");
    return CommandLine.UsageExitCode;
}
var review = new DesktopReviewService(() => scene, device, log, reviewError);
var tracking = new DesktopTrackingService(() => scene, device, log, trackingStatus);
var clock = System.Diagnostics.Stopwatch.StartNew();
using var webViews = new PipiPopo.Desktop.WebView.DesktopWebViewService(urls, log, device, font, assets, () => clock.Elapsed.TotalSeconds)
    { Covered = () => urls.Asking };
using var http = new DesktopHttpClient();
var services = new PlatformServices
{
    Settings = settings,
    Log = log,
    Device = device,
    Urls = urls,
    Share = share,
    Capture = capture,
    Leaderboard = leaderboard,
    Audio = audio,
    Assets = assets,
    App = new AppLifecycle(),
    Random = new SystemRandomSource(options.Seed),
    Analytics = analytics,
    Review = review,
    Tracking = tracking,
    WebView = webViews,
    Http = http,
    Gate = urls,
    Motion = motion,
};

// ── boot, while the window opens ──
// The boot touches no window, so it runs on a worker while this thread opens the window; a missing asset is still
// the one thing reported when both fail.
var early = new EarlyPictures();
var host = new DesktopHost(new HostParts
{
    Options = options,
    Log = log,
    PlaceFolder = folders.Data,
    Assets = assets,
    Font = font,
    EarlyPictures = early,
    Settings = settings,
    Audio = audio,
    Capture = capture,
    Control = options.Control ? new ControlChannel(Console.In, Console.Out) : null,
    WebViews = webViews,
    DismissOverlay = [urls.Dismiss, share.Dismiss, leaderboard.Dismiss, review.Dismiss],
    RaiseRequested = instance.TakeRaiseRequest,
});
// A later start asks on a thread of the pool: the loop wakes for it.
instance.RaiseRequested += SdlWindow.Wake;
using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; host.RequestStop(); });
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; host.RequestStop(); });
var booting = Task.Run(() =>
{
    var booted = GameApp.Boot(services, appSettings, [DesktopHost.IconPath]);
    FontTexture.RequireFiles(assets);
    early.Start(booted.Scene, assets);
    return booted;
});
HostException? noWindow = null;
try
{
    host.OpenWindow();
}
catch (HostException e)
{
    noWindow = e;
}
// SDL starts its parts on the thread that runs the window; music asked for by the boot begins with it.
audio.Start();
GameApp app;
try
{
    app = booting.GetAwaiter().GetResult();
}
catch (AssetException e)
{
    host.CloseWindow();
    log.ReleaseConsole(print: false);
    Console.Error.WriteLine("pipipopo: " + e.Message);
    return 3;
}
scene = app.Scene;
// The window has its size: the first screen's pictures are scaled to it on the pool while this thread goes on.
if (noWindow is null)
{
    var (windowWidth, windowHeight) = host.PixelSize;
    early.Prepare(Letterbox.Fit(windowWidth, windowHeight, (int)scene.ScreenWidth, (int)scene.ScreenHeight).Scale);
}
log.ReleaseConsole(print: true);
log.Announce($"PipiPopo {device.AppVersion} on {options.Device.Name} ({device.DeviceModel}, {device.ScreenWidth}x{device.ScreenHeight}), "
        + $"{options.Platform}, {(device.Japanese ? "ja" : "en")}, data in {folders.Data}, content from {assets.Root}");
log.Log(options.Server.Kind switch
{
    ServerKind.Embedded when server.Embedded is { } local => $"app-info server: embedded at {local.BaseAddress} with {options.Server.ScenarioFile ?? "the normal scenario"}",
    ServerKind.Embedded => "app-info server: none in this build (every request is refused)",
    ServerKind.None => "app-info server: none (every request is refused)",
    _ => $"app-info server: {appSettings.AppInfoBase}",
});

// ── window ──
try
{
    if (noWindow is not null) throw noWindow;
    host.Run(app);
}
catch (HostException e)
{
    app.Shutdown();
    Console.Error.WriteLine("pipipopo: " + e.Message);
    return 1;
}
finally
{
    // A best time the disk would not take is said at quit, where the player still sees it.
    if (settings.LastSave() is { } lost) log.Warn(lost);
    audio.Dispose();
    // Textures go before the window: they belong to its renderer.
    webViews.Dispose();
    font.Dispose();
    host.CloseWindow();
}
return 0;
