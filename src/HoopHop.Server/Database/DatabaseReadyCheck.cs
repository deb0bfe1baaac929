/*
 * Reports ready only when the schema version read from the database equals the migrator's latest,
 * so a schema older or newer than this server both give unhealthy.
 */
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Npgsql;

namespace HoopHop.Server.Database;

/// <summary>Ready when the database answers and its schema is the one this server was built for.</summary>
public sealed class DatabaseReadyCheck(NpgsqlDataSource dataSource) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        try
        {
            var version = await SchemaMigrator.CurrentVersionAsync(dataSource, cancellationToken);
            return version == SchemaMigrator.LatestVersion
                ? HealthCheckResult.Healthy()
                : HealthCheckResult.Unhealthy($"schema is at version {version}, this server needs {SchemaMigrator.LatestVersion}");
        }
        catch (Exception e) when (DatabaseErrors.IsUnavailable(e))
        {
            // Faults classed as busy land here too, so a full pool also reads as not reachable; an
            // exception classed as neither leaves this method.
            return HealthCheckResult.Unhealthy("database not reachable");
        }
    }
}
