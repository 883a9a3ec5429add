using PipiPopo.Platform.Engine;
using PipiPopo.Shell;

namespace PipiPopo.Framework;

// The alert panels on the framework's canvas: which one shows, their English texts and their buttons.
public sealed partial class Tarvik
{
    const float CloseSeconds = 0.25f;
    /// <summary>Frames the news panel waits for its text to be laid out before it shows its buttons anyway.</summary>
    const int NewsLayoutMaxFrames = 30;
    const string StorePath = "/store/apps/details?id=";

    public Node AlertObj = null!;
    public Node AlertNetwork = null!;
    public Node AlertMaintenance = null!;
    public Node AlertUpdate = null!;
    public Node AlertNews = null!;
    public Node AlertAtt = null!;
    public Node NewsDiscriptObj = null!;
    public Node NewsCheckObj = null!;
    public Node NewsCloseObj = null!;
    public NewsLayout NewsDiscriptLayout = null!;

    public Label NetworkIndex = null!, NetworkDiscript = null!, NetworkLink = null!;
    public Label MaintenanceIndex = null!, MaintenanceDiscript = null!, MaintenanceLink = null!;
    public Label UpdateIndex = null!, UpdateDiscript = null!, UpdateLink = null!;
    public Label NewsIndex = null!, NewsDiscript = null!, NewsCheck = null!, NewsClose = null!;
    public Label AttIndex = null!, AttDiscript = null!, AttAppName = null!, AttCaution = null!;
    public Label AttAllow = null!, AttExtend = null!, AttNotAllow = null!;

    bool continueAfterClose;

    IEnumerator<Wait> ShowAlert()
    {
        AlertObj.SetActive(true);
        Layer.Open(FrameworkPanels.Alert);
        Layer.StartupOver();
        var panel = NonNetworkFlag ? AlertNetwork : UpdateFlag ? AlertUpdate : MaintenanceFlag ? AlertMaintenance : NewsFlag ? AlertNews : null;
        // One panel at a time: after "Retry" the network panel gives way to what the re-run found.
        HideStartupPanels(except: panel);
        if (panel != AlertNews)
        {
            panel?.SetActive(true);
            yield break;
        }

        float sizeY = NewsDiscriptLayout.Height;
        AlertObj.SetActive(true);
        AlertNews.SetActive(true);
        // The buttons wait for the text to grow the block; an empty or short notice never does, hence the bound.
        for (int frame = 0; ; frame++)
        {
            if (NewsDiscriptLayout.Height > sizeY || frame >= NewsLayoutMaxFrames)
            {
                NewsCheckObj.SetActive(NewsLinkFlag);
                NewsCloseObj.SetActive(true);
                yield break;
            }
            yield return Wait.EndOfFrame;
        }
    }

    void TextLocarize()
    {
        NetworkIndex.Text = "No Network Connection";
        NetworkDiscript.Text = "Can't connect to the server.\nPlease check your internet connection and retry.";
        NetworkLink.Text = "Retry";
        MaintenanceIndex.Text = "Maintenance";
        MaintenanceDiscript.Text = "We are currently performing maintenance.\nFor maintenance period and details,\nPlease check on our official Twitter account.";
        MaintenanceLink.Text = "Official Twitter";
        UpdateIndex.Text = "New Version Available";
        UpdateDiscript.Text = "The latest version has been published in the store\nPlease update from the store";
        UpdateLink.Text = "Update Now";
        NewsIndex.Text = "Nortification";
        NewsCheck.Text = "Check More";
        NewsClose.Text = "Close";
        AttIndex.Text = "Tracking is Turned OFF";
        AttDiscript.Text = "Not be able to display appropriate Ads because tracking is turned off.\nPlease turn on toggle button and allow tracking,\nto display appropriate Ads for you. ";
        AttCaution.Text = "* If do not allow, inappropriate Ads may be displayed.";
        AttAllow.Text = "Allow Now";
        AttExtend.Text = "Do Not Display For While";
        AttNotAllow.Text = "Do Not Now";
    }

    /// <summary>The panel buttons' one handler; each button passes its fixed type word.</summary>
    public void ButtonControl(string type)
    {
        if (type == "Retry") Init();
        if (type == "Twitter") Services.Urls.Open(AppSettings.Current.OfficialAccountUrl);
        if (type == "Store") OpenStore();
        if (type == "Check") OpenServerLink(LinkURL);
        if (type == "Close")
        {
            // Closing the notice is the last step of start-up when no other panel was due.
            continueAfterClose = !continued;
            OnClose();
        }
        if (type == "Allow") OnClose();
        if (type == "While")
        {
            Services.Settings.SetString(Keys.AttExtend, "True");
            OnClose();
        }
        if (type == "NotAllow") OnClose();
    }

    /// <summary>The store's page of this app; without an identifier there is no page to open.</summary>
    void OpenStore()
    {
        if (string.IsNullOrEmpty(AppID))
        {
            Log("not opened: the store page needs the app's identifier");
            return;
        }
        Services.Urls.Open(AppSettings.Current.StoreBase.TrimEnd('/') + StorePath + Uri.EscapeDataString(AppID));
    }

    /// <summary>An address from the server opens only as a web page; anything else is logged and dropped.</summary>
    void OpenServerLink(string? url)
    {
        if (url is null || !Uri.TryCreate(url, UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log("not opened: the notice's link is not a web address: " + url);
            return;
        }
        Services.Urls.Open(url);
    }

    void HideStartupPanels(Node? except = null)
    {
        foreach (var p in (ReadOnlySpan<Node>)[AlertNetwork, AlertUpdate, AlertMaintenance, AlertNews])
            if (p != except) p.SetActive(false);
    }

    void OnClose()
    {
        AlertNetwork.SetActive(false);
        AlertUpdate.SetActive(false);
        AlertMaintenance.SetActive(false);
        AlertNews.SetActive(false);
        AlertAtt.SetActive(false);
        StartSequence(OnCloseEnd());
    }

    IEnumerator<Wait> OnCloseEnd()
    {
        yield return Wait.Seconds(CloseSeconds);
        AlertObj.SetActive(false);
        Layer.Close(FrameworkPanels.Alert | FrameworkPanels.Tracking);
        if (continueAfterClose)
        {
            continueAfterClose = false;
            ProcessContinue();
        }
    }
}
