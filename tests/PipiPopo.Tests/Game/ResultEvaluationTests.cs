/*
 * Checks what the result screen makes of a finished match: whether the time is a record, what is
 * stored, shown and reported, and how the sound follows the music switch. Evaluate writes the
 * match outcome into the static fields of GmMng, creates the result screen from its template and
 * runs one frame, after which the tests read the component and the fake store, leaderboard and
 * audio. Because those fields are static, the app must be booted first and the tests share a
 * collection.
 */
using PipiPopo.Game;
using PipiPopo.Testing.App;
using PipiPopo.Testing.Platform;
using PipiPopo.Shell;
using PipiPopo.Tests.Support;

namespace PipiPopo.Tests.Game;

[Collection(AppCollection.Name)]
public sealed class ResultEvaluationTests
{
    /// <summary>
    /// Stands in for a played match. The fields must be set before the screen is created, since it
    /// takes its values from them, and the frame lets it do its work before the component is
    /// returned.
    /// </summary>
    static ResultMng Evaluate(HeadlessApp app, int mode, float time, int pipi = 0, int popo = 0, int[]? box = null)
    {
        GmMng.StgNo = mode;
        GmMng.ScrTime = time;
        GmMng.PiPiCnt = pipi;
        GmMng.PoPoCnt = popo;
        GmMng.CardBox = box ?? [];
        // Set as if the match still held the lock, so a test can see the result screen release it.
        CmnMng.processFlag = true;
        var root = app.Scene.Instantiate(app.App.Templates.ResultScene);
        app.Frames(1);
        return root.Get<ResultMng>();
    }

    // stored best, the match's time → new record, best after, best shown, time shown, reported score
    [Theory]
    [InlineData(9999f, 23.7f, true, 23.7f, "__23", "__23", 23700L)]
    [InlineData(23.7f, 23.7f, false, 23.7f, "__23", "__23", null)]
    [InlineData(12.5f, 40.2f, false, 12.5f, "__12", "__40", null)]
    [InlineData(9999f, 12000f, false, 9999f, "9999", "9999", null)]
    [InlineData(9999f, float.NaN, false, 9999f, "9999", "9999", null)]
    [InlineData(30f, 9.996f, true, 9.996f, "___9", "___9", 9996L)]
    public void A_one_player_result_is_a_record_only_when_strictly_better(
        float stored, float time, bool record, float bestAfter, string bestShown, string timeShown, long? reported)
    {
        var store = new MemorySettingsStore();
        using var app = HeadlessApp.Boot(new HeadlessOptions { Settings = store });
        // Written after the boot and before the evaluation, so this is the best time that the new
        // one is compared with.
        store.SetFloat("recBestScr0", stored);
        var result = Evaluate(app, 0, time);
        // An equal time is no record, and 12000 is not below 9999. NaN fails every ordered
        // comparison, so it cannot replace the stored best either.
        Assert.Equal(record, result.IsNewRecord);
        Assert.Equal(bestAfter, store.GetFloat("recBestScr0"));
        Assert.Equal(9999f, store.GetFloat("recBestScr1"));
        Assert.Equal(bestShown, DigitCounterTests.Read(result.BestDigs));
        // The digits drop the fraction instead of rounding, so 9.996 reads "___9", and times
        // beyond four digits, as well as NaN, read "9999".
        Assert.Equal(timeShown, DigitCounterTests.Read(result.ScrDigs));
        // The reported score is the time in thousandths, 23.7 becoming 23700. Without a record the
        // list must be empty.
        Assert.Equal(reported is null ? [] : [(reported.Value, GPGConstants.leaderboard_8)], app.Leaderboard.Reports);
        Assert.True(result.ScrBoards[0].ActiveSelf && !result.ScrBoards[1].ActiveSelf && result.PiPo.ActiveSelf);
        Assert.False(CmnMng.processFlag);
    }

