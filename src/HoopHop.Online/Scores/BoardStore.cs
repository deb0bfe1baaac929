using HoopHop.Online.Files;
using HoopHop.Platform.Services;
using HoopHop.Platform.Storage;

namespace HoopHop.Online.Scores;

/// <summary>
/// The boards file: the last board read of each period from this server, so the leaderboard has
/// rows to show with "offline" even in a run that never reached the server. Read once at start;
/// written by the worker that read the board, never in a frame. Thread-safe.
/// </summary>
internal sealed class BoardStore
{
    private readonly KeptFile file;
    private readonly string server;
    private readonly Lock gate = new();
    private readonly SavedBoards saved;

    public BoardStore(DataFolder folder, string server)
    {
        this.server = server;
        file = new KeptFile(folder, ClientFiles.Boards, "leaderboard", ClientFiles.MaxBytes, mode: null);
        saved = ClientFiles.Load(file, SavedJsonContext.Default.SavedBoards) ?? new SavedBoards([]);
        // A hand-edited file may hold null rows, which the overlay cannot draw: such a board is dropped.
        foreach (var boards in saved.Servers.Values)
            boards?.RemoveAll(s => s is null || s.Seen.Top.Contains(null!) || s.Seen.AroundPlayer.Contains(null!));
    }

    /// <summary>The board last read of <paramref name="board"/> in <paramref name="period"/>, or null when none was.</summary>
    public LeaderboardBoard? LastSeen(string board, LeaderboardPeriod period)
    {
        lock (gate)
            return saved.Servers.GetValueOrDefault(server)?.Find(s => s.Board == board && s.Period == period)?.Seen;
    }

    /// <summary>Keeps <paramref name="seen"/> as the last board read, in memory and in the file.</summary>
    public void Keep(string board, LeaderboardPeriod period, LeaderboardBoard seen)
    {
        lock (gate)
        {
            if (!saved.Servers.TryGetValue(server, out var boards)) saved.Servers[server] = boards = [];
            boards.RemoveAll(s => s.Board == board && s.Period == period);
            boards.Add(new SeenBoard(board, period, seen));
            ClientFiles.Save(file, saved, SavedJsonContext.Default.SavedBoards);
        }
    }
}
