namespace PipiPopo.Platform.Services;

/// <summary>The platform's leaderboard service. Scores are 64-bit; a smaller score is better.</summary>
public interface ILeaderboardService
{
    /// <summary>Reports a score; the completion gets true when the service stored it.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool> completion);

    /// <summary>Shows the service's board view of these leaderboards over the screen.</summary>
    void ShowBoards(IReadOnlyList<LeaderboardView> boards);
}

/// <summary>One board to show: its identifier and its caption.</summary>
public sealed record LeaderboardView(string LeaderboardId, string Title);
