using System.Numerics;
using PipiPopo.Platform.Engine;
using PipiPopo.Platform.Services;
using PipiPopo.Shell;

namespace PipiPopo.Framework;

/// <summary>
/// The web page panel: builds the page address from the page type and the system language, slides the panel up,
/// lays a web view over its frame and slides it down again when the user closes it. The opener sets
/// <see cref="type"/>, enables the framework canvas and switches this node on.
/// </summary>
public sealed class TKWebViewMng : Component
{
    public const float SlideSeconds = 0.2f;
    public const float ShowSeconds = 0.4f;
    /// <summary>How far the header moves down on a screen with insets.</summary>
    public const float SafeAreaTopOffset = -40f;
    /// <summary>Room left free under the frame, above the bottom inset.</summary>
    public const float FrameBottomRoom = 102f;
    public const string WebViewNodeName = "WebViewObject";
    const float FrameEdge = 12f;
    public const string FrameEdgeName = "FrameEdge";

    public static IWebView? webView;
    /// <summary>Page type chosen by the opener: "help", "privacy" or "other".</summary>
    public static string type = "";
    /// <summary>Header title for type "other".</summary>
    public static string title = "";
    /// <summary>Page name for type "other".</summary>
    public static string page = "";

    // Design-time references of the panel.
    public Node Content = null!;
    public PanelRect TopObj = null!;
    public Label TitleText = null!;
    public PanelRect WebViewFrame = null!;
    /// <summary>The row under the frame, kept in the room above the bottom inset.</summary>
    public Node? Footer;
    public Label? CloseText;

    // What the panel reads of the framework component; the framework sets these when it mounts the panel.
    public string Path = "pipipopo";
    public bool KidsFlag = true;
    public Canvas? FrameworkCanvas;
    public Node? BackgroundObj;
    /// <summary>The framework's owner of its canvas; without one (a stand-alone panel) the panel sets the canvas itself.</summary>
    public FrameworkLayer? Layer;

    string Url = AppSettings.Current.WebDefaultPage;
    Node? webViewNode;
    Vector2 contentSize;
    // From the switch-on until the slide-out has ended: a layout pass then leaves the content where it is.
    bool open;
    // The background's look before the page made it clear, given back at the close.
    Color32? backgroundShape, backgroundSprite;

    public string CurrentUrl => Url;

    public override void Awake()
    {
        Url = AppSettings.Current.WebDefaultPage;
        // A panel first switched on after the screen fitting ran still needs its layout.
        Init();
    }

    public override void OnEnable()
    {
        open = true;
        if (Layer is not null) Layer.Open(FrameworkPanels.Page);
        else if (FrameworkCanvas is not null) FrameworkCanvas.Enabled = true;
        ChoosePage();
        CmnMng.processFlag = true;
        StartSequence(Show());
    }

    void ChoosePage()
    {
        if (BackgroundObj is not null)
        {
            var clear = Color32.White.WithAlpha(0);
            if (BackgroundObj.Shape is { } s) { backgroundShape ??= s.Color; s.Color = clear; }
            if (BackgroundObj.Sprite is { } sp) { backgroundSprite ??= sp.Color; sp.Color = clear; }
        }
        if (CloseText is not null) CloseText.Text = Services.Device.Japanese ? "とじる" : "CLOSE";
        var (url, header) = PageFor(type, Services.Device.Japanese, AppSettings.Current, Path, KidsFlag, title, page);
        if (url is not null)
        {
            Url = url;
            TitleText.Text = header!;
        }
    }

    /// <summary>The address and header title of a page type; nulls for a type the panel does not know.</summary>
    public static (string? Url, string? Title) PageFor(string? pageType, bool japanese, AppSettings settings, string path,
        bool kids, string? otherTitle, string? otherPage)
    {
        string lang = japanese ? "Ja" : "En";
        switch (pageType)
        {
            case "help":
                return (settings.AppInfoBase + "/appli/" + path + "/help.php?Lang=" + lang, japanese ? "ヘルプ" : "HELP");
            case "privacy":
                string part = (kids ? "kids" : "") + (japanese ? "jp" : "en");
                return (settings.PrivacyBase + "/appli/privacy/" + part + "/", japanese ? "プライバシーポリシー" : "PRIVACY POLICY");
            case "other":
                return (settings.AppInfoBase + "/appli/" + path + "/" + otherPage + ".php?Lang=" + lang, otherTitle ?? "");
            default:
                return (null, null);
        }
    }

