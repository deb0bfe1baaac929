namespace HoopHop.Server.Scores;

/// <summary>
/// How fast a best may rise: one level per shortest level time since it last rose (or since the
/// player registered). A post at or below the best is always plausible.
/// </summary>
public static class Plausibility
{
    /// <summary>The most levels a best may have risen by <paramref name="now"/> since <paramref name="since"/>.</summary>
    public static long Allowed(DateTimeOffset since, DateTimeOffset now, TimeSpan shortestLevelTime)
    {
        var elapsed = now - since;
        return elapsed <= TimeSpan.Zero ? 0 : elapsed.Ticks / shortestLevelTime.Ticks;
    }

    /// <summary>Null when <paramref name="score"/> is plausible; otherwise why not, for the player.</summary>
    public static string? Problem(long best, long score, DateTimeOffset since, DateTimeOffset now, TimeSpan shortestLevelTime)
    {
        var allowed = Allowed(since, now, shortestLevelTime);
        if (score <= best || score - best <= allowed)
            return null;
        return $"A best of {best} cannot have risen to {score} in {(now - since).TotalSeconds:0} s: at most {allowed} more levels are possible by now.";
    }
}
