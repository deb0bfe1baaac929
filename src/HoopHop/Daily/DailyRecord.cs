using HoopHop.Platform.Storage;
using HoopHop.State;

namespace HoopHop.Daily;

/// <summary>
/// What the daily course keeps in the store, under its own keys: today's best with its day, the days
/// in a row played and the runs played. Loaded at every scene start, as the level count and the
/// endless record are; written when they change. Level and endless mode never read or write it.
/// </summary>
public sealed class DailyRecord
{
    /// <summary>The best score of <see cref="BestDay"/>, unscaled; meaningless without a best day.</summary>
    public float Best { get; private set; }
    public DateOnly? BestDay { get; private set; }
    public int Streak { get; private set; }
    public DateOnly? LastDayPlayed { get; private set; }
    public int RunsPlayed { get; private set; }

    /// <summary>Takes the stored values; a missing key leaves the value as a first run has it.</summary>
    public void Load()
    {
        Best = Store.HasKey(StoredKeys.DailyBest) ? Store.GetFloat(StoredKeys.DailyBest) : 0f;
        BestDay = StoredDay(StoredKeys.DailyBestDay);
        Streak = Math.Max(0, Store.GetInt(StoredKeys.DailyStreak));
        LastDayPlayed = StoredDay(StoredKeys.DailyLastDay);
        RunsPlayed = Math.Max(0, Store.GetInt(StoredKeys.DailyRuns));
    }

    /// <summary>The best score reached on <paramref name="day"/>, or null when none was played then.</summary>
    public float? BestOn(DateOnly day) => BestDay == day ? Best : null;

    /// <summary>
    /// The days in a row as they stand on <paramref name="today"/>: the streak while its last day is
    /// today or yesterday, 0 once a day has gone by unplayed.
    /// </summary>
    public int StreakOn(DateOnly today)
    {
        if (LastDayPlayed is not { } last) return 0;
        int gap = today.DayNumber - last.DayNumber;
        return gap is 0 or 1 ? Streak : 0;
    }

    /// <summary>A daily run of <paramref name="day"/> starts: one more run, and the day joins the streak.</summary>
    public void RunStarted(DateOnly day)
    {
        int gap = LastDayPlayed is { } last ? day.DayNumber - last.DayNumber : int.MaxValue;
        // Played yesterday: one more day in a row; today already: as it was; a gap (or a clock put back): a new streak.
        if (gap == 1) Streak = SaturatingAdd(Streak, 1);
        else if (gap != 0) Streak = 1;
        LastDayPlayed = day;
        RunsPlayed = SaturatingAdd(RunsPlayed, 1);
        Store.SetInt(StoredKeys.DailyStreak, Streak);
        Store.SetInt(StoredKeys.DailyLastDay, day.DayNumber);
        Store.SetInt(StoredKeys.DailyRuns, RunsPlayed);
    }

    /// <summary>A daily run of <paramref name="day"/> reached <paramref name="score"/>: it becomes that day's best if it beats it.</summary>
    public void Reached(DateOnly day, float score)
    {
        if (BestDay == day && score <= Best) return;
        Best = score;
        BestDay = day;
        Store.SetFloat(StoredKeys.DailyBest, score);
        Store.SetInt(StoredKeys.DailyBestDay, day.DayNumber);
    }

    private static DateOnly? StoredDay(string key)
    {
        if (!Store.HasKey(key)) return null;
        int number = Store.GetInt(key, -1);
        // A hand-edited day outside the calendar is no day.
        return number >= DateOnly.MinValue.DayNumber && number <= DateOnly.MaxValue.DayNumber ? DateOnly.FromDayNumber(number) : null;
    }

    private static int SaturatingAdd(int value, int by) => (int)Math.Min((long)value + by, int.MaxValue);
}
