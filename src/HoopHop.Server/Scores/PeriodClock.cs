using HoopHop.Contracts;

namespace HoopHop.Server.Scores;

/// <summary>Where each ranking period starts: all time at the epoch, a week on Monday 00:00 UTC, a day at 00:00 UTC.</summary>
public static class PeriodClock
{
    public static readonly BoardPeriod[] All = [BoardPeriod.AllTime, BoardPeriod.Week, BoardPeriod.Day];

    public static DateTimeOffset Start(BoardPeriod period, DateTimeOffset now)
    {
        var day = new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero);
        return period switch
        {
            BoardPeriod.AllTime => DateTimeOffset.UnixEpoch,
            BoardPeriod.Day => day,
            BoardPeriod.Week => day.AddDays(-(((int)day.DayOfWeek + 6) % 7)),
            _ => throw new ArgumentOutOfRangeException(nameof(period)),
        };
    }

    /// <summary>PostgreSQL keeps microseconds: time is cut to them before it is stored or compared.</summary>
    public static DateTimeOffset ToMicroseconds(DateTimeOffset time) =>
        new(time.UtcTicks - time.UtcTicks % 10, TimeSpan.Zero);
}
