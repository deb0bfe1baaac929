/*
 * Reads one day's leaderboard from daily_bests, either as a page from the top or as the rows
 * around one player. Both methods send two statements in one batch, the board's size and then the
 * rows, and must read the results in that order. The rows of both queries have the same columns,
 * so ReadEntriesAsync turns either into entries. Parameters are positional, and $1 is the day
 * throughout.
 */
using HoopHop.Contracts;
using HoopHop.Contracts.Daily;
using HoopHop.Server.Scores;
using Npgsql;

namespace HoopHop.Server.Daily;

/// <summary>
/// Reads a day's board: the best verified score of each player that day, higher first, then whoever
/// posted first. A rank is 1 + the players with a higher best (ties share one), counted on the
/// board's index, so it costs as much as the rows above it.
/// </summary>
public sealed class DailyBoardReader(BoardReadSource reads)
{
    /// <summary>The board id the day's pages carry; their period is the day (yyyy-MM-dd).</summary>
    public const string BoardId = "daily";

    /// <summary>
    /// Only strictly higher scores count, so scores 50, 40, 40, 30 get ranks 1, 2, 2, 4. The
    /// fragment needs a row source named r with a score around it, and the day as $1.
    /// </summary>
    private const string RankOf = "1 + (select count(*) from daily_bests a where a.day = $1 and a.score > r.score)";

    private const string SizeSql = "select count(*) from daily_bests where day = $1";

    /// <summary>
    /// The page is cut in the inner select, so ranks and names are worked out for its rows alone.
    /// The outer order by repeats the sort because a join doesn't promise to keep it. The player id
    /// comes last to settle equal scores and times, without which rows could move between pages.
    /// </summary>
    private const string TopSql =
        $"""
        select {RankOf}, r.player_id, p.display_name, r.score, r.achieved_at
        from (select player_id, score, achieved_at from daily_bests where day = $1
              order by score desc, achieved_at, player_id offset $2 limit $3) r
        join players p on p.id = r.player_id
        order by r.score desc, r.achieved_at, r.player_id
        """;

    // The player's row and up to $3 rows on each side of it, in board order.
    private const string AroundSql =
        $"""
        with me as (select score, achieved_at from daily_bests where day = $1 and player_id = $2),
        near as (
            select $2::uuid as player_id, score, achieved_at from me
            union all
            (select b.player_id, b.score, b.achieved_at from daily_bests b, me
             where b.day = $1 and (b.score > me.score or (b.score = me.score and (b.achieved_at, b.player_id) < (me.achieved_at, $2)))
             order by b.score, b.achieved_at desc, b.player_id desc limit $3)
            union all
            (select b.player_id, b.score, b.achieved_at from daily_bests b, me
             where b.day = $1 and (b.score < me.score or (b.score = me.score and (b.achieved_at, b.player_id) > (me.achieved_at, $2)))
             order by b.score desc, b.achieved_at, b.player_id limit $3))
        select {RankOf}, r.player_id, p.display_name, r.score, r.achieved_at
        from near r join players p on p.id = r.player_id
        order by r.score desc, r.achieved_at, r.player_id
        """;

    /// <summary>
    /// The offset and limit are used as given, so the caller must have checked their range.
    /// </summary>
    public async Task<BoardPage> TopAsync(DateOnly day, int offset, int limit, CancellationToken cancellationToken)
    {
        await using var connection = await reads.OpenPageAsync(cancellationToken);
        await using var batch = connection.CreateBatch();
        batch.BatchCommands.Add(Command(SizeSql, day));
        batch.BatchCommands.Add(Command(TopSql, day, offset, limit));
        await using var reader = await batch.ExecuteReaderAsync(cancellationToken);
        await reader.ReadAsync(cancellationToken);
        var size = reader.GetInt64(0);
        // Moves from the size to the rows; without this step ReadEntriesAsync would go on reading
        // the count's result.
        await reader.NextResultAsync(cancellationToken);
        var entries = await ReadEntriesAsync(reader, cancellationToken);
        return new BoardPage(BoardId, DailyCourse.ToWire(day), StartOf(day), size, offset, entries);
    }

    /// <summary>
    /// Returns at most 2 × span + 1 entries: a span of 3 gives up to seven, and fewer near either
    /// end of the board. The query takes the nearest rows above by sorting upwards from the player,
    /// then puts the whole set back in board order.
    /// </summary>
    public async Task<AroundMePage> AroundAsync(DateOnly day, Guid playerId, int span, CancellationToken cancellationToken)
    {
        await using var connection = await reads.OpenRankAsync(cancellationToken);
        await using var batch = connection.CreateBatch();
        batch.BatchCommands.Add(Command(SizeSql, day));
        batch.BatchCommands.Add(Command(AroundSql, day, playerId, (long)span));
        await using var reader = await batch.ExecuteReaderAsync(cancellationToken);
        await reader.ReadAsync(cancellationToken);
        var size = reader.GetInt64(0);
        await reader.NextResultAsync(cancellationToken);
        var entries = await ReadEntriesAsync(reader, cancellationToken);
        // A player with no best that day leaves the query's me part empty, and every branch of
        // near draws on it, so no rows come back. The page then has a null entry and an empty list
        // but still the board's size.
        var me = entries.Find(e => e.PlayerId == playerId);
        return new AroundMePage(BoardId, DailyCourse.ToWire(day), StartOf(day), size, me, me is null ? [] : entries);
    }

    /// <summary>
    /// A day starts at midnight UTC, hence the zero offset.
    /// </summary>
    private static DateTimeOffset StartOf(DateOnly day) => new(day.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);

    private static async Task<List<BoardEntry>> ReadEntriesAsync(NpgsqlDataReader reader, CancellationToken cancellationToken)
    {
        var entries = new List<BoardEntry>();
        while (await reader.ReadAsync(cancellationToken))
        {
            // Columns are read by position: rank, player id, name, score, time. Both queries must
            // keep this order. The name is null for a player who hasn't set one.
            entries.Add(new BoardEntry(reader.GetInt64(0), reader.GetGuid(1), reader.IsDBNull(2) ? null : reader.GetString(2),
                reader.GetInt64(3), reader.GetFieldValue<DateTimeOffset>(4)));
        }
        return entries;
    }

    /// <summary>
    /// The parameters have no names, so Npgsql binds them by position: the first value is $1, the
    /// second $2, and so on.
    /// </summary>
    private static NpgsqlBatchCommand Command(string sql, params object[] values)
    {
        var command = new NpgsqlBatchCommand(sql);
        foreach (var value in values)
            command.Parameters.Add(new NpgsqlParameter { Value = value });
        return command;
    }
}
