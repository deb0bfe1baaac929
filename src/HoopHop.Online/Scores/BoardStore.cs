using HoopHop.Contracts;
using HoopHop.Online.Files;
using HoopHop.Platform.Services;
using HoopHop.Platform.Storage;

namespace HoopHop.Online.Scores;

/// <summary>
/// The boards file: the last board read of each period from this server (and the daily course's of the last day read), so the leaderboard has
/// rows to show with "offline" even in a run that never reached the server. Read once at start;
/// written by the worker that read the board, never in a frame. Thread-safe.
/// </summary>
internal sealed class BoardStore
{
    /// <summary>The daily course's boards are kept under this prefix and the day, apart from the leaderboard ids.</summary>
    private const string DailyPrefix = "daily/";

    private readonly PerServerFile<List<SeenBoard>> file;

    public BoardStore(DataFolder folder, string server)
    {
        file = new(folder, ClientFiles.Boards, "leaderboard", mode: null, server, SavedJsonContext.Default.SavedBoards);
        // A hand-edited file may hold null rows, which the overlay cannot draw: such a board is dropped (in memory, until the next write).
        file.Current?.RemoveAll(s => s is null || s.Seen.Top.Contains(null!) || s.Seen.AroundPlayer.Contains(null!));
    }

    /// <summary>The board last read of <paramref name="board"/> in <paramref name="period"/>, or null when none was.</summary>
    public LeaderboardBoard? LastSeen(string board, LeaderboardPeriod period) =>
        file.Current?.Find(s => s.Board == board && s.Period == period)?.Seen;

    /// <summary>The daily course's board of <paramref name="day"/> as last read, or null when none was (or only another day's).</summary>
    public LeaderboardBoard? LastSeenDaily(DateOnly day) =>
        file.Current?.Find(s => s.Board == DailyKey(day))?.Seen;

    /// <summary>Keeps <paramref name="seen"/> as the daily course's board of <paramref name="day"/>, in place of any other day's.</summary>
    public void KeepDaily(DateOnly day, LeaderboardBoard seen) =>
        file.Change(boards => [.. (boards ?? []).Where(s => !s.Board.StartsWith(DailyPrefix, StringComparison.Ordinal)),
            new SeenBoard(DailyKey(day), LeaderboardPeriod.Today, seen)]);

    /// <summary>Keeps <paramref name="seen"/> as the last board read, in memory and in the file.</summary>
    /// <remarks>A new list each time: a list once kept is never changed, so it is read without a lock.</remarks>
    public void Keep(string board, LeaderboardPeriod period, LeaderboardBoard seen) =>
        file.Change(boards => [.. (boards ?? []).Where(s => s.Board != board || s.Period != period), new SeenBoard(board, period, seen)]);

    private static string DailyKey(DateOnly day) => DailyPrefix + HoopHop.Contracts.Daily.DailyCourse.ToWire(day);
}
