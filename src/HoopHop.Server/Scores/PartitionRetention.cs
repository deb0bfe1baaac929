using System.Globalization;
using Npgsql;

namespace HoopHop.Server.Scores;

/// <summary>What a time partition holds: a day of post ids, a week's boards or a day's boards.</summary>
public enum PartitionKind
{
    Posts,
    WeekBoards,
    DayBoards,
}

/// <summary>One piece of kept data: its table, what it holds and the UTC day it starts on.</summary>
public readonly record struct TimePartition(string Table, PartitionKind Kind, DateTimeOffset Start)
{
    public DateTimeOffset End => Start.AddDays(Kind == PartitionKind.WeekBoards ? 7 : 1);

    /// <summary>Reads a partition's table name (score_posts_YYYYMMDD, best_scores_week_YYYYMMDD, ...); null for any other table.</summary>
    public static TimePartition? FromName(string table)
    {
        var cut = table.LastIndexOf('_');
        if (cut < 0 || !DateTime.TryParseExact(table[(cut + 1)..], "yyyyMMdd", CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var day))
            return null;
        PartitionKind? kind = table[..cut] switch
        {
            "score_posts" => PartitionKind.Posts,
            "best_scores_week" or "score_counts_week" => PartitionKind.WeekBoards,
            "best_scores_day" or "score_counts_day" => PartitionKind.DayBoards,
            _ => null,
        };
        return kind is { } k ? new TimePartition(table, k, new DateTimeOffset(day, TimeSpan.Zero)) : null;
    }
}

/// <summary>
/// How long each piece is kept: post ids for the retry days after their day ends, past boards for
/// the history days after their period ends. A piece goes as a whole once its horizon has passed.
/// </summary>
public static class PartitionRetention
{
    public static DateTimeOffset Horizon(TimePartition partition, int retryDays, int boardHistoryDays) =>
        partition.End.AddDays(partition.Kind == PartitionKind.Posts ? retryDays : boardHistoryDays);

    public static bool IsExpired(TimePartition partition, DateTimeOffset now, int retryDays, int boardHistoryDays) =>
        now >= Horizon(partition, retryDays, boardHistoryDays);

    /// <summary>
    /// Drops each expired piece whole, each in its own transaction. A drop needs the parent to itself
    /// for a moment: it gives up after 500 ms rather than hold the writers up (<paramref name="busy"/>
    /// is told), and the next round tries again. Returns the pieces dropped.
    /// </summary>
    public static async Task<List<string>> DropAsync(NpgsqlDataSource db, IEnumerable<string> tables,
        Action<string> dropped, Action<string> busy, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(db);
        ArgumentNullException.ThrowIfNull(tables);
        ArgumentNullException.ThrowIfNull(dropped);
        ArgumentNullException.ThrowIfNull(busy);
        var gone = new List<string>();
        foreach (var table in tables)
        {
            await using var connection = await db.OpenConnectionAsync(cancellationToken);
            await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
            try
            {
                await using (var timeout = new NpgsqlCommand("set local lock_timeout = '500ms'", connection, transaction))
                    await timeout.ExecuteNonQueryAsync(cancellationToken);
                await using (var drop = new NpgsqlCommand($"drop table if exists \"{table}\"", connection, transaction))
                    await drop.ExecuteNonQueryAsync(cancellationToken);
                await transaction.CommitAsync(cancellationToken);
                gone.Add(table);
                dropped(table);
            }
            catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.LockNotAvailable)
            {
                busy(table);
            }
        }
        return gone;
    }
}
