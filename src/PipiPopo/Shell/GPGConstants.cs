namespace PipiPopo.Shell;

/// <summary>Identifiers of the leaderboards and achievements; their values are settings of the service.</summary>
public static class GPGConstants
{
    public static string leaderboard_8 => AppSettings.Current.LeaderboardMode0;
    public static string leaderboard_16 => AppSettings.Current.LeaderboardMode1;
    public static string achievement_ => AppSettings.Current.Achievement;
    public static string achievement_8 => AppSettings.Current.Achievement8;
    public static string achievement_16 => AppSettings.Current.Achievement16;
}
