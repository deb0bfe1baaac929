using Npgsql;

namespace HoopHop.Server.Scores;

/// <summary>
/// Connections for the rank-and-neighbours read, the one read that must be fast at every position:
/// its statement is prepared at first use on each connection and always runs one generic plan, so
/// no call pays for planning (which costs more than the read itself).
/// </summary>
public sealed class RankReadSource(NpgsqlDataSource dataSource) : IAsyncDisposable
{
    public NpgsqlDataSource DataSource { get; } = dataSource;

    public static RankReadSource Create(string connectionString, ILoggerFactory loggers)
    {
        var builder = new NpgsqlDataSourceBuilder(connectionString);
        builder.ConnectionStringBuilder.MaxAutoPrepare = 16;
        builder.ConnectionStringBuilder.AutoPrepareMinUsages = 1;
        builder.ConnectionStringBuilder.NoResetOnClose = true;
        builder.ConnectionStringBuilder.Options = (builder.ConnectionStringBuilder.Options + " -c plan_cache_mode=force_generic_plan").Trim();
        builder.UseLoggerFactory(loggers);
        return new RankReadSource(builder.Build());
    }

    public ValueTask DisposeAsync() => DataSource.DisposeAsync();
}
