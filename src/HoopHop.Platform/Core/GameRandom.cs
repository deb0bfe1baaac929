namespace HoopHop.Platform.Core;

/// <summary>The one shared random source of the game. Tests may seed it.</summary>
public static class GameRandom
{
    private const int Steps = 1 << 24;
    private static Random random = new();

    public static void Seed(int seed) => random = new Random(seed);

    /// <summary>Draws from <paramref name="source"/> from now on: a test that needs one given draw hands in a source that makes it.</summary>
    public static void Use(Random source) => random = source ?? throw new ArgumentNullException(nameof(source));

    /// <summary>A uniform float between the two bounds, both included; the bounds may come in either order.</summary>
    public static float Range(float a, float b)
    {
        // 2^24 + 1 equally likely steps, so both ends can come up.
        double u = random.Next(0, Steps + 1) / (double)Steps;
        return (float)(a + (b - a) * u);
    }

    /// <summary>A uniform integer from <paramref name="min"/> included to <paramref name="maxExclusive"/> excluded.</summary>
    public static int Range(int min, int maxExclusive) =>
        maxExclusive <= min ? min : random.Next(min, maxExclusive);

    /// <summary>A colour from uniform hue, saturation and value (drawn in that order), alpha 1.</summary>
    public static Color ColorHsv()
    {
        float h = Range(0f, 1f);
        float s = Range(0f, 1f);
        float v = Range(0f, 1f);
        return Color.FromHsv(h, s, v);
    }
}
