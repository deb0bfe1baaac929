using HoopHop.Server.Hosting;
using Microsoft.Extensions.Options;
using Npgsql;

namespace HoopHop.Server.Database;

/// <summary>
/// Migrates the schema before the server takes requests, then checks that the connections of
/// every server expected on the database fit in it. While the database cannot be reached it says
/// so once a try and tries again, so a server started before its database waits for it.
/// </summary>
public sealed partial class MigrationService(SchemaMigrator migrator, DatabaseConnections connections, IOptions<DatabaseOptions> options,
    Accounts.NameKeyService names, ILogger<MigrationService> logger) : IHostedService
{
    private static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(2);

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        while (true)
        {
            try
            {
                await migrator.MigrateAsync(cancellationToken);
                await names.RekeyAsync(cancellationToken);
                await CheckBudgetAsync(cancellationToken);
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

    private async Task CheckBudgetAsync(CancellationToken cancellationToken)
    {
        // reserved_connections exists from PostgreSQL 16 on; missing_ok gives null before.
        await using var command = connections.Main.CreateCommand(
            """
            select current_setting('max_connections')::int,
                   current_setting('superuser_reserved_connections')::int + coalesce(nullif(current_setting('reserved_connections', true), '')::int, 0)
            """);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        await reader.ReadAsync(cancellationToken);
        var (max, reserved) = (reader.GetInt32(0), reader.GetInt32(1));
        var servers = options.Value.ExpectedServers;
        var sizes = connections.Sizes;
        if (ConnectionBudget.Problem(max, reserved, servers, sizes.Total) is { } problem)
            LogOverBudget(problem);
        else
            LogBudget(sizes.Total, sizes.Main, sizes.RankReads, servers, max);
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "database not reachable ({Reason}); trying again in {Seconds} s")]
    private partial void LogUnreachable(string reason, double seconds);

    [LoggerMessage(Level = LogLevel.Warning, Message = "database connections do not fit: {Problem}")]
    private partial void LogOverBudget(string problem);

    [LoggerMessage(Level = LogLevel.Information, Message = "database connections: {Total} for this server ({Main} requests and writes, {RankReads} rank reads, 1 push listener); {Servers} servers expected on max_connections {MaxConnections}")]
    private partial void LogBudget(int total, int main, int rankReads, int servers, int maxConnections);
}
