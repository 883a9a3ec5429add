/*
 * Checks the loading screen from start-up to the moment the title beneath it takes taps, along
 * with its contact and privacy buttons. The app is booted on a fake server with no frames run, or
 * with one reply held back, so the screen can be seen before start-up is over. The fade is timed
 * from the start tap on virtual time, and the outcomes are read from the static LoadMng and
 * TKWebViewMng, the settings and the list of opened links.
 */
using PipiPopo.Framework;
using PipiPopo.Testing.App;
using PipiPopo.Screens;
using PipiPopo.Shell;
using PipiPopo.Tests.Support;

namespace PipiPopo.Tests.Screens;

[Collection(AppCollection.Name)]
public sealed class LoadingScreenTests
{
    /// <summary>
    /// Running no frames leaves the app on its loading screen, so each test decides how far
    /// start-up gets.
    /// </summary>
    static HeadlessApp BootOnLoading(HeadlessOptions? options = null) =>
        new FakeAppInfoServer().Boot(options, frames: 0);

    [Fact]
    public void The_start_button_waits_for_start_up_and_replaces_the_loading_text()
    {
        // A null reply leaves the notice request open, which keeps start-up waiting until the test
        // answers it.
        var server = new FakeAppInfoServer().Set(FakeAppInfoServer.Notice, null);
        using var app = server.Boot(new HeadlessOptions { AppVersion = "1.2.0" });
        Assert.Equal("Ver 1.2.0", LoadMng.mng!.VersionText.Text);
        Assert.True(LoadMng.mng.VersionText.Enabled);
        Assert.Null(app.Find("StartButton"));
        Assert.NotNull(app.Find("LoadingTextObj"));
        Assert.NotNull(app.Find("PrivacyButton"));

        // Answers the held request, the fourth call made. One frame later the start button has
        // taken the place of the text.
        app.Http.Calls[3].Respond(PipiPopo.Testing.Platform.HttpReply.Ok("null"));
        app.Frames(1);
        Assert.NotNull(app.Find("StartButton"));
        Assert.Null(app.Find("LoadingTextObj"));
    }

    [Fact]
    public void The_start_tap_creates_the_title_beneath_and_fades_the_cover_out_before_taps_get_through()
    {
        using var app = BootOnLoading();
        app.Frames(10);
        var cover = app.Find("LoadScene")!;
        app.Tap("StartButton");
        double t0 = app.Time;
        Assert.NotNull(app.Find("StartScene(Clone)"));
        Assert.Null(app.Find("StartButton"));
        Assert.Null(app.Find("PrivacyButton"));
        Assert.Null(app.Find("ContactButton"));
        Assert.False(LoadMng.mng!.VersionText.Enabled);

        // Runs to a moment counted from the start tap and returns the cover's alpha. Only the time
        // still missing is run, so frames already spent on earlier checks or taps are not counted
        // twice; times must therefore be asked for in rising order.
        byte AlphaAt(double t)
        {
            app.Frames(Play.Frames(t - (app.Time - t0)));
            return cover.Sprite!.Color.A;
        }
        Assert.Equal(255, AlphaAt(0.5));
        // At 1.0 s a title button takes nothing: the common manager's blocker is still up.
        app.Frames(Play.Frames(0.5));
        // The saved music switch serves as a probe: it changes only if the tap reaches the title's
        // sound button.
        int music = app.Settings.GetInt(Keys.BgmFlag);
        app.Tap("SoundBtn");
        Assert.Equal(music, app.Settings.GetInt(Keys.BgmFlag));
        // The cover is opaque at 0.5 s and clear at 2.5 s, so halfway it is at 255 × 0.5 = 127.5,
        // cut to 127.
        Assert.Equal(127, AlphaAt(1.5));
        Assert.True(cover.ActiveSelf);
        Assert.Equal(0, AlphaAt(2.5));
        // The cover is switched off once it is clear, and the same tap that was swallowed at 1.0 s
        // now gets through.
        Assert.False(cover.ActiveSelf);
        app.Tap("SoundBtn");
        Assert.NotEqual(music, app.Settings.GetInt(Keys.BgmFlag));
    }

    [Fact]
    public void The_fade_step_truncates_the_value_and_keeps_the_colour()
    {
        using var app = BootOnLoading();
        var slot = app.Find("LoadScene")!.Sprite!;
        // Three different channel values would show a channel that was lost or swapped.
        slot.Color = new PipiPopo.Platform.Engine.Color32(10, 20, 30, 255);
        // Rounding would give 128; the cast drops the fraction and gives 127.
        LoadMng.mng!.ChangeColor(127.9f);
        Assert.Equal(new PipiPopo.Platform.Engine.Color32(10, 20, 30, 127), slot.Color);
    }

    [Fact]
    public void The_contact_button_opens_the_prefilled_mail_percent_encoded()
    {
        using var app = BootOnLoading(new HeadlessOptions { AppVersion = "1.0.3" });
        app.Tap("ContactButton");
        string url = Assert.Single(app.Opened);
        string subject = Uri.EscapeDataString("ピピポポことりのうた_Android_1.0.3");
        // Subject and body are encoded separately, so the "?" and "&" between them keep their
        // meaning. The body ends with two encoded line breaks.
        Assert.Equal("mailto:support@pipipopo.app?subject=" + subject + "&body=" +
            Uri.EscapeDataString("表示に不具合等がある場合は、スクリーンショットの提供をお願いいたします。") + "%0A%0A", url);
        // Only unreserved characters stay; the ones a mail address or query would read are encoded.
        Assert.Contains("_Android_a-._~%20%21%2A%27%28%29%2B%2C%2F%3A%3B%3D%3F%40%26&body=",
            LoadMng.ContactUrl("support@pipipopo.app", "a-._~ !*'()+,/:;=?@&"));
    }

    [Fact]
    public void The_privacy_button_opens_the_web_page_panel_over_the_loading_screen()
    {
        using var app = BootOnLoading();
        // Tapped without waiting for start-up, as this button is available from the beginning.
        app.Tap("PrivacyButton");
        Assert.Equal("privacy", TKWebViewMng.type);
        Assert.True(Tarvik.mng!.canvas.Enabled);
        Assert.True(Tarvik.mng.WebViewObj.ActiveInHierarchy);
        Assert.True(app.Find("LoadScene")!.ActiveSelf);
    }
}
