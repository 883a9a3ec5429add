using PipiPopo.Desktop.Rendering;
using PipiPopo.Desktop.WebView;
using PipiPopo.Framework;
using PipiPopo.Testing.App;
using PipiPopo.Hosting;
using PipiPopo.Platform.Files;

namespace PipiPopo.Desktop.Tests.WebView;

/// <summary>A page is drawn and takes input only while its panel is shown on a canvas that is on.</summary>
public sealed class WebViewShownTests
{
    [Fact]
    public void A_page_is_on_screen_only_while_its_panel_and_canvas_are_on()
    {
        using var gate = HeadlessAppLock.Gate.EnterScope();
        using var app = HeadlessApp.Boot(new HeadlessOptions { StartAtTitle = false });
        var assets = new FileAssetLoader(AssetRoot.Locate());
        using var font = FontTexture.StartLoading(assets, app.LogSink);
        using var service = new DesktopWebViewService(app.Urls, app.LogSink, app.Device, font, assets, () => 0);
        var framework = Tarvik.mng!;
        var panel = framework.WebViewObj;
        panel.SetActive(true);
        var node = panel.Add(new PipiPopo.Platform.Engine.Node("WebViewObject"));
        var view = (WebPageView)service.Create(node);
        view.Show(fade: false, 0.4f);

        Assert.True(framework.canvas.Enabled);
        Assert.True(service.OnScreen(view));
        Assert.True(service.TakesKeys);

        // The canvas switched off under a live page (as start-up used to do) takes the page off the screen too.
        framework.canvas.Enabled = false;
        Assert.False(service.OnScreen(view));
        Assert.False(service.TakesKeys);
        framework.canvas.Enabled = true;

        panel.SetActive(false);
        Assert.False(service.OnScreen(view));
        panel.SetActive(true);
        Assert.True(service.OnScreen(view));

        app.Scene.Destroy(node);
        app.Frames(1);
        Assert.False(service.OnScreen(view));
    }
}
