using System.Collections.Concurrent;
using System.ComponentModel.DataAnnotations;
using System.Diagnostics;
using Npgsql;

namespace HoopHop.Server.Scores;

public sealed class BoardReadOptions
{
    public const string Section = "BoardReads";

    /// <summary>A standby further behind the primary than this is not read from; the read goes to the primary.</summary>
    [Range(typeof(TimeSpan), "00:00:00", "01:00:00", ErrorMessage = "BoardReads:MaxReplicaLag must be between 0 and 1 hour")]
    public TimeSpan MaxReplicaLag { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>How long a standby's measured lag is trusted before it is measured again.</summary>
    [Range(typeof(TimeSpan), "00:00:00.050", "00:01:00", ErrorMessage = "BoardReads:LagRecheck must be between 50 ms and 1 minute")]
    public TimeSpan LagRecheck { get; set; } = TimeSpan.FromSeconds(1);
}

/// <summary>
/// Connections for the board reads (top pages and around-me). When the connection string lists several
/// hosts (a primary and its streaming standbys), a read opens on a standby, spread across them (Npgsql's
/// prefer-standby with load balancing), and falls back to the primary when no standby answers or the one
/// it got lags beyond <see cref="BoardReadOptions.MaxReplicaLag"/>. With one host every read goes to it.
/// Posts, sign-in and push never come here: they use the server's main data source (the primary).
/// </summary>
public sealed class BoardReadSource : IAsyncDisposable
{
    // How far behind the primary this node is, in seconds: 0 on a primary and on a standby that has
    // replayed all it received; otherwise the age of the last transaction it replayed.
    private const string LagSql =
        """
        select case
            when not pg_is_in_recovery() then 0
            when pg_last_wal_receive_lsn() = pg_last_wal_replay_lsn() then 0
            else coalesce(extract(epoch from now() - pg_last_xact_replay_timestamp()), 1e9)
        end::float8
        """;

    private readonly NpgsqlMultiHostDataSource _rankNodes;
    private readonly NpgsqlMultiHostDataSource _pageNodes;
    private readonly BoardReadOptions _options;
    private readonly ConcurrentDictionary<string, (long MeasuredAt, bool Fresh)> _lagByNode = new();

    private BoardReadSource(NpgsqlMultiHostDataSource rankNodes, NpgsqlMultiHostDataSource pageNodes, BoardReadOptions options)
    {
        _rankNodes = rankNodes;
        _pageNodes = pageNodes;
        _options = options;
    }

    public static BoardReadSource Create(string connectionString, BoardReadOptions options, ILoggerFactory loggers)
    {
        // The rank read must be fast at every position: its statement is prepared at first use on each
        // connection and always runs one generic plan, so no call pays for planning (which costs more
        // than the read itself).
        var rank = Builder(connectionString, loggers);
        rank.ConnectionStringBuilder.MaxAutoPrepare = 16;
        rank.ConnectionStringBuilder.AutoPrepareMinUsages = 1;
        rank.ConnectionStringBuilder.Options = (rank.ConnectionStringBuilder.Options + " -c plan_cache_mode=force_generic_plan").Trim();

        var pages = Builder(connectionString, loggers);
        if (!connectionString.Contains("Max Auto Prepare", StringComparison.OrdinalIgnoreCase))
            pages.ConnectionStringBuilder.MaxAutoPrepare = 16;
        return new BoardReadSource(rank.BuildMultiHost(), pages.BuildMultiHost(), options);
    }

    private static NpgsqlDataSourceBuilder Builder(string connectionString, ILoggerFactory loggers)
    {
        var builder = new NpgsqlDataSourceBuilder(connectionString);
        builder.ConnectionStringBuilder.NoResetOnClose = true;
        builder.ConnectionStringBuilder.LoadBalanceHosts = true;
        builder.UseLoggerFactory(loggers);
        return builder;
    }

    /// <summary>An open connection for the rank-and-neighbours read.</summary>
    public ValueTask<NpgsqlConnection> OpenRankAsync(CancellationToken cancellationToken) => OpenAsync(_rankNodes, cancellationToken);

    /// <summary>An open connection for a top page.</summary>
    public ValueTask<NpgsqlConnection> OpenPageAsync(CancellationToken cancellationToken) => OpenAsync(_pageNodes, cancellationToken);

    private async ValueTask<NpgsqlConnection> OpenAsync(NpgsqlMultiHostDataSource nodes, CancellationToken cancellationToken)
    {
        var connection = await nodes.WithTargetSession(TargetSessionAttributes.PreferStandby).OpenConnectionAsync(cancellationToken);
        try
        {
            if (await IsFreshAsync(connection, cancellationToken))
                return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
        await connection.DisposeAsync();
        return await nodes.WithTargetSession(TargetSessionAttributes.Primary).OpenConnectionAsync(cancellationToken);
    }

    private async ValueTask<bool> IsFreshAsync(NpgsqlConnection connection, CancellationToken cancellationToken)
    {
        var node = connection.Host + ":" + connection.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var now = Stopwatch.GetTimestamp();
        if (_lagByNode.TryGetValue(node, out var known) && Stopwatch.GetElapsedTime(known.MeasuredAt, now) < _options.LagRecheck)
            return known.Fresh;

        await using var command = new NpgsqlCommand(LagSql, connection);
        var lagSeconds = (double)(await command.ExecuteScalarAsync(cancellationToken))!;
        var fresh = lagSeconds <= _options.MaxReplicaLag.TotalSeconds;
        _lagByNode[node] = (now, fresh);
        return fresh;
    }

    public async ValueTask DisposeAsync()
    {
        await _rankNodes.DisposeAsync();
        await _pageNodes.DisposeAsync();
    }
}
