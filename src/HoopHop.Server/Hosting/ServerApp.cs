/*
 * Puts the server together in one call and returns it without running it: settings are bound with
 * their checks, services registered, Kestrel limited, then the app is built and its middleware and
 * endpoints laid out. Order matters twice: hosted services start in the order they are registered,
 * and middleware runs in the order it is added. The connection figures come from one helper over
 * the configuration, used both for Kestrel's limits and for the singleton that is logged at the
 * end. Rate limits are filled in through options, so they come from the validated settings.
 */
using System.Net;
using System.Threading.RateLimiting;
using HoopHop.Contracts;
using HoopHop.Server.Accounts;
using HoopHop.Server.Daily;
using HoopHop.Server.Database;
using HoopHop.Server.Http;
using HoopHop.Server.Push;
using HoopHop.Server.Scores;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;

namespace HoopHop.Server.Hosting;

/// <summary>Builds the server: settings, services, middleware and endpoints.</summary>
public static partial class ServerApp
{
    /// <param name="configure">Lets a test host change settings or services before the app is built.</param>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        // Settings live beside the program, wherever it is started from.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.Logging.AddJsonConsole(o => o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ");
        // The timestamp format above ends in a literal Z, which is true only while the times are
        // written in UTC.
        builder.Services.Configure<Microsoft.Extensions.Logging.Console.JsonConsoleFormatterOptions>(o => o.UseUtcTimestamp = true);

        AddOptions<DatabaseOptions>(builder, DatabaseOptions.Section);
        // An empty key passes, since the token service then makes one up; a key that is given must
        // decode to at least 32 bytes.
        AddOptions<AuthOptions>(builder, AuthOptions.Section)
            .Validate(o => string.IsNullOrEmpty(o.SigningKey) || IsKey(o.SigningKey), "Auth:SigningKey must be base64 of at least 32 bytes");
        AddOptions<ScoreOptions>(builder, ScoreOptions.Section);
        AddOptions<RateLimitOptions>(builder, RateLimitOptions.Section);
        AddOptions<LimitOptions>(builder, LimitOptions.Section);
        AddOptions<PushOptions>(builder, PushOptions.Section)
            .Validate(o => string.IsNullOrEmpty(o.OperatorKey) || o.OperatorKey.Length >= 16, "Push:OperatorKey must be at least 16 characters");

        AddOptions<Daily.DailyOptions>(builder, Daily.DailyOptions.Section);
        AddOptions<NetworkOptions>(builder, NetworkOptions.Section)
            .Validate(o => o.Balancers.All(b => IPAddress.TryParse(b, out _)), "Network:Balancers must hold IP addresses");

