using HoopHop.Contracts;
using HoopHop.Online.Server;
using HoopHop.Platform.Services;

namespace HoopHop.Online.Scores;

/// <summary>
/// Fetches a board for the leaderboard screen: the top rows and the player's own with those around it,
/// asked at once. Only the rows asked for are kept, whatever the server sends; a page with a row that
/// is not one reads as no answer, with one line. The last board read of each period, and the daily
/// course's of the last day read, is kept in the boards file, for when the server does not answer,
/// in this run or a later one.
/// </summary>
internal sealed class BoardFetcher(ServerApi api, Session session, Availability availability, BoardStore seen, OnlineSettings settings,
    TimeProvider clock)
{
    public LeaderboardBoard? LastSeen(string board, LeaderboardPeriod period) => seen.LastSeen(board, period);

    /// <summary>The board now, or null when the server does not answer (or refuses).</summary>
    public Task<LeaderboardBoard?> ReadAsync(string board, LeaderboardPeriod period, CancellationToken cancel) =>
        ReadPagesAsync(
            token => api.TopAsync(token, board, period, settings.TopRows, cancel),
            token => api.AroundMeAsync(token, board, period, settings.AroundRows, cancel),
            read => seen.Keep(board, period, read),
            cancel);

    /// <summary>The daily course's board of <paramref name="day"/> as it was last read, or null.</summary>
    public LeaderboardBoard? LastSeenDaily(DateOnly day) => seen.LastSeenDaily(day);

    /// <summary>The daily course's board of <paramref name="day"/> now, or null when the server does not answer (or refuses).</summary>
    public Task<LeaderboardBoard?> ReadDailyAsync(DateOnly day, CancellationToken cancel) =>
        ReadPagesAsync(
            token => api.DailyTopAsync(token, day, settings.TopRows, cancel),
            token => api.DailyAroundMeAsync(token, day, settings.AroundRows, cancel),
            read => seen.KeepDaily(day, read),
            cancel);

    private async Task<LeaderboardBoard?> ReadPagesAsync(Func<string, Task<ApiResult<BoardPage>>> readTop,
        Func<string, Task<ApiResult<AroundMePage>>> readAround, Action<LeaderboardBoard> keep, CancellationToken cancel)
    {
        for (int attempt = 0; attempt < 2; attempt++)
        {
            var signedIn = await session.TokenAsync(cancel).ConfigureAwait(false);
            if (!signedIn.IsOk) return null;
            var (token, me) = signedIn.Value;
            var topTask = readTop(token);
            var aroundTask = readAround(token);
            var top = availability.Note(await topTask.ConfigureAwait(false));
            var around = availability.Note(await aroundTask.ConfigureAwait(false));
            if (top.Status == ApiStatus.NotAuthenticated || around.Status == ApiStatus.NotAuthenticated)
            {
                session.Refused(token);
                continue;
            }
            if (!top.IsOk || !around.IsOk) return null;
            // A hostile page may hold null rows: the page is not read.
            if (top.Value!.Entries.Contains(null!) || around.Value!.Entries.Contains(null!))
            {
                availability.Failed("a board page with a row that is not a row", ApiFault.Unreadable);
                return null;
            }
            var read = new LeaderboardBoard(
                Rows(top.Value.Entries, settings.TopRows, me),
                Rows(around.Value.Entries, 2 * settings.AroundRows + 1, me),
                Math.Max(top.Value.Size, around.Value.Size),
                clock.GetUtcNow());
            keep(read);
            return read;
        }
        return null;
    }

    /// <summary>How a player without a display name is shown: by the end of their id (its start is a time stamp, the same for players who registered close together).</summary>
    public static string ShownName(BoardEntry entry) =>
        entry.DisplayName ?? "Player " + entry.PlayerId.ToString("N")[^6..];

    private static List<LeaderboardEntry> Rows(IReadOnlyList<BoardEntry> entries, int asked, Guid me)
    {
        var rows = new List<LeaderboardEntry>(Math.Min(entries.Count, asked));
        for (int i = 0; i < entries.Count && i < asked; i++) rows.Add(Entry(entries[i], me));
        return rows;
    }

    private static LeaderboardEntry Entry(BoardEntry entry, Guid me) =>
        new((int)Math.Clamp(entry.Rank, 0, int.MaxValue), ShownName(entry), entry.Score, entry.AchievedAt, entry.PlayerId == me)
        {
            Id = entry.PlayerId.ToString(),
        };
}
