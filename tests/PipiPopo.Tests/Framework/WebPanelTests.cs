/*
 * Checks the in-app web panel: the address and title chosen for a page type, the slide in and out,
 * the layout, and reopening. The nested Panel boots a headless app, builds the panel with its
 * canvas, adds it to the scene and opens it on request; tests then step frames and inspect the
 * recorded web view. Static CmnMng.processFlag is the lock held while a slide runs, and a close
 * tap during that time is ignored. A slide takes 12 frames, so tests wait longer than that before
 * the next tap.
 */
using System.Numerics;
using PipiPopo.Design;
using PipiPopo.Framework;
using PipiPopo.Testing.App;
using PipiPopo.Platform.Engine;
using PipiPopo.Testing.Platform;
using PipiPopo.Shell;
using PipiPopo.Tests.Support;

namespace PipiPopo.Tests.Framework;

[Collection(AppCollection.Name)]
public sealed class WebPanelTests
{
    /// <summary>
    /// Tolerance for slide positions, which are sums of float steps.
    /// </summary>
    const float Eps = 1e-3f;
    /// <summary>
    /// Information and privacy pages get different hosts, so an address built on the wrong base
    /// fails the comparison.
    /// </summary>
    static readonly AppSettings Sites = new()
    {
        AppInfoBase = "http://info.test",
        PrivacyBase = "http://privacy.test",
        WebDefaultPage = "http://info.test/default",
    };

    /// <summary>
    /// Owns the app it boots, so each test disposes it through using and leaves no running app for
    /// the next one.
    /// </summary>
    sealed class Panel : IDisposable
    {
        public Panel(HeadlessOptions? options = null)
        {
            // Sites replaces whatever AppSettings the caller passed; the other options, such as
            // language and screen size, are kept.
            App = HeadlessApp.Boot((options ?? new HeadlessOptions()) with { AppSettings = Sites });
            (Root, Mng) = WebViewDesign.BuildWithCanvas(App.Scene);
            App.Scene.AddRoot(Root);
            App.Frames(1);
        }

        public HeadlessApp App { get; }
        public Node Root { get; }
        public TKWebViewMng Mng { get; }
        public Canvas Canvas => Root.Canvas!;
        /// <summary>
        /// 0 when the panel is fully open, minus SlideDistance when it waits below the screen.
        /// </summary>
        public float ContentY => Mng.Content.LocalPosition.Y;
        /// <summary>
        /// The newest view, since each opening creates its own. It throws before the first Open,
        /// and a test that needs an earlier view must keep its own reference.
        /// </summary>
        public RecordingWebView View => App.WebViews.Created[^1];

        public void Open(string type)
        {
            WebViewDesign.Open(Mng, type);
        }

        public void Dispose() => App.Dispose();
    }

    [Theory]
    [InlineData("help", false, true, "http://info.test/appli/pipipopo/help.php?Lang=En", "HELP")]
    [InlineData("help", true, true, "http://info.test/appli/pipipopo/help.php?Lang=Ja", "ヘルプ")]
    [InlineData("privacy", false, true, "http://privacy.test/appli/privacy/kidsen/", "PRIVACY POLICY")]
    [InlineData("privacy", true, true, "http://privacy.test/appli/privacy/kidsjp/", "プライバシーポリシー")]
    [InlineData("privacy", false, false, "http://privacy.test/appli/privacy/en/", "PRIVACY POLICY")]
    [InlineData("privacy", true, false, "http://privacy.test/appli/privacy/jp/", "プライバシーポリシー")]
    [InlineData("other", false, true, "http://info.test/appli/pipipopo/faq.php?Lang=En", "Q&A")]
    [InlineData("other", true, true, "http://info.test/appli/pipipopo/faq.php?Lang=Ja", "Q&A")]
    public void The_page_type_and_language_choose_the_address_and_the_title(string type, bool japanese, bool kids, string url, string header)
    {
        // For help and other pages the language changes only the Lang parameter, while for privacy
        // it picks the folder together with KidsFlag, giving four combinations: kidsen, kidsjp, en
        // and jp.
        using var p = new Panel(new HeadlessOptions { Japanese = japanese });
        p.Mng.KidsFlag = kids;
        // Only the "other" rows use these two statics; the help and privacy rows show that they
        // are ignored there.
        TKWebViewMng.title = "Q&A";
        TKWebViewMng.page = "faq";
        p.Open(type);
        Assert.Equal(url, p.Mng.CurrentUrl);
        Assert.Equal([url], p.View.Loads);
        Assert.Equal(header, p.Mng.TitleText.Text);
    }

