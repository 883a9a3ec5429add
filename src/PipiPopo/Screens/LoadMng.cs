using PipiPopo.Framework;
using PipiPopo.Platform.Engine;
using PipiPopo.Shell;

namespace PipiPopo.Screens;

/// <summary>
/// The loading screen: a cover over everything from launch until the start button is tapped, then a fade
/// into the title screen created beneath it. Its privacy and contact buttons work all along.
/// </summary>
public sealed class LoadMng : Component
{
    const float FadeFrom = 255f;
    const float FadeDelay = 0.5f;
    const float FadeSeconds = 2.0f;
    const string MailSubjectPrefix = "ピピポポことりのうた_";
    const string MailPlatform = "Android";
    const string MailBody = "表示に不具合等がある場合は、スクリーンショットの提供をお願いいたします。\n\n";

    public static LoadMng? mng;

    public NodeTemplate StartScene = null!;
    public Node LoadingTextObj = null!;
    public Node StartButton = null!;
    public Node PrivacyButton = null!;
    public Node ContactButton = null!;
    public Label VersionText = null!;
    /// <summary>The tap area that keeps taps from the title screen until the fade is over.</summary>
    public TapArea CommonBlocker = null!;

    public override void OnEnable()
    {
        mng = this;
        VersionText.Text = "Ver " + Services.Device.AppVersion;
        VersionText.Enabled = true;
    }

    /// <summary>Start-up may go on: the loading text gives way to the start button.</summary>
    public void Init()
    {
        LoadingTextObj.SetActive(false);
        StartButton.SetActive(true);
    }

    public void MenuCtr(string type)
    {
        if (type == "start")
        {
            StartButton.SetActive(false);
            PrivacyButton.SetActive(false);
            ContactButton.SetActive(false);
            VersionText.Enabled = false;
            Scene.Instantiate(StartScene);
            Tween.Value(Node, FadeFrom, 0f, FadeSeconds).Delay(FadeDelay).OnUpdate(ChangeColor).OnComplete(DisableEnd);
        }
        if (type == "privacy")
        {
            TKWebViewMng.type = "privacy";
            // The panel reports itself to the framework, which puts its canvas on.
            Tarvik.mng?.WebViewObj.SetActive(true);
        }
        if (type == "contact") Services.Urls.Open(ContactUrl(AppSettings.Current.ContactMail, Services.Device.AppVersion));
    }

    /// <summary>The pre-filled support mail; subject and body percent-encoded (RFC 3986: UTF-8 bytes, unreserved characters kept).</summary>
    public static string ContactUrl(string address, string appVersion)
    {
        string subject = MailSubjectPrefix + MailPlatform + "_" + appVersion;
        return "mailto:" + address + "?subject=" + Uri.EscapeDataString(subject) + "&body=" + Uri.EscapeDataString(MailBody);
    }

    /// <summary>The fade's step: the cover's alpha is the tween value truncated.</summary>
    public void ChangeColor(float trans)
    {
        var slot = Node.Sprite!;
        var c = slot.Color;
        slot.Color = c with { A = (byte)((int)trans % 256) };
    }

    void DisableEnd()
    {
        CommonBlocker.Enabled = false;
        Node.SetActive(false);
    }

    internal static void ResetStatics() => mng = null;
}
