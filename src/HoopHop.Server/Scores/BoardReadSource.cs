using System.Collections.Concurrent;
using System.ComponentModel.DataAnnotations;
using System.Diagnostics;
using HoopHop.Server.Database;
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
/// Where the board reads (top pages and around-me) connect. When the connection string lists several
/// hosts (a primary and its streaming standbys), a read opens on a standby, spread across them when the
/// string says <c>Load Balance Hosts=true</c> (Npgsql's prefer-standby), and on the primary when no
/// standby answers or the one it got lags beyond <see cref="BoardReadOptions.MaxReplicaLag"/>. With one
/// host every read goes to it. The reads use the pools of <see cref="DatabaseConnections"/> (top pages
/// the main one, around-me the rank reads'), so they add no connections of their own.
/// </summary>
public sealed class BoardReadSource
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

    private readonly Nodes pages;
    private readonly Nodes ranks;
    private readonly BoardReadOptions options;
    private readonly ConcurrentDictionary<string, (long MeasuredAt, bool Fresh)> freshByNode = new();

    public BoardReadSource(DatabaseConnections connections, BoardReadOptions options)
    {
        pages = Nodes.Of(connections.Main);
        ranks = Nodes.Of(connections.RankReads.DataSource);
        this.options = options;
    }

    /// <summary>An open connection for the rank-and-neighbours read.</summary>
    public ValueTask<NpgsqlConnection> OpenRankAsync(CancellationToken cancellationToken) => OpenAsync(ranks, cancellationToken);

    /// <summary>An open connection for a top page.</summary>
    public ValueTask<NpgsqlConnection> OpenPageAsync(CancellationToken cancellationToken) => OpenAsync(pages, cancellationToken);

    private async ValueTask<NpgsqlConnection> OpenAsync(Nodes nodes, CancellationToken cancellationToken)
    {
        var connection = await nodes.StandbyFirst.OpenConnectionAsync(cancellationToken);
        if (nodes.StandbyFirst == nodes.Primary)
            return connection;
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
        return await nodes.Primary.OpenConnectionAsync(cancellationToken);
    }

    private async ValueTask<bool> IsFreshAsync(NpgsqlConnection connection, CancellationToken cancellationToken)
    {
        var node = connection.Host + ":" + connection.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var now = Stopwatch.GetTimestamp();
        if (freshByNode.TryGetValue(node, out var known) && Stopwatch.GetElapsedTime(known.MeasuredAt, now) < options.LagRecheck)
            return known.Fresh;

        await using var command = new NpgsqlCommand(LagSql, connection);
        var lagSeconds = (double)(await command.ExecuteScalarAsync(cancellationToken))!;
        var fresh = lagSeconds <= options.MaxReplicaLag.TotalSeconds;
        freshByNode[node] = (now, fresh);
        return fresh;
    }

    /// <summary>One pool's standby-first and primary-only views (the same data source with a single host).</summary>
    private sealed record Nodes(NpgsqlDataSource StandbyFirst, NpgsqlDataSource Primary)
    {
        public static Nodes Of(NpgsqlDataSource source) => source is NpgsqlMultiHostDataSource hosts
            ? new Nodes(hosts.WithTargetSession(TargetSessionAttributes.PreferStandby), hosts.WithTargetSession(TargetSessionAttributes.Primary))
            : new Nodes(source, source);
    }
}
