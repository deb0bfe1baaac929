namespace HoopHop.Progress;

/// <summary>The run's progress, shared by level mode and endless mode.</summary>
public static class Progress
{
    /// <summary>
    /// (z / 20) × (landings + 1) in single precision, the division first.
    /// </summary>
    public static float Of(float z, int points)
    {
        float distance = z / 20f;
        return distance * (points + 1);
    }

    /// <summary>Progress as the player reads it: × 100, to the nearest whole number, halves to even.</summary>
    public static float Shown(float progress)
    {
        float scaled = progress * 100f;
        return MathF.Round(scaled, MidpointRounding.ToEven);
    }
}
