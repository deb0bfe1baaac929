using HoopHop.Server.Hosting;
using HoopHop.Server.Scores;
using Npgsql;

namespace HoopHop.Server.Database;

/// <summary>
/// Every connection this server opens to its database, and nothing else does: all of them come
/// from one setting (<c>Database:MaxConnections</c>), split between requests and score writes, the
/// rank reads and the one connection that listens for push messages. The connection string is
/// read here only, so this is the place that decides where each kind of work connects to.
/// </summary>
public sealed class DatabaseConnections : IAsyncDisposable
{
    public DatabaseConnections(DatabaseOptions options, ILoggerFactory loggers)
    {
        Sizes = PoolSizes.Split(options.MaxConnections);

        var main = new NpgsqlDataSourceBuilder(options.ConnectionString);
        // The same few statements run all the time: prepare them once per connection, and skip the
        // session reset on every return to the pool (the server sets no session state).
        if (!options.ConnectionString.Contains("Max Auto Prepare", StringComparison.OrdinalIgnoreCase))
            main.ConnectionStringBuilder.MaxAutoPrepare = 64;
        if (!options.ConnectionString.Contains("No Reset On Close", StringComparison.OrdinalIgnoreCase))
            main.ConnectionStringBuilder.NoResetOnClose = true;
        main.ConnectionStringBuilder.Options = PlanSettings.With(main.ConnectionStringBuilder.Options);
        Size(main, Sizes.Main);
        main.UseLoggerFactory(loggers);
        Main = main.Build();

        var rank = new NpgsqlDataSourceBuilder(options.ConnectionString);
        rank.ConnectionStringBuilder.MaxAutoPrepare = 16;
        rank.ConnectionStringBuilder.AutoPrepareMinUsages = 1;
        rank.ConnectionStringBuilder.NoResetOnClose = true;
        rank.ConnectionStringBuilder.Options = PlanSettings.With(rank.ConnectionStringBuilder.Options);
        Size(rank, Sizes.RankReads);
        rank.UseLoggerFactory(loggers);
        RankReads = new RankReadSource(rank.Build());

        var listener = new NpgsqlDataSourceBuilder(options.ConnectionString);
        // Notifications arrive on an idle connection: a keepalive finds one the network dropped.
        listener.ConnectionStringBuilder.KeepAlive = 30;
        Size(listener, Sizes.Listener);
        listener.UseLoggerFactory(loggers);
        Listener = listener.Build();
    }

    public PoolSizes Sizes { get; }

    /// <summary>Requests and score writes.</summary>
    public NpgsqlDataSource Main { get; }

    /// <summary>The rank-and-neighbours read, on connections of its own.</summary>
    public RankReadSource RankReads { get; }

    /// <summary>The one connection that listens for new push messages.</summary>
    public NpgsqlDataSource Listener { get; }

    public async ValueTask DisposeAsync()
    {
        await Main.DisposeAsync();
        await RankReads.DisposeAsync();
        await Listener.DisposeAsync();
    }

    private static void Size(NpgsqlDataSourceBuilder builder, int size)
    {
        builder.ConnectionStringBuilder.MaxPoolSize = size;
        builder.ConnectionStringBuilder.MinPoolSize = 0;
    }
}

/// <summary>How one server's connections are split: one listens, a quarter read ranks, the rest serve everything else.</summary>
public readonly record struct PoolSizes(int Main, int RankReads, int Listener)
{
    public const int Smallest = 4;

    public int Total => Main + RankReads + Listener;

    public static PoolSizes Split(int total)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(total, Smallest);
        var rank = Math.Max(1, total / 4);
        return new PoolSizes(total - rank - 1, rank, 1);
    }
}
