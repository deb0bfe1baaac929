using Npgsql;

namespace HoopHop.Server.Database;

/// <summary>
/// Migrates the schema before the server takes requests. While the database cannot be reached it
/// says so once a try and tries again, so a server started before its database comes up waits for it.
/// </summary>
public sealed partial class MigrationService(SchemaMigrator migrator, ILogger<MigrationService> logger) : IHostedService
{
    private static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(2);

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        while (true)
        {
            try
            {
                await migrator.MigrateAsync(cancellationToken);
                return;
            }
            catch (Exception e) when (e is NpgsqlException or TimeoutException && !cancellationToken.IsCancellationRequested)
            {
                LogUnreachable(e.Message, RetryDelay.TotalSeconds);
                await Task.Delay(RetryDelay, cancellationToken);
            }
        }
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    [LoggerMessage(Level = LogLevel.Warning, Message = "database not reachable ({Reason}); trying again in {Seconds} s")]
    private partial void LogUnreachable(string reason, double seconds);
}
