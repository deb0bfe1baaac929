namespace HoopHop.Contracts.Daily;

/// <summary>
/// The day's course: one seed per UTC day, the same for every player and for the server that checks
/// their runs. The day is the server's when the game has heard from one, so a wrong clock plays the right day.
/// </summary>
public static class DailyCourse
{
    /// <summary>The UTC day <paramref name="now"/> falls on.</summary>
    public static DateOnly DayOf(DateTimeOffset now) => DateOnly.FromDateTime(now.UtcDateTime);

    /// <summary>The seed of a day's course: a fixed mix of the day's number, never changed once players have played it.</summary>
    public static int SeedFor(DateOnly day)
    {
        // SplitMix64's finaliser: neighbouring days get unrelated seeds.
        ulong z = (ulong)day.DayNumber + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (int)(z & 0x7FFFFFFF);
    }

    /// <summary>A day as the wire and the routes write it: yyyy-MM-dd.</summary>
    public static string ToWire(DateOnly day) => day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    public static bool TryParseWire(string? text, out DateOnly day) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out day);
}