    IEnumerator<Wait> Show()
    {
        // Under the panel, so the platform can tell whether the page's panel is on a canvas that is shown.
        webViewNode = Node.Add(new Node(WebViewNodeName));
        webView = Services.WebView.Create(webViewNode);
        webView.SetFrame(FrameRect());
        webView.SetSpinner(true);
        webView.SetBackButtonHandling(false);
        webView.Load(Url);
        yield return Wait.EndOfFrame;
        Tween.Value(Content, -SlideDistance, 0f, SlideSeconds).OnUpdate(ContentMove).OnComplete(OpenControlComp);
    }

    /// <summary>Places the sliding content and keeps the web view over the frame.</summary>
    public void ContentMove(float next)
    {
        Content.LocalPosition = new Vector3(0, next, Content.LocalPosition.Z);
        webView?.SetFrame(FrameRect());
    }

    void OpenControlComp()
    {
        CmnMng.processFlag = false;
        webView?.Show(fade: false, ShowSeconds);
    }

    public void OnCloseButton()
    {
        if (CmnMng.processFlag) return;
        CmnMng.processFlag = true;
        Tween.Value(Content, 0f, -SlideDistance, SlideSeconds).OnUpdate(ContentMove).OnComplete(CloseControlComp);
    }

    void CloseControlComp()
    {
        if (webViewNode is not null) Scene.Destroy(webViewNode);
        webViewNode = null;
        webView = null;
        CmnMng.processFlag = false;
        RestoreBackground();
        open = false;
        Node.SetActive(false);
        // The screen goes back to what start-up left under the page; a panel that came due meanwhile shows now.
        if (Layer is not null) Layer.Close(FrameworkPanels.Page);
        else if (FrameworkCanvas is not null) FrameworkCanvas.Enabled = false;
    }

    void RestoreBackground()
    {
        if (BackgroundObj is null) return;
        if (backgroundShape is { } c && BackgroundObj.Shape is { } s) s.Color = c;
        if (backgroundSprite is { } d && BackgroundObj.Sprite is { } sp) sp.Color = d;
        backgroundShape = backgroundSprite = null;
    }

    /// <summary>Lays the panel out for the screen; the screen fitting calls it each time it runs.</summary>
    public void Init()
    {
        if (UiMng.safeArea) TopObj.AnchoredPosition = new Vector2(0, SafeAreaTopOffset);
        float rw = FrameworkCanvas?.ReferenceResolution.X ?? UiMng.targetWidth;
        float cw = Scene.ScreenWidth, ch = Scene.ScreenHeight;
        float height = rw / cw * ch;
        contentSize = new Vector2(rw, height);
        // An open panel stays whole where it is; the next opening slides in from the new place.
        if (!open) Content.LocalPosition = new Vector3(0, -height, Content.LocalPosition.Z);
        float below = TopObj.AnchoredPosition.Y - TopObj.Height;
        WebViewFrame.AnchoredPosition = new Vector2(0, below);
        WebViewFrame.SizeOffset = new Vector2(0, below - FrameBottomRoom - UiMng.addBot);
        ApplyLayout();
        webView?.SetFrame(FrameRect());
    }

    /// <summary>One canvas height in reference pixels: the content waits that far below its place.</summary>
    public float SlideDistance => contentSize.Y;

    void ApplyLayout()
    {
        if (Content.Shape is { } backdrop) backdrop.Size = contentSize;
        var top = TopObj.Apply(contentSize);
        if (TopObj.Node.Shape is { } bar) bar.Size = top;
        var frame = WebViewFrame.Apply(contentSize);
        // The frame's tap area and fills follow its size; its edge shows a little outside it.
        var f = WebViewFrame.Node;
        if (f.TapArea is { } area) area.Size = frame;
        foreach (var c in f.Children)
            if (c.Shape is { } fill) fill.Size = c.Name == FrameEdgeName ? frame + new Vector2(FrameEdge, FrameEdge) : frame;
        if (Footer is not null)
            Footer.LocalPosition = new Vector3(0, -contentSize.Y / 2 + UiMng.addBot + FrameBottomRoom / 2, Footer.LocalPosition.Z);
    }

    /// <summary>The frame's rectangle on the screen, in device pixels.</summary>
    public ScreenRect FrameRect()
    {
        var size = WebViewFrame.SizeIn(contentSize);
        var (centre, scale) = Scene.ScreenTransform(WebViewFrame.Node);
        float w = size.X * MathF.Abs(scale.X), h = size.Y * MathF.Abs(scale.Y);
        return new ScreenRect(centre.X - w / 2, centre.Y - h / 2, w, h);
    }

    internal static void ResetStatics()
    {
        webView = null;
        type = "";
        title = "";
        page = "";
    }
}
