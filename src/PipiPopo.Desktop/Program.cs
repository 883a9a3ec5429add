using System.Collections;
using System.Globalization;
using System.Runtime.InteropServices;
using PipiPopo;
using PipiPopo.Desktop;
using PipiPopo.Platform.Engine;
using PipiPopo.Platform.Headless;
using PipiPopo.Platform.Services;
using PipiPopo.Shell;
using Raylib_cs;

// ── command line ──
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
    Console.Error.WriteLine($"pipipopo: the data folder {folders.Data} cannot be made: {e.Message}");
    return 1;
}

using var log = new FileLog(folders.Data);
AppSettings appSettings;
try
{
    var environment = new List<KeyValuePair<string, string>>();
    foreach (DictionaryEntry e in Environment.GetEnvironmentVariables())
        environment.Add(new((string)e.Key, (string?)e.Value ?? ""));
    appSettings = SettingsLoader.Load(Path.Combine(AppContext.BaseDirectory, SettingsLoader.FileName), environment, options.Settings);
}
catch (SettingsException e)
{
    Console.Error.WriteLine("pipipopo: " + e.Message);
    return CommandLine.UsageExitCode;
}

// ── services ──
// Until boot has succeeded, log lines stay off standard error: a missing asset must be the only line there.
log.HoldConsole();
DesktopHost.RouteNativeLog(log);
var assets = new FileAssetLoader(AssetRoot.Locate());
Scene? scene = null;
var device = new DesktopDevice(options, folders);
var urls = new UrlOpener(log);
var settings = new FileSettingsStore(folders.Data, log);
var capture = new ScreenCapture(log);
var audio = new Audio(assets, log);
var share = new ShareSheet(() => scene, device, urls, log, text => Raylib.SetClipboardText(text),
    () => PicturesFolder.Resolve(Environment.GetEnvironmentVariable, home));
var leaderboard = new LocalLeaderboard(folders.Data, log, () => scene, device);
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
    App = new DesktopLifecycle(),
    Random = new SystemRandomSource(options.Seed),
};

// ── boot ──
GameApp app;
try
{
    app = GameApp.Boot(services, appSettings);
}
catch (MissingAssetException e)
{
    log.ReleaseConsole(print: false);
    Console.Error.WriteLine("pipipopo: missing asset: " + e.AssetPath);
    return 3;
}
scene = app.Scene;
log.ReleaseConsole(print: true);
log.Log($"PipiPopo {device.AppVersion} on {options.Device.Name} ({device.DeviceModel}, {device.ScreenWidth}x{device.ScreenHeight}), "
        + $"{options.Platform}, {(device.Japanese ? "ja" : "en")}, data in {folders.Data}, content from {assets.Root}");

// ── window ──
var host = new DesktopHost(options, log, folders.Data);
using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; host.RequestStop(); });
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; host.RequestStop(); });
try
{
    host.OpenWindow();
    audio.Start();
    var control = options.Control ? new ControlChannel(Console.In, Console.Out) : null;
    host.Run(app, assets, settings, audio, capture, control, share.Dismiss, leaderboard.Dismiss);
}
catch (HostException e)
{
    app.Shutdown();
    Console.Error.WriteLine("pipipopo: " + e.Message);
    return 1;
}
finally
{
    audio.Dispose();
    DesktopHost.CloseWindow();
}
return 0;
