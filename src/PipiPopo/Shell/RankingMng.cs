using PipiPopo.Platform.Services;

namespace PipiPopo.Shell;

/// <summary>Reports new best times to the leaderboard of their mode and shows the boards.</summary>
public static class RankingMng
{
    /// <summary>The player is signed in to the service; nothing starts a sign-in yet.</summary>
    public static bool connect;

    static PlatformServices? services;
    static Action<bool>? reportDone;

    internal static void Attach(PlatformServices platform) => services = platform;

    static PlatformServices Services => services ?? throw new InvalidOperationException("the leaderboard is not attached");

    /// <summary>Reports a score (a time in whole milliseconds; smaller is better) to the board of mode no.</summary>
    public static void ReportScore(long score, int no)
    {
        string id = no switch { 0 => GPGConstants.leaderboard_8, 1 => GPGConstants.leaderboard_16, _ => "" };
        Services.Log.Log("スコア " + score + " を次の Leaderboard に報告します。" + id);
        reportDone ??= ReportDone;
        Services.Leaderboard.ReportScore(score, id, reportDone);
    }

    static void ReportDone(bool success) =>
        Services.Log.Log(success ? "スコア報告は成功しました" : "スコア報告は失敗しました");

    /// <summary>Shows the boards: both from the title (10) and the two-player result (2), else the mode's own.</summary>
    public static void ShowLeaderboardUI(int no)
    {
        // The boards' names are written words, in the player's language as the mode buttons are.
        bool ja = Services.Device.Japanese;
        var eight = new LeaderboardView(GPGConstants.leaderboard_8, ja ? "8まいモード" : "8 cards");
        var sixteen = new LeaderboardView(GPGConstants.leaderboard_16, ja ? "16まいモード" : "16 cards");
        LeaderboardView[] boards = no switch
        {
            0 => [eight],
            1 => [sixteen],
            _ => [eight, sixteen],
        };
        Services.Leaderboard.ShowBoards(boards);
    }

    public static void Auth()
    {
        connect = false;
        Services.Log.Log("Start GameCenter Auth");
    }

    internal static void ProcessAuthentication(bool success)
    {
        if (success)
        {
            Services.Log.Log("Authenticated, checking achievements");
            connect = true;
        }
        else
        {
            Services.Log.Log("Failed to authenticate");
        }
    }

    internal static void ProcessLoadedAchievements(IReadOnlyList<string> achievements)
    {
        if (achievements.Count == 0) Services.Log.Log("エラー：Achievementsは見つかりませんでした。");
        else Services.Log.Log("取得：" + achievements.Count + " achievements");
    }

    internal static void ResetStatics()
    {
        connect = false;
        services = null;
        reportDone = null;
    }
}
