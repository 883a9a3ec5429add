/*
 * Plays matches frame by frame to check the clock, the clear sequence, the back button, the
 * players' counters and taps that must do nothing. Play starts a match, finds pairs and makes
 * attempts; tests then read static match state on GmMng and the controller's nodes. After the last
 * tap a pair resolves in 0.8 s, the clear begins 1.2 s later, and the result replaces the game
 * after another 2 s. Where the exact frame matters, a test stops one frame short of it and then
 * steps once.
 */
using PipiPopo.Game;
using PipiPopo.Testing.App;
using PipiPopo.Shell;
using PipiPopo.Tests.Support;

namespace PipiPopo.Tests.Game;

[Collection(AppCollection.Name)]
public sealed class MatchFlowTests
{
    [Fact]
    public void The_clock_counts_whole_seconds_from_the_deal_and_stops_when_the_clear_begins()
    {
        using var app = Play.StartMatch(0);
        var gm = Play.Controller(app);
        Assert.Equal("0000", DigitCounterTests.Read(gm.TimeDigs));
        // 7.5 s must show as 7: the display cuts off the fraction, and rounding would give 8.
        app.Advance(7.5);
        Assert.Equal("0007", DigitCounterTests.Read(gm.TimeDigs));

        // Mode 0 has four pairs. Three are played with a settling time, and the last is tapped by
        // hand so that its frames can be counted exactly.
        for (int i = 0; i < 3; i++) Play.Attempt(app, Play.Pair(app), settle: 2.1);
        var (a, b) = Play.Pair(app);
        app.Tap(a);
        app.Tap(b);
        app.Frames(Play.Frames(0.8)); // the last pair resolves
        // One frame short of the 1.2 s pause, so the clock is still running here and the next
        // frame stops it.
        app.Frames(Play.Frames(1.2) - 1);
        Assert.True(GmMng.startFlag);
        float before = GmMng.ScrTime;
        app.Frames(1);
        Assert.False(GmMng.startFlag);
        app.Frames(30);
        // Of the 31 frames since the reading, only the first added time; the 30 after the clear
        // began added none.
        Assert.Equal(before + 1 / 60f, GmMng.ScrTime, 3);
    }

    [Fact]
    public void The_clear_fades_the_music_and_creates_the_result_3_2_s_after_the_last_resolution()
    {
        using var app = Play.StartMatch(0);
        for (int i = 0; i < 3; i++) Play.Attempt(app, Play.Pair(app), settle: 2.1);
        var (a, b) = Play.Pair(app);
        app.Tap(a);
        app.Tap(b);
        app.Frames(Play.Frames(0.8));
        app.Frames(Play.Frames(1.2)); // the clear begins
        Assert.True(CmnMng.processFlag);
        // The music is down to zero 1.5 s into the clear, before the result appears.
        app.Frames(Play.Frames(1.5));
        Assert.Equal(0f, DataMng.mainBgm.Volume);
        // 1.2 + 1.5 + 0.5 = 3.2 s in total; one frame less must still show no result.
        app.Frames(Play.Frames(0.5) - 1);
        Assert.Null(app.Find("ResultScene(Clone)"));
        app.Frames(1);
        Assert.NotNull(app.Find("ResultScene(Clone)"));
        Assert.Null(app.Find("GameScene(Clone)"));
        Assert.False(CmnMng.processFlag);
    }

    [Fact]
    public void The_back_button_ends_a_match_mid_attempt_and_the_next_starts_clean()
    {
        using var app = Play.StartMatch(1);
        var cards = Play.Cards(app);
        app.Tap(cards[0]);
        // Two open cards hold the lock while they wait to be resolved, so leaving now must release
        // it and end their animations.
        app.Tap(cards[1]);
        Assert.True(CmnMng.processFlag);
        app.Tap("BackBtn");
        app.Frames(1);
        Assert.Null(app.Find("GameScene(Clone)"));
        Assert.False(CmnMng.processFlag);
        Assert.Equal(1.0f, DataMng.mainBgm.Volume);
        Assert.NotNull(app.Find("StartScene(Clone)"));
        Assert.Equal(0, app.Scene.Tweens.Count);

        app.Tap("ModeBtn0");
        // The count of open cards is static and would carry over from the abandoned match, so the
        // new deal has to reset it.
        Assert.Equal(0, GmMng.OpenCnt);
        Assert.False(CmnMng.processFlag);
        app.Tap(Play.Cards(app)[0]);
        Assert.Equal(1, GmMng.OpenCnt);
    }