        builder.Services.TryAddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(sp => new DatabaseConnections(
            sp.GetRequiredService<IOptions<DatabaseOptions>>().Value, sp.GetRequiredService<ILoggerFactory>()));
        // A service that asks for a plain NpgsqlDataSource, such as the ready check, gets the main
        // pool; the listener's pool is reached through DatabaseConnections.
        builder.Services.AddSingleton(sp => sp.GetRequiredService<DatabaseConnections>().Main);
        builder.Services.AddSingleton(sp => sp.GetRequiredService<DatabaseConnections>().RankReads);
        builder.Services.AddSingleton<DatabaseOutage>();
        builder.Services.AddSingleton(sp => LimitsOf(sp.GetRequiredService<IConfiguration>()));
        builder.Services.AddSingleton<SchemaMigrator>();
        builder.Services.AddSingleton<NameKeyService>();
        // By default the host starts its services one after another as registered, and waits for
        // each StartAsync. The migration must stay ahead of the partition keepers and workers
        // below, or they could start on a schema that is not there yet.
        builder.Services.AddHostedService<MigrationService>();
        builder.Services.AddSingleton<TokenService>();
        AddOptions<BoardReadOptions>(builder, BoardReadOptions.Section);
        builder.Services.AddSingleton(sp => new BoardReadSource(sp.GetRequiredService<DatabaseConnections>(), sp.GetRequiredService<IOptions<BoardReadOptions>>().Value));
        builder.Services.AddSingleton<BoardReader>();
        builder.Services.AddSingleton<ScorePartitions>();
        builder.Services.AddHostedService<PartitionKeeper>();
        builder.Services.AddSingleton<ScoreWriter>();
        // Hands the host the singleton registered above. Registering the type directly as a hosted
        // service would make a second instance, and the one that other services get would never be
        // started.
        builder.Services.AddHostedService(sp => sp.GetRequiredService<ScoreWriter>());
        builder.Services.AddSingleton<Daily.DailyPartitions>();
        builder.Services.AddHostedService<Daily.DailyPartitionKeeper>();
        builder.Services.AddSingleton<Daily.DailyPostStore>();
        builder.Services.AddSingleton<Daily.DailyBoardReader>();
        builder.Services.AddSingleton<Daily.VerificationService>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<Daily.VerificationService>());
        builder.Services.AddSingleton<PushHub>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<PushHub>());

        builder.Services.AddProblemDetails();
        builder.Services.ConfigureHttpJsonOptions(o => ContractsJsonContext.Apply(o.SerializerOptions));
        // By default a request that fails to bind throws only in Development and is otherwise a
        // bare 400; this makes it an exception everywhere.
        builder.Services.Configure<RouteHandlerOptions>(o => o.ThrowOnBadRequest = true);
        builder.Services.AddAuthentication(BearerAuthenticationHandler.SchemeName)
            .AddScheme<Microsoft.AspNetCore.Authentication.AuthenticationSchemeOptions, BearerAuthenticationHandler>(BearerAuthenticationHandler.SchemeName, null);
        builder.Services.AddAuthorization();
        builder.Services.AddRateLimiter(_ => { });
        // Configured here and not in the call above because this form can have the bound rate
        // limit settings injected.
        builder.Services.AddOptions<RateLimiterOptions>().Configure<IOptions<RateLimitOptions>>(ConfigureRateLimits);
        builder.Services.AddHealthChecks().AddCheck<DatabaseReadyCheck>("database", tags: ["ready"]);
        builder.Services.AddRequestTimeouts();
        builder.Services.AddOpenApi();
        builder.Services.AddOptions<ForwardedHeadersOptions>().Configure<IOptions<NetworkOptions>>((forwarded, network) =>
        {
            // Believed from the balancers named in the settings only. By default loopback is trusted
            // too, and with both lists empty every sender would be: with no balancer, from none.
            forwarded.ForwardedHeaders = network.Value.Balancers.Length == 0
                ? ForwardedHeaders.None
                : ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
            forwarded.KnownIPNetworks.Clear();
            forwarded.KnownProxies.Clear();
            // Parse does not meet bad text here: reading network.Value runs the validation first,
            // which refuses an entry that is not an IP address.
            foreach (var balancer in network.Value.Balancers)
                forwarded.KnownProxies.Add(IPAddress.Parse(balancer));
        });
        // The framework says twice at Information for every refused bearer token: the handler says it once, at Debug.
        builder.Logging.AddFilter(typeof(BearerAuthenticationHandler).FullName, LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Authorization.DefaultAuthorizationService", LogLevel.Warning);

        builder.WebHost.ConfigureKestrel((context, kestrel) =>
        {
            // Bound straight from the configuration; a missing section gives null, and the
            // defaults of LimitOptions then apply.
            var settings = context.Configuration.GetSection(LimitOptions.Section).Get<LimitOptions>() ?? new LimitOptions();
            var limits = LimitsOf(context.Configuration);
            kestrel.Limits.MaxRequestBodySize = settings.MaxRequestBodyBytes;
            kestrel.Limits.MaxConcurrentConnections = limits.MaxConnections;
            // Kestrel counts an upgraded connection against this limit and no longer against the
            // one above.
            kestrel.Limits.MaxConcurrentUpgradedConnections = limits.MaxStreams;
            kestrel.Limits.KeepAliveTimeout = limits.IdleTimeout;
            kestrel.Limits.RequestHeadersTimeout = limits.IdleTimeout;
            kestrel.AddServerHeader = false;
            var balancers = (context.Configuration.GetSection(NetworkOptions.Section).Get<NetworkOptions>() ?? new NetworkOptions()).Balancers
                .Select(b => IPAddress.TryParse(b, out var a) ? AddressConnectionLimit.Normal(a) : IPAddress.None).ToHashSet();
            // Made once, outside the endpoint callback, so that the endpoints all wrap their
            // connections with the same instance.
            var perAddress = new AddressConnectionLimit(limits.MaxPerAddress, balancers);
            kestrel.ConfigureEndpointDefaults(listen => listen.Use(perAddress.Wrap));
        });
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(15));

        // Runs after the registrations above, so a service registered again here wins, and before
        // Build, after which none can be added. Settings changed here still count, because the
        // code above reads them later, when options, services or Kestrel are set up.
        configure?.Invoke(builder);

        var app = builder.Build();
        // Must come before whatever uses the client's address or scheme, as it rewrites both.
        // Placed after the rate limiter, it would leave all players behind one balancer sharing a
        // single address bucket.
        app.UseForwardedHeaders();
        app.UseMiddleware<BodyLimitMiddleware>();
        var maxBody = app.Services.GetRequiredService<IOptions<LimitOptions>>().Value.MaxRequestBodyBytes;
        // Stands outside authentication, authorization and the limiter, so an error status they
        // set without a body still passes through here on its way out.
        app.UseStatusCodePages(context => Problems.WriteForStatusAsync(context.HttpContext, maxBody));
        app.UseAuthentication();
        app.UseAuthorization();
        // Needs the user that authentication has set: ahead of it, each request would look signed
        // out and the per-player bucket would never apply.
        app.UseRateLimiter();
        app.UseRequestTimeouts();
        // Innermost, so a request already refused by authorization or the rate limiter does not
        // get this far.
        app.UseMiddleware<DatabaseUnavailableMiddleware>();

        app.MapOpenApi();
        app.MapHealth();
        app.MapAccounts();
        app.MapScores();
        app.MapPush();
        app.MapDaily();

        _ = app.Services.GetRequiredService<TokenService>(); // says now, not at the first sign-in, when its key is made up
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("HoopHop.Server");
        if (string.IsNullOrEmpty(app.Services.GetRequiredService<IOptions<PushOptions>>().Value.OperatorKey))
            LogOperatorClosed(logger);
        var figures = app.Services.GetRequiredService<ConnectionLimits>();
        LogLimits(logger, figures.FileLimit, figures.MaxConnections, figures.MaxStreams, figures.MaxPerAddress, figures.IdleTimeout);
        return app;
    }

    /// <summary>
    /// Example with both settings at 0, a file limit of 1024 and 20 database connections: 1024 -
    /// 256 - 20 leaves 748, so 561 connections and, as the division drops the remainder, 420
    /// streams.
    /// </summary>
    private static ConnectionLimits LimitsOf(IConfiguration configuration)
    {
        var limits = configuration.GetSection(LimitOptions.Section).Get<LimitOptions>() ?? new LimitOptions();
        var database = configuration.GetSection(DatabaseOptions.Section).Get<DatabaseOptions>() ?? new DatabaseOptions();
        // The raw setting has not been validated here, so it is raised to the smallest total that
        // PoolSizes.Split accepts.
        return ConnectionLimits.From(limits, ConnectionLimits.ReadFileLimit(), Math.Max(database.MaxConnections, PoolSizes.Smallest));
    }

    /// <summary>
    /// ValidateOnStart runs the annotations and any Validate a caller adds as the host starts, so a
    /// bad setting stops the start and not some later request.
    /// </summary>
    private static OptionsBuilder<T> AddOptions<T>(WebApplicationBuilder builder, string section) where T : class =>
        builder.Services.AddOptions<T>().Bind(builder.Configuration.GetSection(section)).ValidateDataAnnotations().ValidateOnStart();

    /// <summary>
    /// Base64 decodes to fewer bytes than it has characters, so the buffer has room for any text,
    /// and false means bad base64 or a short key. A 32-byte key is 44 characters long with padding.
    /// </summary>
    private static bool IsKey(string text)
    {
        var bytes = new byte[text.Length];
        return Convert.TryFromBase64String(text, bytes, out var length) && length >= 32;
    }

    /// <summary>Token buckets per client address for every request, and per signed-in player as well.</summary>
    private static void ConfigureRateLimits(RateLimiterOptions options, IOptions<RateLimitOptions> settings)
    {
        var limits = settings.Value;
        // The factory runs only when an address has no bucket yet; later requests draw on the same
        // one. Connections without an address share one bucket.
        var byAddress = PartitionedRateLimiter.Create<HttpContext, string>(context =>
            RateLimitPartition.GetTokenBucketLimiter(context.Connection.RemoteIpAddress?.ToString() ?? "", _ => Bucket(limits.AddressBurst, limits.AddressPerSecond)));
        // A request that is not signed in has no limit here and is held by its address bucket
        // alone.
        var byPlayer = PartitionedRateLimiter.Create<HttpContext, Guid>(context =>
            BearerAuthenticationHandler.TryPlayerOf(context.User) is { } player
                ? RateLimitPartition.GetTokenBucketLimiter(player, _ => Bucket(limits.PlayerBurst, limits.PlayerPerSecond))
                : RateLimitPartition.GetNoLimiter(Guid.Empty));
        // A request needs a token from both, the address first. A token taken there is not given
        // back when the player's bucket refuses, since token buckets refill only with time.
        options.GlobalLimiter = PartitionedRateLimiter.CreateChained(byAddress, byPlayer);
        // Accounts: a steady trickle per address, one token back every hour / RegistrationsPerHour.
        options.AddPolicy(RegistrationPolicy, context => RateLimitPartition.GetTokenBucketLimiter(
            context.Connection.RemoteIpAddress?.ToString() ?? "", _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = limits.RegistrationsPerHour,
                TokensPerPeriod = 1,
                ReplenishmentPeriod = TimeSpan.FromHours(1) / limits.RegistrationsPerHour,
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
        options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        options.OnRejected = async (context, _) =>
        {
            // Set before the body is written, as headers cannot change once the response has
            // started. The wait is rounded up to whole seconds and is at least 1: 0.2 s gives 1,
            // 2.1 s gives 3.
            if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter))
                context.HttpContext.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            await Problems.WriteAsync(context.HttpContext, StatusCodes.Status429TooManyRequests, Reasons.RateLimited, "Too many requests; slow down and try again shortly.");
        };
    }

    /// <summary>
    /// With no queue, a request that finds the bucket empty is refused at once. A burst of 40 at 10
    /// per second allows 40 requests together, then 10 each second, and an empty bucket is full
    /// again after 4 seconds.
    /// </summary>
    private static TokenBucketRateLimiterOptions Bucket(int burst, int perSecond) => new()
    {
        TokenLimit = burst,
        TokensPerPeriod = perSecond,
        ReplenishmentPeriod = TimeSpan.FromSeconds(1),
        QueueLimit = 0,
        AutoReplenishment = true,
    };

    /// <summary>
    /// Holds only for endpoints that ask for it by this name, on top of the global limiter. With
    /// RegistrationsPerHour at 20, an address can use 20 at once and then gets one back every 3
    /// minutes.
    /// </summary>
    public const string RegistrationPolicy = "registrations";

    [LoggerMessage(Level = LogLevel.Information, Message = "connections: open-file limit {FileLimit}, at most {Connections} connections, {Streams} push streams, {PerAddress} per address, idle for at most {IdleTimeout}")]
    private static partial void LogLimits(ILogger logger, long? fileLimit, int connections, int streams, int perAddress, TimeSpan idleTimeout);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Push:OperatorKey is not set: the operator endpoint is closed")]
    private static partial void LogOperatorClosed(ILogger logger);
}
