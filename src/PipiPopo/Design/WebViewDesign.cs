using System.Numerics;
using PipiPopo.Framework;
using PipiPopo.Platform.Engine;

namespace PipiPopo.Design;

/// <summary>
/// The web page panel, laid out in reference pixels of the framework canvas: a header bar with the title and a
/// close button, the frame the web view covers, and a footer with a second close button between the two birds.
/// The panel node is off, as the framework keeps it until an opener switches it on.
/// </summary>
public static class WebViewDesign
{
    public const string PanelName = "WebViewObj";
    public const float HeaderHeight = 110f;
    const float TitleSize = 42f;
    const float CloseSize = 84f;
    const float FooterButtonWidth = 250f, FooterButtonHeight = 72f;
    const float BirdSize = 92f;

    static readonly Color32 Backdrop = new(255, 246, 226);
    static readonly Color32 HeaderFill = new(255, 210, 102);
    static readonly Color32 HeaderShade = new(236, 176, 70);
    static readonly Color32 Ink = new(64, 52, 44);
    static readonly Color32 CloseFill = new(240, 118, 104);
    static readonly Color32 FrameEdgeFill = new(236, 214, 176);

    /// <summary>The panel node with its <see cref="TKWebViewMng"/>, switched off, for the framework canvas.</summary>
    public static Node Build(Scene scene)
    {
        var a = scene.Assets;
        var panel = new Node(PanelName)
        {
            // Nothing of the scene takes a tap while the panel is up.
            TapArea = new TapArea(Vector2.Zero) { FullScreen = true },
        };
        var content = panel.Add(new Node("Content") { Shape = new Shape(Vector2.Zero, Backdrop) });

        var top = content.Add(new Node("TopObj") { Shape = new Shape(Vector2.Zero, HeaderFill) });
        top.Add(new Node("TopShade")
        {
            LocalPosition = new Vector3(0, -HeaderHeight / 2 - 3, 0),
            Shape = new Shape(new Vector2(640, 6), HeaderShade),
        });
        var titleNode = top.Add(new Node("TitleText") { Label = new Label("", TitleSize) { Color = Ink } });
        var close = top.Add(new Node("CloseBtn")
        {
            LocalPosition = new Vector3(320 - 16 - CloseSize / 2, 0, 0),
            Shape = new Shape(new Vector2(CloseSize, CloseSize), CloseFill, CloseSize / 2),
            TapArea = new TapArea(new Vector2(CloseSize + 16, CloseSize + 16)),
        });
        close.Add(new Node("CloseMark") { LocalPosition = new Vector3(0, 3, 0), Label = new Label("×", 64) { Color = Color32.White } });

        var frame = content.Add(new Node("WebViewFrame") { TapArea = new TapArea(Vector2.Zero) });
        frame.Add(new Node(TKWebViewMng.FrameEdgeName) { Shape = new Shape(Vector2.Zero, FrameEdgeFill, 22) });
        frame.Add(new Node("FrameFill") { Shape = new Shape(Vector2.Zero, Color32.White, 16) });

        var footer = content.Add(new Node("Footer"));
        footer.Add(Kit.Image(a.Sprite("Ui/bird_pipi_wait.png"), "FooterPipi", -228, 0, new Vector2(BirdSize, BirdSize)));
        footer.Add(Kit.Image(a.Sprite("Ui/bird_popo_wait.png"), "FooterPopo", 228, 0, new Vector2(BirdSize, BirdSize)));
        var closeLow = footer.Add(new Node("CloseBtnBottom")
        {
            Shape = new Shape(new Vector2(FooterButtonWidth, FooterButtonHeight), CloseFill, FooterButtonHeight / 2),
            TapArea = new TapArea(new Vector2(FooterButtonWidth, FooterButtonHeight + 16)),
        });
        var closeText = closeLow.Add(new Node("CloseText") { LocalPosition = new Vector3(0, 2, 0), Label = new Label("", 34) { Color = Color32.White } });

        var mng = panel.AddComponent(new TKWebViewMng
        {
            Content = content,
            TopObj = new PanelRect(top, stretchHeight: false) { SizeOffset = new Vector2(0, HeaderHeight) },
            TitleText = titleNode.Label!,
            WebViewFrame = new PanelRect(frame, stretchHeight: true),
            Footer = footer,
            CloseText = closeText.Label!,
        });
        close.AddComponent(new TKWebViewCloseButton { mng = mng });
        closeLow.AddComponent(new TKWebViewCloseButton { mng = mng });
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// A stand-in for the framework's canvas with its background and the panel, for tests and the window's debug
    /// opener: the root, ready to add to the scene, and the panel's manager wired to it.
    /// </summary>
    public static (Node Root, TKWebViewMng Mng) BuildWithCanvas(Scene scene, int layer = 900)
    {
        var canvas = new Canvas(new Vector2(640, 960)) { Enabled = false };
        var root = new Node("TarvikCanvas") { Layer = layer, Canvas = canvas };
        var background = root.Add(new Node("BackgroundObj") { Shape = new Shape(Vector2.Zero, new Color32(0, 0, 0, 120)) { FullScreen = true } });
        var panel = root.Add(Build(scene));
        var mng = panel.Get<TKWebViewMng>();
        mng.FrameworkCanvas = canvas;
        mng.BackgroundObj = background;
        return (root, mng);
    }

    /// <summary>What an opener does: choose the page type, enable the framework canvas, switch the panel on.</summary>
    public static void Open(TKWebViewMng mng, string pageType)
    {
        TKWebViewMng.type = pageType;
        if (mng.FrameworkCanvas is not null) mng.FrameworkCanvas.Enabled = true;
        mng.Node.SetActive(true);
    }
}
