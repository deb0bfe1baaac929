using HoopHop.Server.Scores;

namespace HoopHop.Server.Tests;

public sealed class PlausibilityTests
{
    private static readonly DateTimeOffset Since = new(2026, 3, 4, 12, 0, 0, TimeSpan.Zero);

    [Theory]
    // best, score, seconds since the best rose (or registration), shortest level seconds -> plausible
    [InlineData(0, 0, 0, 10, true)]         // nothing gained: always fine
    [InlineData(7, 3, 0, 10, true)]         // below the best: always fine
    [InlineData(0, 1, 9.999, 10, false)]    // one level needs one whole level time
    [InlineData(0, 1, 10, 10, true)]
    [InlineData(3, 9, 60, 10, true)]        // six levels in a minute
    [InlineData(3, 10, 60, 10, false)]
    [InlineData(0, 50, 60, 10, false)]      // fifty levels a minute after registering
    [InlineData(0, 500, 0, 10, false)]
    [InlineData(0, 1, -5, 10, false)]       // a clock behind the best gives nothing
    [InlineData(0, 3600, 3600, 1, true)]
    public void A_best_rises_by_at_most_one_level_per_shortest_level_time(long best, long score, double seconds, double shortest, bool plausible)
    {
        var problem = Plausibility.Problem(best, score, Since, Since.AddSeconds(seconds), TimeSpan.FromSeconds(shortest));
        Assert.Equal(plausible, problem is null);
    }
}
