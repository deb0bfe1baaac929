namespace HoopHop.Services;

/// <summary>Identifiers the game services gave the game.</summary>
public static class GPGSIds
{
    /// <summary>The one leaderboard: the level count.</summary>
    public const string leaderboard_high_score = "hoophop_levels_001";
}
