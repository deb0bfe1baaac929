namespace HoopHop.Contracts;

/// <summary>The three ways the same posts are ranked: all time, this week (Monday 00:00 UTC) and today (UTC).</summary>
public enum BoardPeriod
{
    AllTime = 0,
    Week = 1,
    Day = 2,
}

public static class Periods
{
    public const string AllTime = "all";
    public const string Week = "week";
    public const string Day = "day";

    public static string ToWire(BoardPeriod period) => period switch
    {
        BoardPeriod.AllTime => AllTime,
        BoardPeriod.Week => Week,
        BoardPeriod.Day => Day,
        _ => throw new ArgumentOutOfRangeException(nameof(period)),
    };

    /// <summary>Reads a period as written on the wire; an absent one is all time.</summary>
    public static bool TryParse(string? text, out BoardPeriod period)
    {
        switch (text)
        {
            case null or "" or AllTime: period = BoardPeriod.AllTime; return true;
            case Week: period = BoardPeriod.Week; return true;
            case Day: period = BoardPeriod.Day; return true;
            default: period = BoardPeriod.AllTime; return false;
        }
    }
}