    [Fact]
    public void A_record_in_mode_1_goes_to_its_own_key_and_board_with_the_log_lines()
    {
        var store = new MemorySettingsStore();
        using var app = HeadlessApp.Boot(new HeadlessOptions { Settings = store });
        // The time of 50.25 beats the untouched best of 9999, so it is stored under the key of
        // mode 1 and reported as 50250.
        Evaluate(app, 1, 50.25f, box: [3, 3]);
        Assert.Equal(50.25f, store.GetFloat("recBestScr1"));
        Assert.Equal(9999f, store.GetFloat("recBestScr0"));
        Assert.Equal([(50250L, GPGConstants.leaderboard_16)], app.Leaderboard.Reports);
        Assert.Contains("スコア 50250 を次の Leaderboard に報告します。" + GPGConstants.leaderboard_16, app.Log);
        Assert.Contains("スコア報告は成功しました", app.Log);

        app.Leaderboard.Succeeds = false;
        // 40 beats the 50.25 just stored, so a second report is sent. Its failure shows only in
        // the log; the new best is kept.
        Evaluate(app, 1, 40f);
        Assert.Equal(40f, store.GetFloat("recBestScr1"));
        Assert.Equal("スコア報告は失敗しました", app.Log[^1]);
    }

    [Theory]
    [InlineData(12, 6, true, false, "12", "_6")]
    [InlineData(9, 9, false, false, "_9", "_9")]
    [InlineData(8, 10, false, true, "_8", "10")]
    public void A_two_player_result_shows_both_counts_and_touches_no_record(int pipi, int popo, bool pipiMoved, bool popoMoved, string pipiShown, string popoShown)
    {
        var store = new MemorySettingsStore();
        using var app = HeadlessApp.Boot(new HeadlessOptions { Settings = store });
        // A 0 : 0 tie moves neither count, so this first screen supplies the resting positions
        // that the later shifts are measured from.
        var designed = Evaluate(app, 2, 80f);
        float pipiX = designed.PiPiDigObj.LocalPosition.X, popoX = designed.PoPoDigObj.LocalPosition.X;
        app.Scene.Destroy(designed.Node);
        app.Frames(1);
        // Copied after the first evaluation, which also used up one review count, so the second
        // one accounts for a difference of exactly 1.
        var before = store.Snapshot.ToDictionary();

        var result = Evaluate(app, 2, 80f, pipi, popo, box: [1, 1, 2, 2]);
        Assert.Equal(pipiShown, DigitCounterTests.Read(result.PiPiDigs));
        Assert.Equal(popoShown, DigitCounterTests.Read(result.PoPoDigs));
        // Only the higher count shifts, by 0.17 along X: at 12 : 6 the first moves, at 9 : 9
        // neither does. The last argument compares to five decimals.
        Assert.Equal(pipiX + (pipiMoved ? 0.17f : 0), result.PiPiDigObj.LocalPosition.X, 5);
        Assert.Equal(popoX + (popoMoved ? 0.17f : 0), result.PoPoDigObj.LocalPosition.X, 5);
        Assert.True(result.ScrBoards[1].ActiveSelf && !result.ScrBoards[0].ActiveSelf);
        Assert.Same(result.Texts[1], result.IndexText.Sprite);
        Assert.Empty(app.Leaderboard.Reports);
        // Only the review countdown moves: every finished match counts for the review, two-player ones too.
        static bool Record(KeyValuePair<string, object> kv) => kv.Key is not ("setBgmFlag" or PipiPopo.Shell.Keys.ReviewPlayCnt);
        Assert.Equal(before.Where(Record), store.Snapshot.Where(Record).ToDictionary());
        Assert.Equal((int)before[PipiPopo.Shell.Keys.ReviewPlayCnt] - 1, store.GetInt(PipiPopo.Shell.Keys.ReviewPlayCnt));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_jingle_and_the_music_restart_follow_the_music_switch(int bgmFlag)
    {
        var store = new MemorySettingsStore();
        using var app = HeadlessApp.Boot(new HeadlessOptions { Settings = store });
        store.SetInt("setBgmFlag", bgmFlag);
        // Stopped first, so that music playing at the end can only come from a restart.
        DataMng.mainBgm.Stop();
        var result = Evaluate(app, 0, 30f, box: [0, 0]);
        // A stored 0 means that the music is on, and 1 that it is off.
        Assert.Equal(bgmFlag == 0, app.Audio.Plays.Any(p => p.Clip == "Audio/jingle.wav"));
        // The restart is tied to the result screen going away, so the screen is destroyed and
        // given a frame before the music is checked.
        app.Scene.Destroy(result.Node);
        app.Frames(1);
        Assert.Equal(bgmFlag == 0, DataMng.mainBgm.IsPlaying);
    }
}
