using HoopHop.Platform.Core;

namespace HoopHop.Daily;

/// <summary>
/// A random stream of its own, seeded, drawing as the game's shared source does: the daily course
/// draws its baskets, crystals and theme from streams like this, so nothing else the game draws
/// (the THEME button, effects, the game playing itself) can move the course.
/// </summary>
public sealed class SeededDraws(int seed)
{
    private const int Steps = 1 << 24;
    private readonly Random random = new(seed);

    /// <summary>A uniform float between the two bounds, both included, in either order.</summary>
    public float Range(float a, float b)
    {
        double u = random.Next(0, Steps + 1) / (double)Steps;
        return (float)(a + (b - a) * u);
    }

    /// <summary>A uniform integer from <paramref name="min"/> included to <paramref name="maxExclusive"/> excluded.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : random.Next(min, maxExclusive);

    /// <summary>A colour from uniform hue, saturation and value (drawn in that order), alpha 1.</summary>
    public Color ColorHsv()
    {
        float h = Range(0f, 1f);
        float s = Range(0f, 1f);
        float v = Range(0f, 1f);
        return Color.FromHsv(h, s, v);
    }
}
