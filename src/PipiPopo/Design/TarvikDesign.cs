/*
 * Build creates one Tarvik component and fills its fields with the nodes, labels and buttons it
 * lays out, so the component never has to search the tree. The alert panels share one root that
 * starts switched off, and the web page panel is its sibling, so a page can be up without an
 * alert. The news and tracking panels have their own helpers, and the news panel is resized later
 * by NewsLayout. The web panel is wired last, from values the Tarvik component already holds.
 */
using System.Numerics;
using PipiPopo.Framework;
using PipiPopo.Platform.Engine;

namespace PipiPopo.Design;

/// <summary>
/// The framework's node: its own canvas above every screen, the tap blocker, the alert root with its five
/// panels (designed in Japanese) and the web page panel's node.
/// </summary>
internal static class TarvikDesign
{
    public const int Layer = 1000;
    const float TitleSize = 34f;
    const float TextSize = 25f;
    const float NewsTextWidth = 480f;
    const float NewsTextSize = 26f;
    const float OneButton = 300f;
    const float TwoButtons = 230f;

    public static Node Build(Scene scene)
    {
        var root = new Node("Tarvik")
        {
            Layer = Layer,
            // Off while the queries run: the loading screen's privacy and contact buttons stay usable.
            Canvas = new Canvas(new Vector2(640, 960)) { Enabled = false },
            TapArea = Kit.Blocker(),
        };
        var t = root.AddComponent(new Tarvik());
        // FrameworkLayer works on such a canvas and blocker pair; both fields are set before
        // t.Layer is read further down.
        t.canvas = root.Canvas!;
        t.blocker = root.TapArea!;

        var alert = root.Add(new Node("AlertObj"));
        alert.SetActive(false);
        t.AlertObj = alert;
        // The web page panel is given this node too: it makes the fill clear while a page is open
        // and puts the dim colour back at the close.
        t.BackgroundObj = alert.Add(new Node("BackgroundObj") { Shape = new Shape(Vector2.Zero, PanelDesign.Dim) { FullScreen = true } });

        // Offsets count from the panel's centre. The three plain alerts keep the title 55 below
        // the top and the button 70 above the bottom: height 350 gives 120 and -105, height 370
        // gives 130 and -115. Change the offsets along with a height.
        t.AlertNetwork = alert.Add(PanelDesign.Panel("AlertNetwork", 350));
        t.NetworkIndex = PanelDesign.Text(t.AlertNetwork, "NetworkIndex", "つながりませんでした", 120, TitleSize);
        t.NetworkDiscript = PanelDesign.Text(t.AlertNetwork, "NetworkDiscript",
            "サーバーに接続できませんでした。\nインターネットの接続を確かめて、\nもう一度お試しください。", 20, TextSize);
        PanelDesign.Button(t.AlertNetwork, "NetworkBtn", "NetworkLink", "もう一度ためす", "Retry", 0, -105, OneButton, PanelDesign.Sky, out t.NetworkLink);

        t.AlertMaintenance = alert.Add(PanelDesign.Panel("AlertMaintenance", 370));
        t.MaintenanceIndex = PanelDesign.Text(t.AlertMaintenance, "MaintenanceIndex", "メンテナンス中です", 130, TitleSize);
        t.MaintenanceDiscript = PanelDesign.Text(t.AlertMaintenance, "MaintenanceDiscript",
            "ただいまメンテナンスを行っています。\n期間やくわしい内容は、\n公式Twitterでお知らせしています。", 25, TextSize);
        PanelDesign.Button(t.AlertMaintenance, "MaintenanceBtn", "MaintenanceLink", "公式Twitter", "Twitter", 0, -115, OneButton, PanelDesign.Sky, out t.MaintenanceLink);

        t.AlertUpdate = alert.Add(PanelDesign.Panel("AlertUpdate", 350));
        t.UpdateIndex = PanelDesign.Text(t.AlertUpdate, "UpdateIndex", "新しいバージョンがあります", 120, TitleSize);
        t.UpdateDiscript = PanelDesign.Text(t.AlertUpdate, "UpdateDiscript",
            "ストアで最新版が公開されています。\nストアからアップデートしてください。", 22, TextSize);
        PanelDesign.Button(t.AlertUpdate, "UpdateBtn", "UpdateLink", "アップデート", "Store", 0, -105, OneButton, PanelDesign.Mint, out t.UpdateLink);

        BuildNews(t, alert);
        BuildAtt(t, alert);

        var web = root.Add(WebViewDesign.Build(scene));
        // The wiring must be done before the panel is first switched on, because its Awake and
        // OnEnable read these fields. Without Layer it would switch the canvas itself, and
        // FrameworkLayer would not know that a page is up. Path and KidsFlag are copied, so a
        // later change on the Tarvik component does not reach the panel from here.
        var panel = web.Get<TKWebViewMng>();
        panel.FrameworkCanvas = t.canvas;
        panel.Layer = t.Layer;
        panel.BackgroundObj = t.BackgroundObj;
        panel.Path = t.Path;
        panel.KidsFlag = t.KidsFlag;
        t.WebViewObj = web;
        return root;
    }

