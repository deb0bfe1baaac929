using System.ComponentModel.DataAnnotations;

namespace HoopHop.Server.Hosting;

public sealed class DatabaseOptions
{
    public const string Section = "Database";

    /// <summary>An Npgsql connection string.</summary>
    [Required(ErrorMessage = "Database:ConnectionString is not set")]
    public string ConnectionString { get; set; } = "";

    /// <summary>
    /// Connections this server opens to the database, all pools together (a pool size in the
    /// connection string is overridden by it).
    /// </summary>
    [Range(Database.PoolSizes.Smallest, 10_000, ErrorMessage = "Database:MaxConnections must be between 4 and 10000")]
    public int MaxConnections { get; set; } = 16;

    /// <summary>How many servers share the database: the start checks that all their connections fit.</summary>
    [Range(1, 1000, ErrorMessage = "Database:ExpectedServers must be between 1 and 1000")]
    public int ExpectedServers { get; set; } = 2;
}

public sealed class AuthOptions
{
    public const string Section = "Auth";

    /// <summary>
    /// Base64 key of at least 32 bytes that signs bearer tokens. Every server behind one balancer needs
    /// the same one. Without it the process makes a random key of its own.
    /// </summary>
    public string? SigningKey { get; set; }

    [Range(typeof(TimeSpan), "00:00:10", "1.00:00:00", ErrorMessage = "Auth:TokenLifetime must be between 10 seconds and 1 day")]
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromMinutes(30);
}

public sealed class ScoreOptions
{
    public const string Section = "Scores";

    /// <summary>The shortest time one level can take: a best rises by at most one level per this time.</summary>
    [Range(typeof(TimeSpan), "00:00:00.001", "1.00:00:00", ErrorMessage = "Scores:ShortestLevelTime must be between 1 ms and 1 day")]
    public TimeSpan ShortestLevelTime { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Most posts written in one transaction.</summary>
    [Range(1, 10_000, ErrorMessage = "Scores:MaxBatch must be between 1 and 10000")]
    public int MaxBatch { get; set; } = 1000;

    /// <summary>Transactions writing posts at once.</summary>
    [Range(1, 64, ErrorMessage = "Scores:Writers must be between 1 and 64")]
    public int Writers { get; set; } = 2;

    /// <summary>Most posts waiting for the writer; past it a post is answered 503 at once.</summary>
    [Range(1, 1_000_000, ErrorMessage = "Scores:MaxQueued must be between 1 and 1000000")]
    public int MaxQueued { get; set; } = 50_000;

    [Range(1, 1000, ErrorMessage = "Scores:MaxPageSize must be between 1 and 1000")]
    public int MaxPageSize { get; set; } = 100;

    [Range(0, 1_000_000_000, ErrorMessage = "Scores:MaxOffset must be between 0 and 1000000000")]
    public int MaxOffset { get; set; } = 10_000;

    [Range(1, 50, ErrorMessage = "Scores:MaxSpan must be between 1 and 50")]
    public int MaxSpan { get; set; } = 10;

    /// <summary>Days a post id is kept after its day ends, so a game retrying a post within them gets the same answer.</summary>
    [Range(1, 366, ErrorMessage = "Scores:RetryDays must be between 1 and 366")]
    public int RetryDays { get; set; } = 7;

    /// <summary>Days a past week's or day's board is kept after its period ends.</summary>
    [Range(0, 3660, ErrorMessage = "Scores:BoardHistoryDays must be between 0 and 3660")]
    public int BoardHistoryDays { get; set; } = 28;

    /// <summary>The game's own board, kept when no board is set.</summary>
    public const string GameBoard = "hoophop_levels_001";

    /// <summary>The boards this server keeps; a post to any other is refused. None set: the game's own.</summary>
    public string[] Boards { get; set; } = [];

    private HashSet<string>? kept;

    public IReadOnlySet<string> KeptBoards => kept ??= Boards.Length == 0 ? [GameBoard] : new HashSet<string>(Boards, StringComparer.Ordinal);
}

public sealed class RateLimitOptions
{
    public const string Section = "RateLimits";

    /// <summary>Requests one signed-in player may make in a burst, and the refill per second.</summary>
    [Range(1, 10_000_000)] public int PlayerBurst { get; set; } = 30;
    [Range(1, 10_000_000)] public int PlayerPerSecond { get; set; } = 5;

    /// <summary>The same per client address, for every request.</summary>
    [Range(1, 10_000_000)] public int AddressBurst { get; set; } = 300;
    [Range(1, 10_000_000)] public int AddressPerSecond { get; set; } = 100;

    /// <summary>New accounts one client address may make in an hour: a real player makes one per install.</summary>
    [Range(1, 10_000_000)] public int RegistrationsPerHour { get; set; } = 20;
}

public sealed class NetworkOptions
{
    public const string Section = "Network";

    /// <summary>
    /// Addresses of the balancers in front of this server. Only from these are X-Forwarded-For and
    /// X-Forwarded-Proto believed (the player's address then counts for the per-address limits),
    /// and only these may hold more connections than one address may.
    /// </summary>
    public string[] Balancers { get; set; } = [];
}

public sealed class LimitOptions
{
    public const string Section = "Limits";

    /// <summary>Largest request body; a larger one is refused before it is read.</summary>
    [Range(1024, 10_000_000, ErrorMessage = "Limits:MaxRequestBodyBytes must be between 1024 and 10000000")]
    public int MaxRequestBodyBytes { get; set; } = 16 * 1024;

    /// <summary>Connections at once; 0 works it out from the process's open-file limit at start.</summary>
    [Range(0, 1_000_000)] public int MaxConnections { get; set; }

    /// <summary>Push streams at once; 0 gives three quarters of the connections.</summary>
    [Range(0, 1_000_000)] public int MaxStreams { get; set; }

    /// <summary>Connections one client address may hold at once (balancers aside).</summary>
    [Range(1, 1_000_000)] public int MaxConnectionsPerAddress { get; set; } = 100;

    /// <summary>How long a connection may sit between requests, or sending its request's headers, before it is closed.</summary>
    [Range(typeof(TimeSpan), "00:00:01", "00:10:00", ErrorMessage = "Limits:IdleTimeout must be between 1 second and 10 minutes")]
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(10);
}

public sealed class PushOptions
{
    public const string Section = "Push";

    /// <summary>Key of the operator endpoint (at least 16 characters). Without it the endpoint is closed.</summary>
    public string? OperatorKey { get; set; }

    /// <summary>A comment line goes down an idle stream this often, so proxies keep it open.</summary>
    [Range(typeof(TimeSpan), "00:00:01", "00:10:00", ErrorMessage = "Push:Heartbeat must be between 1 second and 10 minutes")]
    public TimeSpan Heartbeat { get; set; } = TimeSpan.FromSeconds(15);

    [Range(1, 100_000)] public int MaxTitleLength { get; set; } = 200;
    [Range(1, 100_000)] public int MaxBodyLength { get; set; } = 4000;
    [Range(1, 100_000)] public int MaxFromLength { get; set; } = 100;
}
