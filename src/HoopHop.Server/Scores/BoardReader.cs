using HoopHop.Contracts;
using Npgsql;

namespace HoopHop.Server.Scores;

/// <summary>
/// Reads boards. A rank is 1 + the players with a higher best, summed from the per-score counts
/// (few rows, since scores are level counts), so it costs the same at the top and the bottom.
/// Both reads go to a standby when there is a fresh one (see <see cref="BoardReadSource"/>).
/// </summary>
public sealed class BoardReader(BoardReadSource reads, TimeProvider time, Microsoft.Extensions.Options.IOptions<Hosting.ScoreOptions> options)
{
    // One statement per span, the span written in as a constant: with a constant limit one generic
    // plan serves every player, where a parameter would make the planner expect whole boards.
    private readonly string[] aroundSql = Enumerable.Range(0, options.Value.MaxSpan + 1)
        .Select(span => AroundSql.Replace("limit SPAN", "limit " + span.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal))
        .ToArray();

    // The players at each score the condition takes: the sum of the score's count slots.
    private static string CountsWhere(string scores) =>
        $"""
        select c.score, sum(c.players) as players from score_counts c
        where c.board_id = $1 and c.period = $2 and c.period_start = $3 and c.score {scores}
        group by c.score
        """;

    // Rank of every score at or above a floor: 1 + the players of all higher scores.
    private static string RanksFrom(string floor) =>
        $"""
        select h.score, 1 + coalesce(sum(h.players) over (order by h.score desc rows between unbounded preceding and 1 preceding), 0) as rank
        from ({CountsWhere(">= " + floor)}) h
        """;

    private static readonly string TopSql =
        $"""
        with page as (
            select b.player_id, b.score, b.achieved_at from best_scores b
            where b.board_id = $1 and b.period = $2 and b.period_start = $3
            order by b.score desc, b.achieved_at, b.player_id
            offset $4 limit $5),
        ranks as ({RanksFrom("(select min(score) from page)")})
        select ranks.rank, page.player_id, p.display_name, page.score, page.achieved_at
        from page join ranks using (score) join players p on p.id = page.player_id
        order by page.score desc, page.achieved_at, page.player_id
        """;

    private const string Columns = "select b.player_id, b.score, b.achieved_at from best_scores b where b.board_id = $1 and b.period = $2 and b.period_start = $3";

    // One round trip: the player's row, the nearest rows above and below (each side from the same
    // score and from the scores next to it), the rank of each of their few scores (one sum over the
    // counts above the highest of them, then a running sum over the few counts between the lowest
    // and the highest) and the board's size. With no row for the player it answers one row holding
    // only the size.
    internal static readonly string AroundSql =
        $"""
        with me as (
            select score, achieved_at from best_scores where board_id = $1 and period = $2 and period_start = $3 and player_id = $4),
        near as (
            select $4::uuid as player_id, score, achieved_at from me
            union all
            ({Columns} and b.score = (select score from me) and (b.achieved_at, b.player_id) < ((select achieved_at from me), $4) order by b.achieved_at desc, b.player_id desc limit SPAN)
            union all
            ({Columns} and b.score > (select score from me) order by b.score, b.achieved_at desc, b.player_id desc limit SPAN)
            union all
            ({Columns} and b.score = (select score from me) and (b.achieved_at, b.player_id) > ((select achieved_at from me), $4) order by b.achieved_at, b.player_id limit SPAN)
            union all
            ({Columns} and b.score < (select score from me) order by b.score desc, b.achieved_at, b.player_id limit SPAN)),
        ranks as (
            select h.score, 1 + coalesce((
                    select sum(a.players) from score_counts a
                    where a.board_id = $1 and a.period = $2 and a.period_start = $3 and a.score > (select max(score) from near)), 0)
                + coalesce(sum(h.players) over (order by h.score desc rows between unbounded preceding and 1 preceding), 0) as rank
            from ({CountsWhere("between (select min(score) from near) and (select max(score) from near)")}) h)
        select ({SizeSql}), r.rank, r.player_id, r.display_name, r.score, r.achieved_at
        from (select) as one left join (
            select ranks.rank, near.player_id, p.display_name, near.score, near.achieved_at
            from near join ranks using (score) join players p on p.id = near.player_id) r on true
        order by r.score desc, r.achieved_at, r.player_id
        """;

    private const string SizeSql =
        "select coalesce(sum(players), 0)::bigint as size from score_counts where board_id = $1 and period = $2 and period_start = $3";

    public async Task<BoardPage> TopAsync(string boardId, LeaderboardPeriod period, int offset, int limit, CancellationToken cancellationToken)
    {
        var start = PeriodClock.Start(period, time.GetUtcNow());
        await using var connection = await reads.OpenPageAsync(cancellationToken);
        await using var batch = connection.CreateBatch();
        batch.BatchCommands.Add(Command(SizeSql, boardId, period, start));
        batch.BatchCommands.Add(Command(
            TopSql,
            boardId, period, start, offset, limit));

        await using var reader = await batch.ExecuteReaderAsync(cancellationToken);
        await reader.ReadAsync(cancellationToken);
        var size = reader.GetInt64(0);
        await reader.NextResultAsync(cancellationToken);
        var entries = await ReadEntriesAsync(reader, cancellationToken);
        return new BoardPage(boardId, Periods.ToWire(period), start, size, offset, entries);
    }

    public async Task<AroundMePage> AroundAsync(string boardId, LeaderboardPeriod period, Guid playerId, int span, CancellationToken cancellationToken)
    {
        var start = PeriodClock.Start(period, time.GetUtcNow());
        await using var connection = await reads.OpenRankAsync(cancellationToken);
        await using var command = new NpgsqlCommand(aroundSql[span], connection);
        AddParameters(command.Parameters, boardId, period, start, playerId);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        await reader.ReadAsync(cancellationToken);
        var size = reader.GetInt64(0);
        var all = new List<BoardEntry>();
        if (!reader.IsDBNull(1))
        {
            do
            {
                all.Add(new BoardEntry(reader.GetInt64(1), reader.GetGuid(2), reader.IsDBNull(3) ? null : reader.GetString(3),
                    reader.GetInt64(4), reader.GetFieldValue<DateTimeOffset>(5)));
            }
            while (await reader.ReadAsync(cancellationToken));
        }
        if (all.Count == 0)
            return new AroundMePage(boardId, Periods.ToWire(period), start, size, null, []);

        var mine = all.FindIndex(e => e.PlayerId == playerId);
        var from = Math.Max(0, mine - span);
        var to = Math.Min(all.Count, mine + span + 1);
        return new AroundMePage(boardId, Periods.ToWire(period), start, size, all[mine], all[from..to]);
    }

    private static async Task<List<BoardEntry>> ReadEntriesAsync(NpgsqlDataReader reader, CancellationToken cancellationToken)
    {
        var entries = new List<BoardEntry>();
        while (await reader.ReadAsync(cancellationToken))
        {
            entries.Add(new BoardEntry(reader.GetInt64(0), reader.GetGuid(1), reader.IsDBNull(2) ? null : reader.GetString(2),
                reader.GetInt64(3), reader.GetFieldValue<DateTimeOffset>(4)));
        }
        return entries;
    }

    private static NpgsqlBatchCommand Command(string sql, params object[] values)
    {
        var command = new NpgsqlBatchCommand(sql);
        AddParameters(command.Parameters, values);
        return command;
    }

    private static void AddParameters(NpgsqlParameterCollection parameters, params object[] values)
    {
        foreach (var value in values)
            parameters.Add(new NpgsqlParameter { Value = value is LeaderboardPeriod p ? (short)p : value });
    }
}
