using HoopHop.Contracts;

namespace HoopHop.Server.Scores;

/// <summary>Where each ranking period starts (the game's rule, in the contracts), and time as the database keeps it.</summary>
public static class PeriodClock
{
    public static readonly LeaderboardPeriod[] All = Periods.All;

    public static DateTimeOffset Start(LeaderboardPeriod period, DateTimeOffset now) => Periods.Start(period, now);

    /// <summary>PostgreSQL keeps microseconds: time is cut to them before it is stored or compared.</summary>
    public static DateTimeOffset ToMicroseconds(DateTimeOffset time) =>
        new(time.UtcTicks - time.UtcTicks % 10, TimeSpan.Zero);
}
