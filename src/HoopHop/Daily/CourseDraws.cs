using HoopHop.Platform.Core;

namespace HoopHop.Daily;

/// <summary>
/// Where the basket chain draws its offsets and crystals: the game's shared source in level and
/// endless mode, the day's own stream on a daily course. Set as each scene is built.
/// </summary>
public static class CourseDraws
{
    private static SeededDraws? day;

    /// <summary>The day's stream, while a daily course is laid; null otherwise.</summary>
    public static SeededDraws? Day => day;

    /// <summary>The chain draws from the day's stream from now on, started afresh from its seed.</summary>
    public static void UseDay(int seed) => day = new SeededDraws(seed);

    /// <summary>The chain draws from the game's shared source, as level and endless mode do.</summary>
    public static void UseShared() => day = null;

    public static float Range(float a, float b) => day?.Range(a, b) ?? GameRandom.Range(a, b);

    public static int Range(int min, int maxExclusive) => day?.Range(min, maxExclusive) ?? GameRandom.Range(min, maxExclusive);
}
