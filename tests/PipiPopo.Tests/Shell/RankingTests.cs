/*
 * Drives the static RankingMng directly and checks the lines it logs and the calls that reach the
 * headless leaderboard service. A boot comes first in each test, as it supplies the service, the
 * log and the settings that RankingMng works with. Its connect flag is static too, hence the app
 * collection.
 */
using PipiPopo.Testing.App;
using PipiPopo.Shell;
using PipiPopo.Tests.Support;

namespace PipiPopo.Tests.Shell;

[Collection(AppCollection.Name)]
public sealed class RankingTests
{
    [Fact]
    public void Sign_in_steps_log_their_lines()
    {
        using var app = HeadlessApp.Boot();
        // Auth only starts the sign-in. The later steps are called by hand, and connect turns true
        // only on the successful answer.
        RankingMng.Auth();
        Assert.False(RankingMng.connect);
        RankingMng.ProcessAuthentication(false);
        Assert.False(RankingMng.connect);
        RankingMng.ProcessAuthentication(true);
        Assert.True(RankingMng.connect);
        RankingMng.ProcessLoadedAchievements([]);
        RankingMng.ProcessLoadedAchievements(["a", "b", "c"]);
        // Each of the five calls logs one line; TakeLast skips what the boot logged before them.
        Assert.Equal(
            ["Start GameCenter Auth", "Failed to authenticate", "Authenticated, checking achievements",
             "エラー：Achievementsは見つかりませんでした。", "取得：3 achievements"],
            app.Log.TakeLast(5));
    }

    /// <summary>
    /// 0 and 1 pick a single board, while 2 and 10 both show the two together in one view.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "board0" })]
    [InlineData(1, new[] { "board1" })]
    [InlineData(2, new[] { "board0", "board1" })]
    [InlineData(10, new[] { "board0", "board1" })]
    public void The_board_view_shows_the_mode_s_board_or_both(int no, string[] boards)
    {
        using var app = HeadlessApp.Boot(new HeadlessOptions { AppSettings = new AppSettings { LeaderboardMode0 = "board0", LeaderboardMode1 = "board1" } });
        RankingMng.ShowLeaderboardUI(no);
        Assert.Equal(boards, Assert.Single(app.Leaderboard.Shown).Select(b => b.LeaderboardId));
    }

    [Theory]
    [InlineData(true, "8まいモード", "16まいモード")]
    [InlineData(false, "8 cards", "16 cards")]
    public void The_boards_are_named_in_the_player_s_language(bool japanese, string eight, string sixteen)
    {
        using var app = HeadlessApp.Boot(new HeadlessOptions { Japanese = japanese });
        RankingMng.ShowLeaderboardUI(10);
        Assert.Equal([eight, sixteen], Assert.Single(app.Leaderboard.Shown).Select(b => b.Title));
    }

    [Fact]
    public void A_report_for_another_mode_goes_to_the_empty_identifier()
    {
        using var app = HeadlessApp.Boot();
        // Mode 2 has no board of its own, yet the report is still sent, with an empty identifier.
        RankingMng.ReportScore(5, 2);
        Assert.Equal([(5L, "")], app.Leaderboard.Reports);
        // The announcement is the last line but one, because one more line is logged after it.
        Assert.Equal("スコア 5 を次の Leaderboard に報告します。", app.Log[^2]);
    }
}
