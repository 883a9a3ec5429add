using PipiPopo.Game;
using PipiPopo.Platform.Engine;
using PipiPopo.Platform.Services;

namespace PipiPopo.Shell;

/// <summary>
/// The common manager: the install identifier, the music-switch default, the launch analytics, the transition
/// lock, the platform's back key and the clean-up when the app quits.
/// </summary>
public sealed class CmnMng : Component
{
    public const string ScreenshotName = "screenshotR.png";

    public static CmnMng? mng;
    public static string UUID = "";
    /// <summary>The transition lock: while set, card taps and the web panel's close button are ignored.</summary>
    public static bool processFlag;

    const string AppNamePrefix = "ピピポポzedu_";
    const string ScreenSuffix = " | StartUp";

    /// <summary>The analytics component that <see cref="Analytics"/> drives; set where the node is built.</summary>
    public GaTracker ga = null!;

    public override void Awake()
    {
        var store = Services.Settings;
        if (store.HasKey(Keys.Uuid))
        {
            UUID = store.GetString(Keys.Uuid);
            Analytics();
        }
        else
        {
            makeUUIDmock();
        }
        if (!store.HasKey(Keys.BgmFlag)) store.SetInt(Keys.BgmFlag, 0);
    }

    public override void OnEnable() => mng = this;

    public override void Update(float deltaTime)
    {
        // Only Android has a back key that leaves the app; elsewhere the key means nothing here.
        // The back key closes the grown-ups' corner first, as it closes a panel on a phone.
        if (Scene.Input.BackPressed && Screens.CornerMng.Open is { } corner)
        {
            corner.Close();
            return;
        }
        if (Services.Device.Platform == PlatformKind.Android && Scene.Input.BackPressed) Quit();
    }

    /// <summary>Quits at once, or, with the game kept in front, once a grown-up has passed the gate.</summary>
    public void Quit()
    {
        if (!Prefs.KeepInFront)
        {
            Services.App.Quit();
            return;
        }
        if (Services.Gate.Asking) return;
        Services.Gate.Ask(GateReason.Quit, passed =>
        {
            if (passed) Services.App.Quit();
        });
    }

    // The back key is input, and input always brings a frame.
    public override double QuietSeconds => double.PositiveInfinity;

    /// <summary>Quit-time clean-up: the share screenshot of the cache folder goes; a missing file is no error.</summary>
    public void OnApplicationQuit()
    {
        try
        {
            Services.App.DeleteFile(Services.Device.TemporaryCachePath + "/" + ScreenshotName);
        }
        catch (IOException e)
        {
            Services.Log.Log("screenshot not deleted: " + e.Message);
        }
        catch (UnauthorizedAccessException e)
        {
            Services.Log.Log("screenshot not deleted: " + e.Message);
        }
    }

    void makeUUIDmock()
    {
        Functions.makeUUID();
        Services.Settings.SetString(Keys.Uuid, UUID);
        Services.Settings.Flush();
        Analytics();
    }

    /// <summary>The launch's one short visit: start, one screen view named after app, platform and version, end.</summary>
    void Analytics()
    {
        var device = Services.Device;
        string tag = device.Platform switch
        {
            PlatformKind.Android => "And",
            PlatformKind.IOS => "iOS",
            _ => "PC",
        };
        string name = AppNamePrefix + tag + "_" + device.AppVersion;
        ga.AppVersion = device.AppVersion;
        ga.AppName = name;
        ga.StartSession();
        ga.LogScreen(name + ScreenSuffix);
        ga.StopSession();
    }

    internal static void ResetStatics()
    {
        mng = null;
        UUID = "";
        processFlag = false;
    }
}
