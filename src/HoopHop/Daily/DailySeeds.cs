using HoopHop.Contracts.Daily;

namespace HoopHop.Daily;

/// <summary>The streams a day's course is laid from, both fixed by the day's seed.</summary>
public static class DailySeeds
{
    /// <summary>The baskets' offsets and the crystals, in the order the chain draws them.</summary>
    public static int Course(DateOnly day) => DailyCourse.SeedFor(day);

    /// <summary>The colour theme, a stream apart so the theme's draws never move a basket.</summary>
    public static int Theme(DateOnly day) => DailyCourse.SeedFor(day) ^ 0x5A17C0DE;
}