    [Fact]
    public void An_unknown_type_loads_the_default_page_and_other_without_a_name_loads_an_empty_one()
    {
        using var p = new Panel();
        p.Open("settings");
        Assert.Equal(["http://info.test/default"], p.View.Loads);
        // Half a second is 30 frames, more than the slide needs, so the lock is free and the close
        // tap counts. The wait after the tap lets the closing finish too.
        p.App.Advance(0.5);
        p.App.Tap("CloseBtn");
        p.App.Advance(0.5);

        TKWebViewMng.title = "";
        TKWebViewMng.page = "";
        p.Open("other");
        // The second opening has its own view, so Loads holds this address alone and not the
        // default page from before.
        Assert.Equal(["http://info.test/appli/pipipopo/.php?Lang=Ja"], p.View.Loads);
        Assert.Equal("", p.Mng.TitleText.Text);
    }

    [Fact]
    public void Opening_slides_in_under_the_lock_then_shows_the_loaded_view()
    {
        using var p = new Panel();
        p.Open("privacy");

        // At once: the lock is held, the background turns clear white, the view loads hidden under the frame.
        Assert.True(CmnMng.processFlag);
        Assert.Equal(Color32.White.WithAlpha(0), p.Mng.BackgroundObj!.Shape!.Color);
        var view = p.View;
        Assert.True(view.Spinner);
        Assert.False(view.BackButtonHandling);
        Assert.False(view.Visible);
        // Read after opening because the panel must start exactly this far below its resting
        // place.
        float distance = p.Mng.SlideDistance;
        Assert.Equal(-distance, p.ContentY, Eps);

        // The slide starts after the end of the frame and takes 12 frames; the view follows every step.
        p.App.Frames(1);
        float last = p.ContentY;
        // Eleven steps must each rise while the lock holds and the view stays hidden; the twelfth,
        // after the loop, lands on 0, releases the lock and shows the view. With the waiting frame
        // before the slide, opening takes 13 frames.
        for (int f = 1; f <= 11; f++)
        {
            p.App.Frames(1);
            Assert.True(p.ContentY > last, $"frame {f}");
            Assert.True(CmnMng.processFlag);
            Assert.False(view.Visible);
            // The native view is not a child that moves by itself: its rectangle must be sent
            // again at each step to match the panel's frame.
            Assert.Equal(p.Mng.FrameRect(), view.Frames[^1]);
            last = p.ContentY;
        }
        p.App.Frames(1);
        Assert.Equal(0, p.ContentY, Eps);
        Assert.False(CmnMng.processFlag);
        Assert.True(view.Visible);
        Assert.Equal(false, view.ShownWithFade);
        Assert.Equal(0.4f, view.ShowSeconds);
        Assert.Equal(p.Mng.FrameRect(), view.Frames[^1]);
    }

    [Fact]
    public void Closing_slides_out_with_the_view_then_destroys_it_and_switches_everything_off()
    {
        using var p = new Panel();
        p.Open("help");
        p.App.Frames(5);
        p.App.Tap("CloseBtn"); // while it opens: ignored
        // 0.3 s is 18 frames, enough for the opening to end. A close started by the early tap
        // would also have run its 12 frames by now and switched the node off.
        p.App.Advance(0.3);
        Assert.True(p.Mng.Node.ActiveSelf);
        Assert.True(p.View.Visible);

        // Kept in a local so that the view can still be inspected after it has been destroyed.
        var view = p.View;
        p.App.Tap("CloseBtn");
        Assert.True(CmnMng.processFlag);
        // Eleven steps with the view still visible and following the panel; the twelfth, after the
        // loop, destroys it, clears the static reference, releases the lock and disables the
        // canvas and the node.
        for (int f = 1; f < 12; f++)
        {
            p.App.Frames(1);
            Assert.True(view.Visible, "the view slides down with the panel");
            Assert.True(CmnMng.processFlag);
            Assert.Equal(p.Mng.FrameRect(), view.Frames[^1]);
        }
        p.App.Frames(1);
        Assert.True(view.Destroyed);
        Assert.True(view.Node.IsDestroyed);
        Assert.Null(TKWebViewMng.webView);
        Assert.False(CmnMng.processFlag);
        Assert.False(p.Canvas.Enabled);
        Assert.False(p.Mng.Node.ActiveSelf);
        Assert.Null(p.App.Find(TKWebViewMng.WebViewNodeName));
    }

