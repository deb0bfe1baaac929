using Npgsql;

namespace HoopHop.Server.Scores;

/// <summary>
/// Connections for the rank-and-neighbours read, the one read that must be fast at every position:
/// its statement is prepared at first use on each connection and always runs one generic plan of
/// index walks (<see cref="Database.PlanSettings.RankRead"/>), so no call pays for planning.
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
        builder.ConnectionStringBuilder.Options = Database.PlanSettings.With(builder.ConnectionStringBuilder.Options, Database.PlanSettings.RankRead);
        builder.UseLoggerFactory(loggers);
        return new RankReadSource(builder.Build());
    }

    public ValueTask DisposeAsync() => DataSource.DisposeAsync();
}