    static void BuildNews(Tarvik t, Node alert)
    {
        // These numbers are NewsLayout's result for a block of zero height: 118 + 0 + 142 = 260,
        // title at 130 - 59 = 71, buttons at -130 + 71 = -59. One line of size 26 makes the panel
        // 286 high, with the title at 84 and the buttons at -72. Keep both places in step.
        var news = alert.Add(PanelDesign.Panel("AlertNews", 260));
        t.AlertNews = news;
        t.NewsIndex = PanelDesign.Text(news, "NewsIndex", "お知らせ", 71, TitleSize);
        var block = news.Add(new Node("NewsDiscriptObj"));
        t.NewsDiscriptObj = block;
        t.NewsDiscript = PanelDesign.Text(block, "NewsDiscript", "", 0, NewsTextSize);
        // The server's text is kept as sent; its wrapped lines are what is drawn.
        t.NewsDiscript.Enabled = false;
        var lines = PanelDesign.Text(block, "NewsDiscriptLines", "", 0, NewsTextSize);
        t.NewsCheckObj = PanelDesign.Button(news, "NewsCheckObj", "NewsCheck", "くわしく見る", "Check", -128, -59, TwoButtons, PanelDesign.Sky, out t.NewsCheck);
        t.NewsCloseObj = PanelDesign.Button(news, "NewsCloseObj", "NewsClose", "とじる", "Close", 128, -59, TwoButtons, PanelDesign.Coral, out t.NewsClose);
        // Both buttons start off. NewsLayout moves Close to the middle while Check is off, and
        // back to 128 once Check is on.
        t.NewsCheckObj.SetActive(false);
        t.NewsCloseObj.SetActive(false);
        // The layout sits on the block because it moves its own node to centre the text between
        // the title and the buttons.
        t.NewsDiscriptLayout = block.AddComponent(new NewsLayout
        {
            Source = t.NewsDiscript,
            Lines = lines,
            Panel = news,
            Title = news.Child("NewsIndex"),
            Check = t.NewsCheckObj,
            Close = t.NewsCloseObj,
            Width = NewsTextWidth,
        });
    }

    static void BuildAtt(Tarvik t, Node alert)
    {
        // Leaves 20 reference pixels free on each side of the 640-wide canvas.
        const float width = 600f;
        var att = alert.Add(PanelDesign.Panel("AlertAtt", 700, width));
        t.AlertAtt = att;
        t.AttIndex = PanelDesign.Text(att, "AttIndex", "トラッキングがオフになっています", 300, 30f);
        // The name is read once, here, so the component's AppNameJp must already hold its value.
        t.AttAppName = PanelDesign.Text(att, "AttAppName", t.AppNameJp, 240, 28f, PanelDesign.Coral);
        t.AttDiscript = PanelDesign.Text(att, "AttDiscript",
            "トラッキングがオフのため、\nあなたに合った広告を表示できません。\n設定でトラッキングを許可すると、\nより合った広告が表示されます。", 130, 19f);
        t.AttCaution = PanelDesign.Text(att, "AttCaution",
            "※許可しない場合、内容に合わない広告が\n表示されることがあります。", 25, 17f, PanelDesign.Grey);
        PanelDesign.Button(att, "AttAllowBtn", "AttAllow", "許可する", "Allow", 0, -75, 420, PanelDesign.Mint, out t.AttAllow, 26f);
        PanelDesign.Button(att, "AttExtendBtn", "AttExtend", "しばらく表示しない", "While", 0, -170, 420, PanelDesign.Sky, out t.AttExtend, 24f);
        PanelDesign.Button(att, "AttNotAllowBtn", "AttNotAllow", "今はしない", "NotAllow", 0, -265, 420, PanelDesign.Grey, out t.AttNotAllow, 24f);
    }
}
