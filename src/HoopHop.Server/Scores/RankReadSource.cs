using Npgsql;

namespace HoopHop.Server.Scores;

/// <summary>
/// Connections for the rank-and-neighbours read, the one read that must be fast at every position:
/// its statement is prepared at first use on each connection and always runs one generic plan, so
/// no call pays for planning (which costs more than the read itself). Made by
/// <see cref="Database.DatabaseConnections"/>.
/// </summary>
public sealed class RankReadSource(NpgsqlDataSource dataSource) : IAsyncDisposable
{
    public NpgsqlDataSource DataSource { get; } = dataSource;

    public ValueTask DisposeAsync() => DataSource.DisposeAsync();
}
