using System.Globalization;
using HoopHop.Contracts;

namespace HoopHop.Tests.Services;

/// <summary>The one rule of where a leaderboard's period starts, which the game's boards and the server share.</summary>
public class PeriodTests
{
    [Theory]
    [InlineData("2026-03-09T00:00:00Z", "Week", "2026-03-09T00:00:00Z")]     // Monday 00:00: a new week begins
    [InlineData("2026-03-08T23:59:59Z", "Week", "2026-03-02T00:00:00Z")]     // Sunday's last second: still last week
    [InlineData("2026-03-11T15:30:00Z", "Week", "2026-03-09T00:00:00Z")]     // midweek
    [InlineData("2026-03-11T01:00:00+03:00", "Week", "2026-03-09T00:00:00Z")] // a local time is taken in UTC (22:00 on Tuesday)
    [InlineData("2027-01-01T12:00:00Z", "Week", "2026-12-28T00:00:00Z")]     // a week across the new year
    [InlineData("2026-03-11T15:30:00Z", "Today", "2026-03-11T00:00:00Z")]
    [InlineData("2026-03-11T01:00:00+03:00", "Today", "2026-03-10T00:00:00Z")]
    [InlineData("2026-03-11T15:30:00Z", "AllTime", "1970-01-01T00:00:00Z")]
    public void A_period_starts_on_monday_at_midnight_utc_at_midnight_utc_or_at_the_epoch(string now, string period, string start) =>
        Assert.Equal(DateTimeOffset.Parse(start, CultureInfo.InvariantCulture),
            Periods.Start(Enum.Parse<LeaderboardPeriod>(period), DateTimeOffset.Parse(now, CultureInfo.InvariantCulture)));

    [Fact]
    public void Each_period_reads_back_from_its_wire_name_and_a_missing_one_is_all_time()
    {
        foreach (var period in Periods.All)
            Assert.True(Periods.TryParse(Periods.ToWire(period), out var read) && read == period);
        Assert.True(Periods.TryParse(null, out var none) && none == LeaderboardPeriod.AllTime);
        Assert.False(Periods.TryParse("month", out _));
    }
}
