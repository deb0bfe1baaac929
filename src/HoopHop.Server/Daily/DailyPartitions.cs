using System.Collections.Concurrent;
using System.Globalization;
using HoopHop.Contracts.Daily;
using HoopHop.Server.Hosting;
using HoopHop.Server.Scores;
using Microsoft.Extensions.Options;
using Npgsql;

namespace HoopHop.Server.Daily;

/// <summary>
/// Makes the day pieces of the daily tables (ahead of time, and at once for a post that finds its
/// piece missing) and drops them past their horizon: the posts after the retry days, the boards
/// after the board history days, as the score tables keep theirs.
/// </summary>
public sealed partial class DailyPartitions(NpgsqlDataSource db, IOptions<ScoreOptions> options, ILogger<DailyPartitions> logger)
{
    private const string Posts = "daily_posts";
    private const string Bests = "daily_bests";

    private readonly ConcurrentDictionary<DateOnly, bool> made = new();

    public async Task EnsureAsync(DateOnly day, CancellationToken cancellationToken = default)
    {
        if (made.ContainsKey(day))
            return;
        await using var command = db.CreateCommand("select ensure_daily_partitions($1)");
        command.Parameters.Add(new NpgsqlParameter<DateOnly> { TypedValue = day });
        await command.ExecuteNonQueryAsync(cancellationToken);
        made[day] = true;
    }

    /// <summary>Makes today's and tomorrow's pieces and drops the expired ones; returns the tables dropped.</summary>
    public async Task<List<string>> MaintainAsync(DateTimeOffset now, CancellationToken cancellationToken)
    {
        var today = DailyCourse.DayOf(now);
        await EnsureAsync(today, cancellationToken);
        await EnsureAsync(today.AddDays(1), cancellationToken);

        var expired = new List<string>();
        await using (var list = db.CreateCommand(
            """
            select c.relname::text from pg_inherits i
            join pg_class c on c.oid = i.inhrelid join pg_class p on p.oid = i.inhparent
            where p.relname = any($1) and p.relnamespace = c.relnamespace and c.relnamespace = to_regnamespace(current_schema())
            """))
        {
            list.Parameters.Add(new NpgsqlParameter<string[]> { TypedValue = [Posts, Bests] });
            await using var reader = await list.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
            {
                if (PieceOf(reader.GetString(0)) is { } piece && PartitionRetention.IsExpired(piece, now, options.Value.RetryDays, options.Value.BoardHistoryDays))
                    expired.Add(piece.Table);
            }
        }

        var dropped = await PartitionRetention.DropAsync(db, expired, LogDropped, LogBusy, cancellationToken);
        if (dropped.Count > 0)
            made.Clear();
        return dropped;
    }

    /// <summary>A daily piece by its name (daily_posts_YYYYMMDD, daily_bests_YYYYMMDD), kept as the score tables' day pieces are.</summary>
    public static TimePartition? PieceOf(string table)
    {
        var cut = table.LastIndexOf('_');
        if (cut < 0 || !DateOnly.TryParseExact(table[(cut + 1)..], "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
            return null;
        PartitionKind? kind = table[..cut] switch
        {
            Posts => PartitionKind.Posts,
            Bests => PartitionKind.DayBoards,
            _ => null,
        };
        return kind is { } k ? new TimePartition(table, k, new DateTimeOffset(day.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero)) : null;
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "dropped {Table}: past its horizon")]
    private partial void LogDropped(string table);

    [LoggerMessage(Level = LogLevel.Information, Message = "{Table} is past its horizon but busy; dropped at a later round")]
    private partial void LogBusy(string table);
}

/// <summary>Keeps the daily tables' day pieces at start and every ten minutes after.</summary>
public sealed partial class DailyPartitionKeeper(DailyPartitions partitions, TimeProvider time, ILogger<DailyPartitionKeeper> logger) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(PartitionKeeper.Interval, time);
        try
        {
            do
            {
                try
                {
                    await partitions.MaintainAsync(time.GetUtcNow(), stoppingToken);
                }
                catch (Exception e) when (e is NpgsqlException or TimeoutException && !stoppingToken.IsCancellationRequested)
                {
                    LogFailed(e.Message);
                }
            }
            while (await timer.WaitForNextTickAsync(stoppingToken));
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "the daily tables' day pieces could not be kept now ({Reason}); trying again later")]
    private partial void LogFailed(string reason);
}
