namespace HoopHop.Platform.Services;

/// <summary>
/// A finished daily run as the game hands it over: the day it was played for, the score it reached,
/// its throws, and its replay (the recorded inputs the server replays to check the score).
/// <see cref="PostId"/> is made once per run, so a retried delivery counts once.
/// </summary>
public sealed record DailyRun(Guid PostId, DateOnly Day, long Score, int Throws, byte[] Replay);

/// <summary>
/// The daily course's service: which day the game plays, where a finished run goes, and the day's
/// board. The online one takes the day from the server's clock once it has heard from it, and posts
/// runs (queued while the server does not answer); the local one uses this machine's clock, keeps
/// nothing and has no board.
/// </summary>
public interface IDailyService
{
    /// <summary>The UTC day to play at <paramref name="localNow"/>: the server's day where known.</summary>
    DateOnly Today(DateTimeOffset localNow);

    /// <summary>Hands a finished run over; never blocks, never throws for a service that is away.</summary>
    void Submit(DailyRun run);

    /// <summary>
    /// Reads <paramref name="day"/>'s board off the frame and answers on the main thread with
    /// <see cref="LeaderboardScreen.FillDaily"/>, or <see cref="LeaderboardScreen.ShowDailyOffline"/>
    /// when it cannot. Without a service that keeps boards, the tab is offline at once.
    /// </summary>
    void ReadBoard(LeaderboardScreen screen, DateOnly day)
    {
        ArgumentNullException.ThrowIfNull(screen);
        screen.ShowDailyOffline(day, null);
    }
}

/// <summary>Without a server: the day is this machine's, a run goes nowhere, and the day's board is offline.</summary>
public sealed class LocalDailyService : IDailyService
{
    public DateOnly Today(DateTimeOffset localNow) => HoopHop.Contracts.Daily.DailyCourse.DayOf(localNow);

    public void Submit(DailyRun run) { }
}
