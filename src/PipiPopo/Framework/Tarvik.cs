using PipiPopo.Platform.Engine;
using PipiPopo.Screens;
using PipiPopo.Shell;

namespace PipiPopo.Framework;

/// <summary>
/// The maker's start-up framework: asks the app-info server its four questions at launch, then either lets the
/// loading screen show its start button or brings up an alert panel. It stays for the web page panel and the
/// consent and review prompts.
/// </summary>
public sealed partial class Tarvik : Component
{
    const int DefaultTimeOut = 60;
    const float CanvasReferenceHeight = 960f;

    public static Tarvik? mng;
    public static TKWebViewMng? webviewMng;
    public static List<string> iPadModelList = DefaultIPadModels();
    public static List<(float Width, float Height)> iPhoneList = DefaultIPhoneSizes();
    public static string? AppID;
    public static string? Version;
    public static string? ReviewVer = "0.0.0";
    public static bool AdMobFlag;
    public static bool AdMobVideoFlag;
    /// <summary>Start-up may continue offline when a server query fails.</summary>
    public static bool OfflinePermission;
    public static bool MaintenanceFlag;

    // Design-time values of this app.
    public string Bundle = "com.pipipopo.app";
    public string Path = "pipipopo";
    public bool KidsFlag = true;
    public string AppNameEn = "PipiPopo";
    public string AppNameJp = "ピピポポ";
    public int RequirePlayCount = 5;

    // Design-time nodes.
    public Canvas canvas = null!;
    /// <summary>Keeps taps from the scene behind the framework; on from launch.</summary>
    public TapArea blocker = null!;
    public Node BackgroundObj = null!;
    public Node WebViewObj = null!;

    string OS = "";
    string? LinkURL;
    bool NonNetworkFlag;
    bool UpdateFlag;
    bool NewsFlag;
    bool NewsLinkFlag;
    int timeOut = DefaultTimeOut;
    // Calls between two showings of the tracking panel, normally and after "Do Not Display For While".
    int AttDefCheckCount = 5;
    int AttMaxCheckCount = 10;
    // Start-up goes on once: through the decision, or after the news panel has been closed.
    bool continued;
    // An alert came due while the web page was up: it shows when the page has closed.
    bool alertWaiting;
    FrameworkLayer? layer;

    /// <summary>Decides the canvas and the blocker from what is up; the panels only report opening and closing.</summary>
    public FrameworkLayer Layer => layer ??= new FrameworkLayer(canvas, blocker);

    public override void OnEnable()
    {
        mng = this;
        webviewMng = WebViewObj?.GetComponent<TKWebViewMng>();
        // The app has one scene, so this node lives for the whole run without being marked.
        OS = "Android";
        if (!Services.Device.Japanese) TextLocarize();
        AttAppName.Text = Services.Device.Japanese ? AppNameJp : AppNameEn;
        var store = Services.Settings;
        if (!store.HasKey(Keys.ReviewCnt)) store.SetInt(Keys.ReviewCnt, 1);
        if (!store.HasKey(Keys.ReviewPlayCnt)) store.SetInt(Keys.ReviewPlayCnt, RequirePlayCount);
        timeOut = AppSettings.Current.ServerTimeOutSeconds;
        Layer.PageClosed -= OnPageClosed;
        Layer.PageClosed += OnPageClosed;
    }

    /// <summary>Starts the launch chain from the country query.</summary>
    public void Init()
    {
        NonNetworkFlag = false;
        canvas.ReferenceResolution = new System.Numerics.Vector2(UiMng.targetWidth, CanvasReferenceHeight);
        AppID = Services.Device.AppIdentifier;
        Version = Services.Device.AppVersion;
        Layer.StartupRuns();
        StartSequence(CountryCode());
    }

    /// <summary>The start-up decision at the end of the notification query.</summary>
    void Decide()
    {
        bool alertDue = (NonNetworkFlag && !OfflinePermission) || UpdateFlag || MaintenanceFlag || NewsFlag;
        if (alertDue)
        {
            // The user asked for the page: the panel waits for it to close rather than hide beneath it.
            if (Layer.IsUp(FrameworkPanels.Page)) alertWaiting = true;
            else StartSequence(ShowAlert());
            return;
        }
        alertWaiting = false;
        // A re-run after "Retry" that finds nothing due takes the network panel down with it.
        if (Layer.IsUp(FrameworkPanels.Alert))
        {
            HideStartupPanels();
            if (!AlertAtt.ActiveSelf) AlertObj.SetActive(false);
            Layer.Close(FrameworkPanels.Alert);
        }
        Layer.StartupOver();
        ProcessContinue();
    }

    void OnPageClosed()
    {
        if (!alertWaiting) return;
        alertWaiting = false;
        StartSequence(ShowAlert());
    }

    void ProcessContinue()
    {
        continued = true;
        LoadMng.mng?.Init();
    }

    /// <summary>The chain's private flags, for checks from outside.</summary>
    internal (bool NonNetwork, bool Update, bool News, bool NewsLink, string? Link) Flags =>
        (NonNetworkFlag, UpdateFlag, NewsFlag, NewsLinkFlag, LinkURL);

    static List<string> DefaultIPadModels() => ["iPad8", "iPad13", "iPad14"];

    static List<(float, float)> DefaultIPhoneSizes() =>
        [(1125, 2436), (828, 1792), (1242, 2688), (1080, 2340), (1170, 2532), (1284, 2778), (1080, 2338)];

    internal static void ResetStatics()
    {
        mng = null;
        webviewMng = null;
        iPadModelList = DefaultIPadModels();
        iPhoneList = DefaultIPhoneSizes();
        AppID = null;
        Version = null;
        ReviewVer = "0.0.0";
        AdMobFlag = AdMobVideoFlag = false;
        OfflinePermission = false;
        MaintenanceFlag = false;
    }
}