    [Fact]
    public void Two_quick_close_taps_run_one_slide_out()
    {
        using var p = new Panel();
        p.Open("help");
        p.App.Advance(0.5);
        p.App.Tap("CloseBtn");
        // The lock taken by the first tap makes the second button's tap do nothing, so only one
        // tween is running.
        p.App.Tap("CloseBtnBottom");
        Assert.Equal(1, p.App.Scene.Tweens.Count);
        // The one slide ends 0.2 s after the first tap.
        p.App.Frames(10);
        Assert.True(p.Mng.Node.ActiveSelf);
        // Ten frames and this one make eleven; the second tap accounts for the remaining frame of
        // the twelve-frame slide.
        p.App.Frames(1);
        Assert.False(p.Mng.Node.ActiveSelf);
        Assert.Single(p.App.WebViews.Created);
    }

    [Theory]
    [InlineData(1080, 1920, false, 0, 0)]
    [InlineData(1080, 2340, true, -40, 53)]
    public void The_layout_puts_the_frame_under_the_header_and_leaves_room_at_the_bottom(int w, int h, bool safe, float topY, int bottom)
    {
        using var p = new Panel(new HeadlessOptions { ScreenWidth = w, ScreenHeight = h });
        Assert.Equal(safe, UiMng.safeArea);
        p.Open("help");
        p.App.Advance(0.5);

        Assert.Equal(new Vector2(0, topY), p.Mng.TopObj.AnchoredPosition);
        // Anchored positions grow upwards, so the lower edge of the header is topY minus its
        // height, a negative number.
        float below = topY - WebViewDesign.HeaderHeight;
        Assert.Equal(new Vector2(0, below), p.Mng.WebViewFrame.AnchoredPosition);
        // The size offset is relative to the full parent: it takes away the part above the frame,
        // then 102 at the bottom plus the bottom inset, so 155 in the second row.
        Assert.Equal(new Vector2(0, below - 102 - bottom), p.Mng.WebViewFrame.SizeOffset);

        // On the screen: right under the header, and 102 + the inset reference pixels above the bottom.
        float scale = w / 640f;
        var frame = p.View.Frames[^1];
        Assert.Equal(-below * scale, frame.Y, 0.01f);
        // The reference width is 640, so the scale is 1080 / 640 = 1.6875. In the second row the
        // frame ends at 2340 - 155 × 1.6875 = 2078.4375 pixels, in the first at 1920 - 102 ×
        // 1.6875 = 1747.875.
        Assert.Equal(h - (102 + bottom) * scale, frame.Bottom, 0.01f);
        Assert.Equal(0, frame.X, 0.01f);
        Assert.Equal(w, frame.Width, 0.01f);
    }

    [Fact]
    public void A_new_opening_after_a_close_starts_from_scratch()
    {
        using var p = new Panel(new HeadlessOptions { Japanese = false });
        // The first opening uses a different page type from the second, so a title or address left
        // over from it would be noticed.
        p.Open("help");
        p.App.Advance(0.5);
        p.App.Tap("CloseBtn");
        p.App.Advance(0.5);
        Assert.False(p.Canvas.Enabled);

        p.Open("privacy");
        Assert.True(p.Canvas.Enabled);
        Assert.True(CmnMng.processFlag);
        // The recording keeps the first view as well; two entries show that the closed one was not
        // reused.
        Assert.Equal(2, p.App.WebViews.Created.Count);
        Assert.Equal(["http://privacy.test/appli/privacy/kidsen/"], p.View.Loads);
        Assert.Equal("PRIVACY POLICY", p.Mng.TitleText.Text);
        // The content is back at the full slide distance and the view is hidden, so the second
        // opening slides in just as the first did.
        Assert.Equal(-p.Mng.SlideDistance, p.ContentY, Eps);
        Assert.False(p.View.Visible);
        p.App.Advance(0.5);
        Assert.True(p.View.Visible);
        Assert.False(CmnMng.processFlag);
    }
}
