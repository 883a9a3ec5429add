/*
 * Plays whole matches in a headless app and checks what follows a clear: the record, the album,
 * the share call and the boards. Play.StartMatch boots an app in a given mode, Play.ClearMatch
 * plays it to the end, and each test then taps buttons by node name and steps the clock itself.
 * Game state is read from statics such as GmMng and DataMng, so the class belongs to the app
 * collection, whose tests xUnit runs one after another. A passed-in MemorySettingsStore lets a
 * test see what the game wrote.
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
public sealed class PlayLoopTests
{
    /// <summary>
    /// The clock of a match that <see cref="Play.ClearMatch"/> plays: it runs from the mode tap's frame through
    /// three attempts (two taps and 2.1 s each), the last pair's two taps, its flip (0.8 s) and its blink (1.2 s),
    /// summed frame by frame in single precision as the controller sums it.
    /// </summary>
    static float ClearedClock()
    {
        // At 60 frames a second, 2.1 s is 126 frames, 0.8 s is 48 and 1.2 s is 72, so the total is
        // 1 + 384 + 2 + 48 + 72 = 507 frames, or about 8.45 s.
        const int frames = 1 + 3 * (2 + 126) + 2 + 48 + 72;
        float clock = 0;
        // Adding the rounded step 507 times gathers the same rounding error as the game does; a
        // single multiplication could differ in the last bits and break the exact comparison with
        // the stored record.
        for (int i = 0; i < frames; i++) clock += (float)HeadlessApp.FrameSeconds;
        return clock;
    }

    [Fact]
    public void A_cleared_first_match_sets_a_record_updates_the_title_and_fills_the_album()
    {
        var store = new MemorySettingsStore();
        using var app = Play.StartMatch(0, seed: 11, new HeadlessOptions { Settings = store });
        // The numbers are copied before play. Each pair puts its number in the box twice, and
        // sorting gives the order in which the album pages are read below.
        var deal = GmMng.CardBox.Distinct().Order().ToArray();
        Play.ClearMatch(app);

        var result = app.Find("ResultScene(Clone)")!.Get<ResultMng>();
        Assert.True(result.IsNewRecord);
        float best = store.GetFloat("recBestScr0");
        // The comparison has no tolerance, so a change of even one frame in the flip, blink or tap
        // timing fails here.
        Assert.Equal(ClearedClock(), best);
        var title = app.Scene.Roots.First(r => r.Name == "StartScene(Clone)").Get<StartMng>();
        // The cast drops the fraction, so 8.45 s must read as 0008 on the title.
        Assert.Equal(((int)best).ToString("0000"), DigitCounterTests.Read(title.BestDigs0));

        app.Tap("BackBtn");
        app.Frames(1);
        Assert.Null(app.Find("ResultScene(Clone)"));
        Assert.True(DataMng.mainBgm.IsPlaying);
        Assert.Equal(1f, DataMng.mainBgm.Volume);

        app.Tap("ClctBtn");
        var album = app.Find("ClctPage")!.Get<ClctMng>();
        var shown = new List<int>();
        for (int p = 0; p < album.PageCount; p++)
        {
            // A slot counts as collected when its picture is not the default for its place; two
            // defaults alternate by even and odd slot. The card number is the slot plus all slots
            // of the pages before it.
            for (int i = 0; i < album.Cards.Length; i++)
                if (album.Cards[i].Sprite != album.CardDefault[i % 2]) shown.Add(p * album.Cards.Length + i);
            // The tap also follows the last page, but nothing is read after that one.
            app.Tap("NextBtn");
        }
        // Equality of the full lists proves both that each dealt card was collected and that no
        // other card was.
        Assert.Equal(deal, shown);
    }

    [Fact]
    public void The_album_button_of_the_result_opens_the_album_and_restarts_the_music()
    {
        using var app = Play.StartMatch(0);
        Play.ClearMatch(app);
        app.Tap("ClctBtn");
        app.Frames(1);
        Assert.NotNull(app.Find("ClctScene(Clone)"));
        Assert.Null(app.Find("ResultScene(Clone)"));
        Assert.True(DataMng.mainBgm.IsPlaying);
    }

    [Theory]
    [InlineData("Android", "data")]
    [InlineData("iOS", "cache")]
    [InlineData("Desktop", null)]
    public void Sharing_captures_the_screen_where_the_platform_keeps_it_then_shares_after_half_a_second(string platform, string? folder)
    {
        var settings = new AppSettings { StoreShortLink = "https://s.example/pp" };
        using var app = Play.StartMatch(0, options: new HeadlessOptions { Platform = platform, AppSettings = settings });
        Play.ClearMatch(app);
        var badge = app.Find("ResultScene(Clone)")!.Find("ShareBadge")!;
        app.Tap("ShareBtn");
        app.Tap("ShareBtn"); // a second tap while the first share is prepared is ignored
        Assert.True(badge.ActiveSelf);
        // Nothing may be shared yet: the badge is already up, but the half-second wait has only
        // begun.
        Assert.Empty(app.Shared);
        app.Advance(0.5);

        var call = Assert.Single(app.Shared);
        // The folder is a sibling of the persistent data folder, hence the step up. A null folder
        // stands for a platform that takes no screenshot and shares an empty path.
        string expectedPath = folder is null ? "" : Path.Combine(app.Device.PersistentDataPath, "..", folder, "screenshotR.png");
        // Both sides are made absolute so that the ".." cannot cause a difference; the empty path
        // is kept apart because Path.GetFullPath throws on it.
        Assert.Equal(expectedPath == "" ? "" : Path.GetFullPath(expectedPath), call.ImagePath == "" ? "" : Path.GetFullPath(call.ImagePath));
        Assert.Equal(folder is null ? [] : [call.ImagePath], app.Capture.Requests);
        Assert.Equal("https://s.example/pp", call.Link);
        // The 8.45 is the 507-frame clock of ClearedClock, so a change in match timing alters this
        // text too.
        Assert.Equal("ピピポポのzedu【8まいモード】を8.45秒でクリアしたよ！ #ピピポポ #pipipopo #ViVoRavuzi", call.Text);
    }

    [Fact]
    public void Closing_the_result_during_the_share_wait_opens_no_share_sheet()
    {
        using var app = Play.StartMatch(0);
        Play.ClearMatch(app);
        app.Tap("ShareBtn");
        // 0.2 s is still inside the half-second wait; the further second below runs well past the
        // moment the sheet would have opened.
        app.Advance(0.2);
        app.Tap("BackBtn");
        app.Advance(1);
        Assert.Empty(app.Shared);
    }

    [Fact]
    public void The_rank_button_of_the_result_shows_the_board_of_the_mode()
    {
        using var app = Play.StartMatch(1);
        Play.ClearMatch(app);
        app.Tap("RankBtn");
        Assert.Equal([GPGConstants.leaderboard_16], Assert.Single(app.Leaderboard.Shown).Select(b => b.LeaderboardId));
    }

    [Fact]
    public void A_cleared_two_player_match_shows_both_counts_and_collects_nothing()
    {
        var store = new MemorySettingsStore();
        using var app = Play.StartMatch(2, options: new HeadlessOptions { Settings = store });
        Play.ClearMatch(app);
        var result = app.Find("ResultScene(Clone)")!.Get<ResultMng>();
        Assert.True(result.ScrBoards[1].ActiveSelf);
        // Mode 2 deals 36 cards, which makes 18 pairs, and each pair must be counted for one of
        // the two players.
        Assert.Equal(18, GmMng.PiPiCnt + GmMng.PoPoCnt);
        // Boot stores the album keys as 0, so the check looks for a non-zero value and not for the
        // key. The prefix is tested first, so the cast to int only meets album entries.
        Assert.DoesNotContain(store.Snapshot, kv => kv.Key.StartsWith("recClctCard", StringComparison.Ordinal) && (int)kv.Value != 0);
    }
}
