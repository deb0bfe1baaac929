/*
 * Runs the real server inside the test process, so that a test can call it over HTTP, move its
 * clock, query its database and search its log. StartAsync makes a database unless it is given a
 * connection string, lays the test settings over the server's configuration, swaps in the fake
 * clock and the log sink, and wraps the app once it is listening. Test and server hold the same
 * clock object, so advancing Time moves the server's time too. Passing one server's
 * ConnectionString to the next StartAsync starts a second server on the same data.
 */
using System.Collections.Concurrent;
using HoopHop.Server.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Npgsql;

namespace HoopHop.Server.Testing;

/// <summary>The real server, in this process, on a free loopback port, against one test database.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string SigningKey = "dGVzdC1zaWduaW5nLWtleS1mb3ItaG9vcGhvcC1zZXJ2ZXItdGVzdHMhIQ==";
    public const string OperatorKey = "operator-key-for-the-tests-0123456789";

    /// <summary>The boards a test server keeps: the game's own and two for the tests.</summary>
    public static readonly string[] Boards = ["hoophop_levels_001", "CgkIhoophop1234567", "another-board"];

    private readonly WebApplication app;
    private bool stopped;

    private TestServer(WebApplication app, string connectionString, FakeTimeProvider time, LogSink logs)
    {
        this.app = app;
        ConnectionString = connectionString;
        Time = time;
        Logs = logs;
        // The server fills in its addresses while starting, so this constructor must run after
        // app.StartAsync. With port 0 the system picks the port, and only this feature tells which
        // one it was.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseAddress = new Uri(address);
        Http = new HttpClient { BaseAddress = BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
    }

    public Uri BaseAddress { get; }
    public HttpClient Http { get; }
    public string ConnectionString { get; }
    public FakeTimeProvider Time { get; }
    public LogSink Logs { get; }

    /// <summary>Generous limits unless a test sets its own; the clock starts on a Wednesday at noon UTC; a free port unless one is given.</summary>
    public static async Task<TestServer> StartAsync(string? connectionString = null, FakeTimeProvider? time = null,
        IDictionary<string, string?>? settings = null, int port = 0)
    {
        connectionString ??= await (await PostgresCluster.GetAsync()).CreateDatabaseAsync();
        time ??= new FakeTimeProvider(new DateTimeOffset(2026, 3, 4, 12, 0, 0, TimeSpan.Zero));
        var logs = new LogSink();
        var values = new Dictionary<string, string?>
        {
            ["Database:ConnectionString"] = connectionString,
            ["Auth:SigningKey"] = SigningKey,
            ["Push:OperatorKey"] = OperatorKey,
            ["RateLimits:PlayerBurst"] = "100000",
            ["RateLimits:PlayerPerSecond"] = "100000",
            ["RateLimits:AddressBurst"] = "100000",
            ["RateLimits:AddressPerSecond"] = "100000",
            ["RateLimits:RegistrationsPerHour"] = "1000000",
            ["Limits:MaxConnectionsPerAddress"] = "100000", // the tests' clients all come from 127.0.0.1
            ["Logging:LogLevel:Default"] = "Debug",
        };
        // Configuration spells a list as numbered keys: Scores:Boards:0, Scores:Boards:1 and so
        // on.
        for (var i = 0; i < Boards.Length; i++)
            values[$"Scores:Boards:{i}"] = Boards[i];
        // The caller's settings go in last, so a key given by a test overwrites the default above.
        foreach (var (key, value) in settings ?? new Dictionary<string, string?>())
            values[key] = value;

        var app = ServerApp.Build([string.Create(System.Globalization.CultureInfo.InvariantCulture, $"--urls=http://127.0.0.1:{port}")], builder =>
        {
            builder.Configuration.AddInMemoryCollection(values);
            // Replaces the registered clock instead of adding a second one. Server code that takes
            // a TimeProvider then sees time move only when a test moves it.
            builder.Services.Replace(ServiceDescriptor.Singleton<TimeProvider>(time));
            builder.Logging.AddProvider(logs);
        });
        await app.StartAsync();
        return new TestServer(app, connectionString, time, logs);
    }

    public Task StopAsync()
    {
        // Tells DisposeAsync that the app has already been stopped, so it only disposes it.
        stopped = true;
        return app.StopAsync();
    }

    /// <summary>
    /// Runs the SQL on a data source of its own, outside the server's pools, and returns the first
    /// column of the first row. Parameters are positional: $1 is the first. T must be the exact
    /// type the driver returns, such as long for count(*), because the value is unboxed and not
    /// converted. With a value type, no row at all makes the cast throw, so data-changing
    /// statements end in "returning 1".
    /// </summary>
    public async Task<T> ScalarAsync<T>(string sql, params object[] parameters)
    {
        await using var db = NpgsqlDataSource.Create(ConnectionString);
        await using var command = db.CreateCommand(sql);
        foreach (var p in parameters)
            command.Parameters.Add(new NpgsqlParameter { Value = p });
        return (T)(await command.ExecuteScalarAsync())!;
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        if (!stopped)
            await app.StopAsync();
        await app.DisposeAsync();
    }
}

/// <summary>Keeps every log line the server writes, message and values, so a test can search them.</summary>
public sealed class LogSink : ILoggerProvider
{
    /// <summary>
    /// Shared by the loggers of all categories, which may write from several threads at once.
    /// </summary>
    private readonly ConcurrentQueue<string> lines = new();

    public IReadOnlyCollection<string> Lines => lines;

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, lines);

    public void Dispose()
    {
    }

    private sealed class Logger(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Structured log calls pass their named values as key-value pairs. Writing them out
            // beside the message lets a test find a value that the message formats differently.
            var values = state is IEnumerable<KeyValuePair<string, object?>> pairs ? string.Join(" ", pairs.Select(p => $"{p.Key}={p.Value}")) : "";
            lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {values} {exception}");
        }
    }
}
