namespace HoopHop.State;

/// <summary>Every key the game keeps in the persistent store.</summary>
public static class StoredKeys
{
    public const string AmountCoins = "AmountCoins";
    public const string LevelCount = "LevelCount";
    public const string RecordCount = "RecordCount";
    public const string ChoosedBall = "ChoosedBall";
    public const string Ball1 = "Ball1";
    public const string Ball2 = "Ball2";
    public const string Ball3 = "Ball3";
    public const string Ball4 = "Ball4";
    public const string Ball5 = "Ball5";
    public const string Ball6 = "Ball6";
    public const string TwitBall = "TwitBall";
    /// <summary>
    /// The stored text starts in lower case, unlike the constant's name, so nameof would give a
    /// different key.
    /// </summary>
    public const string Axe = "axe";
    public const string Banana = "Banana";
    public const string Wine = "Wine";
    public const string ChoosedTrail = "ChoosedTrail";
    public const string Trail1 = "Trail1";
    public const string Trail2 = "Trail2";
    public const string Trail3 = "Trail3";
    public const string Trail4 = "Trail4";
    public const string Trail5 = "Trail5";

    /// <summary>The player's choice between level mode and endless mode; ours, not one of the twenty above.</summary>
    public const string EndlessModeChosen = "HoopHop.EndlessMode";

    // The daily course's own keys, ours as well: level and endless mode never see them.
    /// <summary>1 while the daily course is the chosen mode (the level/endless choice above is kept beside it).</summary>
    public const string DailyModeChosen = "HoopHop.DailyMode";
    /// <summary>The best daily score (unscaled, as "RecordCount" is) of the day in <see cref="DailyBestDay"/>.</summary>
    public const string DailyBest = "HoopHop.DailyBest";
    /// <summary>The day of <see cref="DailyBest"/>, as its day number (days since 1 January of year 1).</summary>
    public const string DailyBestDay = "HoopHop.DailyBestDay";
    /// <summary>The days in a row a daily run was played, up to <see cref="DailyLastDay"/>.</summary>
    public const string DailyStreak = "HoopHop.DailyStreak";
    /// <summary>The last day a daily run was played, as its day number.</summary>
    public const string DailyLastDay = "HoopHop.DailyLastDay";
    /// <summary>Daily runs played, every day together.</summary>
    public const string DailyRuns = "HoopHop.DailyRuns";

    /// <summary>
    /// Filled by hand: a new constant is missing here until it is added. EndlessModeChosen is left
    /// out, so a loop over this array does not reach it. Readonly protects the reference only;
    /// callers share one array whose elements can be overwritten.
    /// </summary>
    public static readonly string[] All =
    [
        AmountCoins, LevelCount, RecordCount, ChoosedBall, Ball1, Ball2, Ball3, Ball4, Ball5, Ball6, TwitBall,
        Axe, Banana, Wine, ChoosedTrail, Trail1, Trail2, Trail3, Trail4, Trail5,
    ];
}
