using System.Collections.Concurrent;
using HoopHop.Contracts;
using HoopHop.Server.Hosting;
using Microsoft.Extensions.Options;
using Npgsql;

namespace HoopHop.Server.Scores;

/// <summary>
/// Makes the week and day pieces the score tables need (ahead of time, and at once for a post that
/// finds its piece missing) and drops the pieces past their horizon.
/// </summary>
public sealed partial class ScorePartitions(NpgsqlDataSource db, IOptions<ScoreOptions> options, ILogger<ScorePartitions> logger)
{
    private static readonly LeaderboardPeriod[] TimedPeriods = [LeaderboardPeriod.Week, LeaderboardPeriod.Today];
    private static readonly string[] Parents = ["score_posts", "best_scores_week", "best_scores_day", "score_counts_week", "score_counts_day"];

    // The (period, start) pieces known to exist; forgotten when any piece is dropped.
    private readonly ConcurrentDictionary<(LeaderboardPeriod, DateTimeOffset), bool> made = new();

    /// <summary>Makes sure the pieces for posts received at these times exist: cheap when they are known.</summary>
    public async Task EnsureForAsync(IEnumerable<DateTimeOffset> receivedAt, CancellationToken cancellationToken = default)
    {
        DateTime? lastDay = null;
        foreach (var at in receivedAt)
        {
            if (at.UtcDateTime.Date == lastDay)
                continue; // a group's posts mostly share one day
            lastDay = at.UtcDateTime.Date;
            foreach (var period in TimedPeriods)
            {
                var start = PeriodClock.Start(period, at);
                if (made.ContainsKey((period, start)))
                    continue;
                await using var command = db.CreateCommand("select ensure_time_partitions($1, $2)");
                command.Parameters.Add(new NpgsqlParameter<short> { TypedValue = (short)period });
                command.Parameters.Add(new NpgsqlParameter<DateTimeOffset> { TypedValue = start });
                await command.ExecuteNonQueryAsync(cancellationToken);
                made[(period, start)] = true;
            }
        }
    }

    /// <summary>Makes today's, tomorrow's, this week's and next week's pieces, and drops the expired ones. Returns the tables dropped.</summary>
    public async Task<List<string>> MaintainAsync(DateTimeOffset now, CancellationToken cancellationToken)
    {
        await EnsureForAsync([now, now.AddDays(1), now.AddDays(7)], cancellationToken);

        var settings = options.Value;
        var expired = new List<string>();
        await using (var list = db.CreateCommand(
            """
            select c.relname from pg_inherits i
            join pg_class c on c.oid = i.inhrelid join pg_class p on p.oid = i.inhparent
            where p.relname = any($1) and p.relnamespace = c.relnamespace and c.relnamespace = to_regnamespace(current_schema())
            """))
        {
            list.Parameters.Add(new NpgsqlParameter<string[]> { TypedValue = Parents });
            await using var reader = await list.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
            {
                if (TimePartition.FromName(reader.GetString(0)) is { } piece && PartitionRetention.IsExpired(piece, now, settings.RetryDays, settings.BoardHistoryDays))
                    expired.Add(piece.Table);
            }
        }

        var dropped = await PartitionRetention.DropAsync(db, expired, LogDropped, LogBusy, cancellationToken);
        if (dropped.Count > 0)
            made.Clear();
        return dropped;
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "dropped {Table}: past its horizon")]
    private partial void LogDropped(string table);

    [LoggerMessage(Level = LogLevel.Information, Message = "{Table} is past its horizon but busy; dropped at a later round")]
    private partial void LogBusy(string table);
}