    [Fact]
    public void The_back_button_is_silent_during_the_clear()
    {
        using var app = Play.StartMatch(0);
        // 2.1 s of settling outlasts the 0.8 s to resolve and the 1.2 s pause, so the clear is
        // already under way after the last pair.
        for (int i = 0; i < 4; i++) Play.Attempt(app, Play.Pair(app), settle: 2.1);
        Assert.False(GmMng.startFlag);
        app.Tap("BackBtn");
        Assert.NotNull(app.Find("GameScene(Clone)"));
        // The clear lasts 2 s and has already begun, so the result must be up by the end of this
        // wait despite the tap.
        app.Advance(2);
        Assert.NotNull(app.Find("ResultScene(Clone)"));
    }

    [Fact]
    public void With_the_music_off_neither_the_deal_nor_the_back_button_touches_the_volume()
    {
        using var app = HeadlessApp.Boot(new HeadlessOptions { Seed = 3 });
        // With the music on, leaving a match sets the volume back to 1; switched off here, it must
        // stay at 0 through the deal and the return.
        app.Tap("SoundBtn");
        Assert.Equal(0f, DataMng.mainBgm.Volume);
        app.Tap("ModeBtn0");
        Assert.Equal(0f, DataMng.mainBgm.Volume);
        app.Tap("BackBtn");
        Assert.Equal(0f, DataMng.mainBgm.Volume);
    }

    [Fact]
    public void A_player_s_digits_move_right_once_when_the_count_reaches_ten()
    {
        using var app = Play.StartMatch(2);
        var gm = Play.Controller(app);
        float x0 = gm.PiPiDigObj.LocalPosition.X, popoX = gm.PoPoDigObj.LocalPosition.X;
        // A matched pair keeps the turn, so all the points go to the same player. Nine is the last
        // one-digit count, and the digits have not moved yet.
        for (int i = 0; i < 9; i++) Play.Attempt(app, Play.Pair(app), settle: 2.1);
        Assert.Equal(x0, gm.PiPiDigObj.LocalPosition.X);
        Play.Attempt(app, Play.Pair(app), settle: 2.1);
        Assert.Equal(10, GmMng.PiPiCnt);
        Assert.Equal(x0 + 0.17f, gm.PiPiDigObj.LocalPosition.X, 5);
        Assert.Equal("10", DigitCounterTests.Read(gm.PiPiDigs));
        // The eleventh pair checks that the shift belongs to reaching ten and is not added again
        // for each later pair.
        Play.Attempt(app, Play.Pair(app), settle: 2.1);
        Assert.Equal(x0 + 0.17f, gm.PiPiDigObj.LocalPosition.X, 5);
        Assert.Equal(popoX, gm.PoPoDigObj.LocalPosition.X);
        Assert.Equal("_0", DigitCounterTests.Read(gm.PoPoDigs));
    }

    [Fact]
    public void A_tap_on_a_hidden_card_or_a_covered_button_does_nothing()
    {
        using var app = Play.StartMatch(0);
        var gm = Play.Controller(app);
        // Mode 0 uses the first eight slots, so slot 20 exists but is inactive.
        var hidden = gm.Cards[20];
        Assert.False(hidden.ActiveSelf);
        app.Tap(hidden);
        Assert.Equal(0, GmMng.OpenCnt);
        // The title's button lies beneath the game screen; the touch lands on the game screen instead.
        app.Tap(app.Scene.Roots.First(r => r.Name == "StartScene(Clone)").Find("TarvikBtn")!);
        Assert.Empty(app.Opened);
        Assert.Equal(0, GmMng.OpenCnt);
    }
}
