/*
 * Drives the alert panels through a headless app whose start-up queries are answered by a fake
 * server. A test sets the server's answer, boots, taps buttons by node name, and then reads the
 * panel state from the static Tarvik.mng and the opened addresses from app.Opened. Closing a panel
 * takes app time, so tests advance the clock before they check that the canvas and blocker are
 * off. Because Tarvik.mng is shared by the whole process, the class belongs to the app collection,
 * whose tests xunit does not run side by side.
 */
using PipiPopo.Framework;
using PipiPopo.Testing.App;
using PipiPopo.Shell;
using PipiPopo.Tests.Support;

namespace PipiPopo.Tests.Framework;

[Collection(AppCollection.Name)]
public sealed class AlertPanelTests
{
    /// <summary>
    /// Builds the server's reply, a JSON array holding one record. The serializer escapes the text
    /// and writes a null link as JSON null, which the news test uses for a notice without a link.
    /// </summary>
    static string Notice(string text, string? link) =>
        "[" + System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string?> { ["DiscriptJP"] = text, ["DiscriptEN"] = text, ["LinkURL"] = link }) + "]";

    [Theory]
    [InlineData("https://pipipopo.app/news/1", true)]
    [InlineData(null, false)]
    public void The_news_buttons_show_once_the_notice_is_laid_out(string? link, bool check)
    {
        // Booting with no frames run lets the test catch the moment the panel appears, before its
        // text has a height.
        using var app = new FakeAppInfoServer().Answer(FakeAppInfoServer.Notice, Notice("あたらしいカードがふえたよ", link)).Boot(frames: 0);
        var t = Tarvik.mng!;
        Assert.True(app.RunUntil(() => t.AlertNews.ActiveInHierarchy, 1));
        Assert.False(t.NewsCloseObj.ActiveSelf);   // the first look comes before any layout pass
        app.Frames(2);
        Assert.True(t.NewsCloseObj.ActiveSelf);
        Assert.Equal(check, t.NewsCheckObj.ActiveSelf);
        Assert.True(t.NewsDiscriptLayout.Height > 0);
    }

    /// <summary>
    /// An empty array gives no record and so no text to lay out; the close button must come anyway,
    /// or the player could not leave the panel.
    /// </summary>
    [Fact]
    public void An_empty_notice_still_gets_its_close_button_after_a_bounded_wait()
    {
        using var app = new FakeAppInfoServer().Answer(FakeAppInfoServer.Notice, "[]").Boot();
        Assert.False(Tarvik.mng!.NewsCloseObj.ActiveSelf);
        app.Advance(0.6);
        Assert.True(Tarvik.mng.NewsCloseObj.ActiveSelf);
    }

    [Theory]
    [InlineData("ほんじつ、あたらしいカードが８まいふえました。ずかんでさがしてみてね。おうちのかたといっしょにあそんでください。", false)]
    [InlineData("Today eight new cards have arrived in the album. Look for them together with your child and have a lovely time playing!", true)]
    public void A_long_notice_wraps_to_the_panel_and_the_panel_grows_with_it(string text, bool english)
    {
        using var app = new FakeAppInfoServer().Answer(FakeAppInfoServer.Notice, Notice(text, null))
            .Boot(new HeadlessOptions { Japanese = !english });
        var t = Tarvik.mng!;
        var lines = t.NewsDiscriptObj.Child("NewsDiscriptLines").Label!;
        string[] rows = lines.Text.Split('\n');
        Assert.True(rows.Length >= 3);
        // Spaces are dropped on both sides because a wrapped row may lose the space it broke at;
        // every other character must survive in order.
        Assert.Equal(text.Replace(" ", "", StringComparison.Ordinal), string.Concat(rows).Replace(" ", "", StringComparison.Ordinal));
        // Advance is a width relative to the font size, so the sum times the size is the row's
        // width: at size 24, a row of 20 full advances is exactly 480 and still passes.
        Assert.All(rows, r => Assert.True(r.Sum(TextWrap.Advance) * lines.FontSize <= 480f, r));
        // Rows are stacked with no extra leading: three rows at size 24 would make a block 72
        // high.
        Assert.Equal(rows.Length * lines.FontSize, t.NewsDiscriptLayout.Height);
        Assert.True(t.AlertNews.Shape!.Size.Y > 260 + t.NewsDiscriptLayout.Height - 1);
        // The buttons sit below the text block.
        float blockBottom = t.NewsDiscriptObj.LocalPosition.Y - t.NewsDiscriptLayout.Height / 2;
        // Y grows upwards, so the block's bottom is its centre minus half its height, and lower
        // means a smaller Y.
        Assert.True(t.NewsCloseObj.LocalPosition.Y + 37 < blockBottom);
    }

    [Fact]
    public void Check_more_opens_the_link_and_keeps_the_panel_close_removes_it_and_start_up_goes_on()
    {
        using var app = new FakeAppInfoServer().Answer(FakeAppInfoServer.Notice, Notice("おしらせ", "https://pipipopo.app/news/1")).Boot();
        var t = Tarvik.mng!;
        app.Tap("NewsCheckObj");
        Assert.Equal(["https://pipipopo.app/news/1"], app.Opened);
        Assert.True(t.AlertNews.ActiveInHierarchy);

        // The panel goes inactive at once, but the canvas stays enabled until the closing has run
        // its course; both states are checked, before and after the clock moves.
        app.Tap("NewsCloseObj");
        Assert.False(t.AlertNews.ActiveSelf);
        Assert.True(t.canvas.Enabled);
        app.Advance(0.25);
        Assert.False(t.canvas.Enabled);
        Assert.False(t.blocker.Enabled);
        Assert.False(t.AlertObj.ActiveSelf);
        Assert.NotNull(app.Find("StartButton"));
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("file:///etc/passwd")]
    [InlineData("")]
    public void A_server_link_that_is_not_a_web_address_is_refused_with_a_log_line(string link)
    {
        // The refusal shows twice: nothing reaches app.Opened, and the log names the refused link.
        using var app = new FakeAppInfoServer().Answer(FakeAppInfoServer.Notice, Notice("おしらせ", link)).Boot();
        app.Tap("NewsCheckObj");
        Assert.Empty(app.Opened);
        Assert.Contains("not opened: the notice's link is not a web address: " + link, app.Log);
    }

    /// <summary>
    /// The identifier holds a space, an ampersand and an equals sign on purpose. They must arrive
    /// as %20, %26 and %3D; a raw ampersand would end the id and begin another query parameter.
    /// </summary>
    [Fact]
    public void The_update_button_opens_the_store_page_with_the_identifier_encoded()
    {
        const string record = """[{"Bundle":"com.pipipopo.app","AndroidID":"a b&c=d","AndroidVer":"2.0.0","ReviewVer":"0.0.0","AndroidAdMob":"false","AndroidAdMobVideo":"false","Maintenance":"false"}]""";
        using var app = new FakeAppInfoServer().Answer(FakeAppInfoServer.Property, record).Boot();
        // Confirms that start-up stopped at the update panel, so the tap below meets the right
        // button.
        Assert.Equal("AlertUpdate", StartupChainTests.Outcome(app));
        app.Tap("UpdateBtn");
        Assert.Equal(["https://play.google.com/store/apps/details?id=a%20b%26c%3Dd"], app.Opened);
        Assert.True(Tarvik.mng!.AlertUpdate.ActiveInHierarchy);
    }

    [Fact]
    public void The_maintenance_button_opens_the_official_account_page()
    {
        using var app = new FakeAppInfoServer().Answer(FakeAppInfoServer.Property, """[{"Bundle":"All","Maintenance":"true"}]""").Boot();
        app.Tap("MaintenanceBtn");
        Assert.Equal([AppSettings.Default.OfficialAccountUrl], app.Opened);
    }

    /// <summary>
    /// Only AttExtendBtn stores a value; the other two must leave the setting reading as an empty
    /// string, though all three close the panel.
    /// </summary>
    [Theory]
    [InlineData("AttAllowBtn", "")]
    [InlineData("AttExtendBtn", "True")]
    [InlineData("AttNotAllowBtn", "")]
    public void The_tracking_panel_buttons_close_it_and_while_remembers_the_longer_wait(string button, string stored)
    {
        using var app = new FakeAppInfoServer().Boot();
        var t = Tarvik.mng!;
        // The panel is raised by hand here, together with the canvas, blocker and alert object
        // around it, so the closing has all of them to switch off.
        t.canvas.Enabled = true;
        t.blocker.Enabled = true;
        t.AlertObj.SetActive(true);
        t.AlertAtt.SetActive(true);
        app.Tap(button);
        Assert.Equal(stored, app.Settings.GetString(Keys.AttExtend));
        Assert.False(t.AlertAtt.ActiveSelf);
        app.Advance(0.25);
        Assert.False(t.canvas.Enabled);
        Assert.False(t.blocker.Enabled);
    }

    /// <summary>
    /// A maintenance panel is up first, so a stray action would show as a changed outcome or an
    /// opened page; the 30 frames give a delayed effect time to appear.
    /// </summary>
    [Fact]
    public void Unknown_button_types_do_nothing()
    {
        using var app = new FakeAppInfoServer().Answer(FakeAppInfoServer.Property, """[{"Bundle":"All","Maintenance":"true"}]""").Boot();
        Tarvik.mng!.ButtonControl("close");
        Tarvik.mng.ButtonControl("");
        app.Frames(30);
        Assert.Equal("AlertMaintenance", StartupChainTests.Outcome(app));
        Assert.Empty(app.Opened);
    }

    [Theory]
    [InlineData(false, "No Network Connection", "Retry", "Do Not Now")]
    [InlineData(true, "つながりませんでした", "もう一度ためす", "今はしない")]
    public void The_panels_speak_the_system_language(bool japanese, string title, string button, string att)
    {
        using var app = new FakeAppInfoServer().Boot(new HeadlessOptions { Japanese = japanese });
        var t = Tarvik.mng!;
        Assert.Equal((title, button, att), (t.NetworkIndex.Text, t.NetworkLink.Text, t.AttNotAllow.Text));
        // These English texts are compared exactly, the trailing space included, so a change to
        // the wording has to be made here too.
        if (!japanese)
        {
            Assert.EndsWith("for you. ", t.AttDiscript.Text, StringComparison.Ordinal);
            Assert.Equal("Nortification", t.NewsIndex.Text);
        }
    }
}
