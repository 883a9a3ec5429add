using PipiPopo.Game;
using PipiPopo.Platform.Engine;
using PipiPopo.Platform.Services;
using PipiPopo.Shell;

namespace PipiPopo.Screens;

/// <summary>A button of the result screen; it acts on the name of its node.</summary>
public sealed class ResultMenu : Component, ITapHandler
{
    const float CaptureWait = 0.5f;

    public Node ResultScene = null!;
    /// <summary>For "ClctBtn" the album template; for "ShareBtn" the node shown for the screenshot.</summary>
    public Link InstGameObj;

    bool sharing;

    public void OnTap()
    {
        string name = Node.Name;
        if (name == "RankBtn") RankingMng.ShowLeaderboardUI(GmMng.StgNo);
        if (name == "ShareBtn" && !sharing) StartSequence(ShareCtr());
        if (name == "BackBtn") Scene.Destroy(ResultScene);
        if (name == "ClctBtn")
        {
            Scene.Instantiate(InstGameObj.Template!);
            Scene.Destroy(ResultScene);
        }
        if (name == "TarvikBtn" && Services.Device.Platform != PlatformKind.IOS)
            Services.Urls.Open(AppSettings.Current.OtherAppsUrl);
    }

    IEnumerator<Wait> ShareCtr()
    {
        // One share at a time: a second tap while the screenshot is being written is ignored.
        sharing = true;
        {
            string imagePath = "";
            InstGameObj.Node!.SetActive(true);
            var device = Services.Device;
            switch (device.Platform)
            {
                case PlatformKind.Android:
                    imagePath = device.PersistentDataPath + "/" + CmnMng.ScreenshotName;
                    Services.Capture.CaptureAtEndOfFrame(imagePath);
                    break;
                case PlatformKind.IOS:
                    imagePath = device.TemporaryCachePath + "/" + CmnMng.ScreenshotName;
                    Services.Capture.CaptureAtEndOfFrame(imagePath);
                    break;
            }
            string message = ShareMessage.Compose(GmMng.StgNo, GmMng.ScrTime, GmMng.PiPiCnt, GmMng.PoPoCnt, device.Locale);
            yield return Wait.Seconds(CaptureWait);
            Services.Share.Share(message, AppSettings.Current.StoreShortLink, imagePath);
        }
        sharing = false;
    }
}

/// <summary>A button's linked object: a node of the screen or a template to instantiate.</summary>
public readonly record struct Link(Node? Node, NodeTemplate? Template)
{
    public static implicit operator Link(Node node) => new(node, null);
    public static implicit operator Link(NodeTemplate template) => new(null, template);
}
