using System.Threading.RateLimiting;
using HoopHop.Contracts;
using HoopHop.Server.Accounts;
using HoopHop.Server.Database;
using HoopHop.Server.Http;
using HoopHop.Server.Push;
using HoopHop.Server.Scores;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using Npgsql;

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
        builder.Services.Configure<Microsoft.Extensions.Logging.Console.JsonConsoleFormatterOptions>(o => o.UseUtcTimestamp = true);

        AddOptions<DatabaseOptions>(builder, DatabaseOptions.Section);
        AddOptions<AuthOptions>(builder, AuthOptions.Section)
            .Validate(o => string.IsNullOrEmpty(o.SigningKey) || IsKey(o.SigningKey), "Auth:SigningKey must be base64 of at least 32 bytes");
        AddOptions<ScoreOptions>(builder, ScoreOptions.Section);
        AddOptions<RateLimitOptions>(builder, RateLimitOptions.Section);
        AddOptions<LimitOptions>(builder, LimitOptions.Section);
        AddOptions<PushOptions>(builder, PushOptions.Section)
            .Validate(o => string.IsNullOrEmpty(o.OperatorKey) || o.OperatorKey.Length >= 16, "Push:OperatorKey must be at least 16 characters");

        builder.Services.TryAddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(sp =>
        {
            var settings = sp.GetRequiredService<IOptions<DatabaseOptions>>().Value;
            var source = new NpgsqlDataSourceBuilder(settings.ConnectionString);
            // The same few statements run all the time: prepare them once per connection, and skip the
            // session reset on every return to the pool (the server sets no session state).
            if (!settings.ConnectionString.Contains("Max Auto Prepare", StringComparison.OrdinalIgnoreCase))
                source.ConnectionStringBuilder.MaxAutoPrepare = 64;
            if (!settings.ConnectionString.Contains("No Reset On Close", StringComparison.OrdinalIgnoreCase))
                source.ConnectionStringBuilder.NoResetOnClose = true;
            source.UseLoggerFactory(sp.GetRequiredService<ILoggerFactory>());
            return source.Build();
        });
        builder.Services.AddSingleton<SchemaMigrator>();
        builder.Services.AddHostedService<MigrationService>();
        builder.Services.AddSingleton<TokenService>();
        AddOptions<BoardReadOptions>(builder, BoardReadOptions.Section);
        builder.Services.AddSingleton(sp => BoardReadSource.Create(sp.GetRequiredService<IOptions<DatabaseOptions>>().Value.ConnectionString,
            sp.GetRequiredService<IOptions<BoardReadOptions>>().Value, sp.GetRequiredService<ILoggerFactory>()));
        builder.Services.AddSingleton<BoardReader>();
        builder.Services.AddSingleton<ScoreWriter>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<ScoreWriter>());
        builder.Services.AddSingleton<PushSignal>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<PushSignal>());

        builder.Services.AddProblemDetails();
        builder.Services.ConfigureHttpJsonOptions(o => ContractsJsonContext.Apply(o.SerializerOptions));
        builder.Services.Configure<RouteHandlerOptions>(o => o.ThrowOnBadRequest = true);
        builder.Services.AddAuthentication(BearerAuthenticationHandler.SchemeName)
            .AddScheme<Microsoft.AspNetCore.Authentication.AuthenticationSchemeOptions, BearerAuthenticationHandler>(BearerAuthenticationHandler.SchemeName, null);
        builder.Services.AddAuthorization();
        builder.Services.AddRateLimiter(_ => { });
        builder.Services.AddOptions<RateLimiterOptions>().Configure<IOptions<RateLimitOptions>>(ConfigureRateLimits);
        builder.Services.AddHealthChecks().AddCheck<DatabaseReadyCheck>("database", tags: ["ready"]);
        builder.Services.AddRequestTimeouts();

        builder.WebHost.ConfigureKestrel((context, kestrel) =>
        {
            var limits = context.Configuration.GetSection(LimitOptions.Section).Get<LimitOptions>() ?? new LimitOptions();
            kestrel.Limits.MaxRequestBodySize = limits.MaxRequestBodyBytes;
            kestrel.AddServerHeader = false;
        });
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(15));

        configure?.Invoke(builder);

        var app = builder.Build();
        app.UseMiddleware<BodyLimitMiddleware>();
        var maxBody = app.Services.GetRequiredService<IOptions<LimitOptions>>().Value.MaxRequestBodyBytes;
        app.UseStatusCodePages(context => Problems.WriteForStatusAsync(context.HttpContext, maxBody));
        app.UseAuthentication();
        app.UseAuthorization();
        app.UseRateLimiter();
        app.UseRequestTimeouts();

        app.MapHealthChecks(Routes.HealthLive, new HealthCheckOptions { Predicate = _ => false }).DisableRateLimiting();
        app.MapHealthChecks(Routes.HealthReady, new HealthCheckOptions { Predicate = c => c.Tags.Contains("ready") }).DisableRateLimiting();
        app.MapAccounts();
        app.MapScores();
        app.MapPush();

        _ = app.Services.GetRequiredService<TokenService>(); // says now, not at the first sign-in, when its key is made up
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("HoopHop.Server");
        if (string.IsNullOrEmpty(app.Services.GetRequiredService<IOptions<PushOptions>>().Value.OperatorKey))
            LogOperatorClosed(logger);
        return app;
    }

    private static OptionsBuilder<T> AddOptions<T>(WebApplicationBuilder builder, string section) where T : class =>
        builder.Services.AddOptions<T>().Bind(builder.Configuration.GetSection(section)).ValidateDataAnnotations().ValidateOnStart();

    private static bool IsKey(string text)
    {
        var bytes = new byte[text.Length];
        return Convert.TryFromBase64String(text, bytes, out var length) && length >= 32;
    }

    /// <summary>Token buckets per client address for every request, and per signed-in player as well.</summary>
    private static void ConfigureRateLimits(RateLimiterOptions options, IOptions<RateLimitOptions> settings)
    {
        var limits = settings.Value;
        var byAddress = PartitionedRateLimiter.Create<HttpContext, string>(context =>
            RateLimitPartition.GetTokenBucketLimiter(context.Connection.RemoteIpAddress?.ToString() ?? "", _ => Bucket(limits.AddressBurst, limits.AddressPerSecond)));
        var byPlayer = PartitionedRateLimiter.Create<HttpContext, Guid>(context =>
            BearerAuthenticationHandler.TryPlayerOf(context.User) is { } player
                ? RateLimitPartition.GetTokenBucketLimiter(player, _ => Bucket(limits.PlayerBurst, limits.PlayerPerSecond))
                : RateLimitPartition.GetNoLimiter(Guid.Empty));
        options.GlobalLimiter = PartitionedRateLimiter.CreateChained(byAddress, byPlayer);
        options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        options.OnRejected = async (context, _) =>
        {
            if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter))
                context.HttpContext.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            await Problems.WriteAsync(context.HttpContext, StatusCodes.Status429TooManyRequests, Reasons.RateLimited, "Too many requests; slow down and try again shortly.");
        };
    }

    private static TokenBucketRateLimiterOptions Bucket(int burst, int perSecond) => new()
    {
        TokenLimit = burst,
        TokensPerPeriod = perSecond,
        ReplenishmentPeriod = TimeSpan.FromSeconds(1),
        QueueLimit = 0,
        AutoReplenishment = true,
    };

    [LoggerMessage(Level = LogLevel.Warning, Message = "Push:OperatorKey is not set: the operator endpoint is closed")]
    private static partial void LogOperatorClosed(ILogger logger);
}
