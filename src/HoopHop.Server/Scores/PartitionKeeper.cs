/*
 * Runs partition maintenance in a background loop, one round at a time, where a database error or
 * timeout is logged and costs only that round.
 */
using Npgsql;

namespace HoopHop.Server.Scores;

/// <summary>Keeps the score tables' time pieces at start and every ten minutes after.</summary>
public sealed partial class PartitionKeeper(ScorePartitions partitions, TimeProvider time, ILogger<PartitionKeeper> logger) : BackgroundService
{
    public static readonly TimeSpan Interval = TimeSpan.FromMinutes(10);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // The timer and the time passed to each round come from the same TimeProvider, so a
        // substituted clock moves both. Ticks missed during a long round collapse into one.
        using var timer = new PeriodicTimer(Interval, time);
        try
        {
            do
            {
                // Caught inside the loop so the next tick still comes; other exception types end
                // the loop.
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

    [LoggerMessage(Level = LogLevel.Warning, Message = "the score tables' time pieces could not be kept now ({Reason}); trying again later")]
    private partial void LogFailed(string reason);
}
