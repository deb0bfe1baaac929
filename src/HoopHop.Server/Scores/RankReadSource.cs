using Npgsql;

namespace HoopHop.Server.Scores;

/// <summary>
/// Connections for the rank-and-neighbours read, the one read that must be fast at every position:
/// its statement is prepared at first use on each connection and always runs one generic plan of
/// index walks (<see cref="Database.PlanSettings"/>), so no call pays for planning. Made by
/// <see cref="Database.DatabaseConnections"/>.
/// </summary>
public sealed class RankReadSource(NpgsqlDataSource dataSource) : IAsyncDisposable
{
    public NpgsqlDataSource DataSource { get; } = dataSource;

    public ValueTask DisposeAsync() => DataSource.DisposeAsync();
}
