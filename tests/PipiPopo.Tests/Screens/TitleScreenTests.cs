/*
 * Boots the headless app to its title screen and checks the best-time digits, the sound switch and
 * the buttons that lead to other pages, boards and matches. Tests prepare a MemorySettingsStore
 * before the boot, because the title takes its state from what is stored then, and afterwards read
 * both the screen and the store. The music and the chosen mode are statics, so the class shares
 * the app collection and does not run beside other app tests.
 */
using PipiPopo.Game;
using PipiPopo.Testing.App;
using PipiPopo.Testing.Platform;
using PipiPopo.Screens;
using PipiPopo.Shell;
using PipiPopo.Tests.Game;
using PipiPopo.Tests.Support;

namespace PipiPopo.Tests.Screens;

[Collection(AppCollection.Name)]
public sealed class TitleScreenTests
{
    static StartMng Title(HeadlessApp app) => app.Find("StartScene(Clone)")!.Get<StartMng>();

    [Theory]
    [InlineData(null, null, "9999", "9999")]
    [InlineData(37.6f, 9.99f, "0037", "0009")]
    public void Best_times_show_whole_seconds_with_leading_zeros(float? best0, float? best1, string shown0, string shown1)
    {
        var store = new MemorySettingsStore();
        // A null leaves the key out of the store, so the boot fills in its default of 9999, which
        // the first row expects on screen.
        if (best0 is float b0) store.SetFloat("recBestScr0", b0);
        if (best1 is float b1) store.SetFloat("recBestScr1", b1);
        using var app = HeadlessApp.Boot(new HeadlessOptions { Settings = store });
        // Fractions are cut and not rounded: 37.6 shows as 0037 and 9.99 as 0009.
        Assert.Equal(shown0, DigitCounterTests.Read(Title(app).BestDigs0));
        Assert.Equal(shown1, DigitCounterTests.Read(Title(app).BestDigs1));
    }

    // Values no clear could have stored: each once crashed the title or froze the best for good.
    [Theory]
    [InlineData(-5f)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    [InlineData(0f)]
    [InlineData(123456f)]
    [InlineData(null)] // stored as an int
    public void A_best_time_that_cannot_be_a_record_reads_as_the_default_and_the_next_clear_is_recorded(float? stored)
    {
        // A clear takes about 8.45 s, which beats 9999 but could never beat 0 or a negative time,
        // and a comparison with NaN is always false. Such values therefore have to be replaced
        // before the next clear.
        var store = new MemorySettingsStore();
        if (stored is float f) store.SetFloat("recBestScr0", f);
        else store.SetInt("recBestScr0", 12);
        // The other mode holds a valid record, which shows that the repair of one key leaves its
        // neighbour alone.
        store.SetFloat("recBestScr1", 42.5f);
        using var app = Play.StartMatch(0, options: new HeadlessOptions { Settings = store });
        // The default is written back to the store and not just shown, and this happens before any
        // match is cleared.
        Assert.Equal(9999f, store.GetFloat("recBestScr0"));
        Assert.Equal(42.5f, store.GetFloat("recBestScr1"));
        Assert.Contains(app.Log, l => l.StartsWith("recBestScr0:", StringComparison.Ordinal));
        Assert.Equal("9999", DigitCounterTests.Read(Title(app).BestDigs0));

        Play.ClearMatch(app);
        // The range only has to tell a real clear from the default 9999; the exact clock is
        // checked in the play loop tests.
        Assert.InRange(store.GetFloat("recBestScr0"), 1f, 100f);
    }

    [Fact]
    public void The_sound_button_flips_the_switch_and_keeps_the_music_running_silently()
    {
        var store = new MemorySettingsStore();
        using var app = HeadlessApp.Boot(new HeadlessOptions { Settings = store });
        var title = Title(app);
        Assert.True(DataMng.mainBgm.IsPlaying);
        // Enabled on this button marks the music as off, so it is false while the music sounds.
        // The stored flag runs the same way: 0 is on, 1 is off.
        Assert.False(title.SoundBtn.Enabled);

        app.Tap("SoundBtn");
        Assert.Equal(1, store.GetInt("setBgmFlag"));
        // Switching off only sets the volume to 0; the track must go on playing.
        Assert.Equal(0f, DataMng.mainBgm.Volume);
        Assert.True(DataMng.mainBgm.IsPlaying);
        Assert.True(title.SoundBtn.Enabled);

        DataMng.mainBgm.Stop(); // as a result screen closed with the music off leaves it
        // Counting before the tap shows that it starts exactly one playback, needed here because
        // the stopped music would stay silent if only its volume came back.
        int plays = app.Audio.Plays.Count;
        app.Tap("SoundBtn");
        Assert.Equal(0, store.GetInt("setBgmFlag"));
        Assert.Equal(1f, DataMng.mainBgm.Volume);
        Assert.True(DataMng.mainBgm.IsPlaying);
        Assert.Equal(plays + 1, app.Audio.Plays.Count);
        Assert.False(title.SoundBtn.Enabled);
    }

    [Fact]
    public void A_stored_switch_of_2_counts_as_off_and_the_next_tap_turns_it_on()
    {
        var store = new MemorySettingsStore();
        // The value 2 is neither of the two the button writes. It reads as off, so the tap has to
        // store 0 and not 1.
        store.SetInt("setBgmFlag", 2);
        using var app = HeadlessApp.Boot(new HeadlessOptions { Settings = store });
        Assert.True(Title(app).SoundBtn.Enabled);
        Assert.Equal(0f, DataMng.mainBgm.Volume);
        app.Tap("SoundBtn");
        Assert.Equal(0, store.GetInt("setBgmFlag"));
        Assert.False(Title(app).SoundBtn.Enabled);
    }

    [Theory]
    [InlineData("Android", true)]
    [InlineData("Desktop", true)]
    [InlineData("iOS", false)]
    public void The_other_apps_button_opens_the_makers_page_except_on_ios(string platform, bool opens)
    {
        var settings = new AppSettings { AppInfoBase = "https://info.example" };
        using var app = HeadlessApp.Boot(new HeadlessOptions { Platform = platform, AppSettings = settings });
        app.Tap("TarvikBtn");
        // The page path is appended to the configured base. On iOS the tap must open nothing at
        // all.
        Assert.Equal(opens ? ["https://info.example/applist/zidezozo.php?Name=pipodudovu"] : [], app.Opened);
    }

    [Fact]
    public void The_rank_button_shows_both_boards()
    {
        using var app = HeadlessApp.Boot();
        app.Tap("RankBtn");
        // Both boards come in one request, the 8-card board first, and not as two views opened in
        // turn.
        var shown = Assert.Single(app.Leaderboard.Shown);
        Assert.Equal([GPGConstants.leaderboard_8, GPGConstants.leaderboard_16], shown.Select(b => b.LeaderboardId));
    }

    [Fact]
    public void The_third_mode_button_opens_a_36_card_match_and_title_taps_are_blocked_beneath_it()
    {
        using var app = HeadlessApp.Boot();
        app.Tap("ModeBtn2");
        Assert.Equal(2, GmMng.StgNo);
        Assert.Equal(36, Play.Controller(app).CardCount);
        // The title stays in the scene under the match, so its own sound button is passed as a
        // node instead of being looked up by name. A flag still at 0 proves that the tap was
        // blocked.
        app.Tap(app.Scene.Roots.First(r => r.Name == "StartScene(Clone)").Find("SoundBtn")!);
        Assert.Equal(0, app.Settings.GetInt("setBgmFlag"));
    }
}
