namespace HoopHop.Server.Database;

/// <summary>
/// Whether the database has gone away. The first failure to reach it says so in the log and starts
/// a probe that looks once a second; the probe's first success says it is back. In between,
/// requests that need the database are answered 503 at once instead of each waiting to fail.
/// </summary>
public sealed partial class DatabaseOutage(DatabaseConnections connections, IHostApplicationLifetime lifetime, ILogger<DatabaseOutage> logger)
{
    /// <summary>What a 503 tells the game to wait before it tries again.</summary>
    public const int RetryAfterSeconds = 5;

    private static readonly TimeSpan ProbeInterval = TimeSpan.FromSeconds(1);
    private int down;

    public bool IsDown => Volatile.Read(ref down) == 1;

    /// <summary>A request or worker failed to reach the database: the first one after it was up says so.</summary>
    public void Report(Exception e)
    {
        if (Interlocked.CompareExchange(ref down, 1, 0) != 0)
            return;
        LogWentAway(e.Message);
        // Connections made before the outage are dead: none is handed out again.
        connections.Main.Clear();
        connections.RankReads.DataSource.Clear();
        _ = Task.Run(ProbeAsync);
    }

    private async Task ProbeAsync()
    {
        var stopping = lifetime.ApplicationStopping;
        var since = DateTimeOffset.UtcNow;
        while (!stopping.IsCancellationRequested)
        {
            await Task.Delay(ProbeInterval, stopping).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            try
            {
                await using var command = connections.Main.CreateCommand("select 1");
                await command.ExecuteScalarAsync(stopping);
                Volatile.Write(ref down, 0);
                LogBack((DateTimeOffset.UtcNow - since).TotalSeconds);
                return;
            }
            catch (Exception e) when (DatabaseErrors.IsUnavailable(e) || e is OperationCanceledException)
            {
            }
        }
    }

    [LoggerMessage(Level = LogLevel.Error, Message = "the database went away ({Reason}): requests that need it are answered 503 until it is back")]
    private partial void LogWentAway(string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "the database is back after {Seconds:0} s")]
    private partial void LogBack(double seconds);
}
