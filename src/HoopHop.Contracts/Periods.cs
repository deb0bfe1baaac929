namespace HoopHop.Contracts;

/// <summary>The three ways the same posts are ranked: all time, this week (from Monday 00:00 UTC) and today (UTC).</summary>
public enum LeaderboardPeriod
{
    AllTime = 0,
    Week = 1,
    Today = 2,
}

/// <summary>The periods on the wire and where each starts, for the game and the server alike.</summary>
public static class Periods
{
    public const string AllTime = "all";
    public const string Week = "week";
    public const string Day = "day";

    public static readonly LeaderboardPeriod[] All = [LeaderboardPeriod.AllTime, LeaderboardPeriod.Week, LeaderboardPeriod.Today];

    /// <summary>
    /// The first moment that counts for <paramref name="period"/> at <paramref name="now"/>: the Unix
    /// epoch for all time (no score is older), Monday 00:00 UTC of the week, 00:00 UTC of the day.
    /// </summary>
    public static DateTimeOffset Start(LeaderboardPeriod period, DateTimeOffset now)
    {
        var day = new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero);
        return period switch
        {
            LeaderboardPeriod.AllTime => DateTimeOffset.UnixEpoch,
            LeaderboardPeriod.Week => day.AddDays(-(((int)day.DayOfWeek + 6) % 7)),
            LeaderboardPeriod.Today => day,
            _ => throw new ArgumentOutOfRangeException(nameof(period)),
        };
    }

    public static string ToWire(LeaderboardPeriod period) => period switch
    {
        LeaderboardPeriod.AllTime => AllTime,
        LeaderboardPeriod.Week => Week,
        LeaderboardPeriod.Today => Day,
        _ => throw new ArgumentOutOfRangeException(nameof(period)),
    };

    /// <summary>Reads a period as written on the wire; an absent one is all time.</summary>
    public static bool TryParse(string? text, out LeaderboardPeriod period)
    {
        switch (text)
        {
            case null or "" or AllTime: period = LeaderboardPeriod.AllTime; return true;
            case Week: period = LeaderboardPeriod.Week; return true;
            case Day: period = LeaderboardPeriod.Today; return true;
            default: period = LeaderboardPeriod.AllTime; return false;
        }
    }
}
