using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using HoopHop.Server.Database;
using HoopHop.Testing.Packages;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;

namespace HoopHop.Server.Testing;

/// <summary>
/// One throwaway PostgreSQL cluster for the whole test run: made with initdb in a temporary folder,
/// served on a free loopback port, stopped and removed when the test process ends. As root it runs as the
/// postgres system user, since initdb refuses root. Its settings are PostgreSQL's defaults (100
/// connections), as a real setup has, but for fsync. Each test gets its own database, copied from a
/// migrated template.
/// </summary>
public sealed class PostgresCluster
{
    private const string TemplateName = "hoophop_template";
    private static readonly Lazy<Task<PostgresCluster>> Shared = new(StartAsync);
    private static int databaseCounter;
    private readonly string[] control;
    private readonly bool asRoot;

    private PostgresCluster(int port, string[] control, bool asRoot)
    {
        Port = port;
        this.control = control;
        this.asRoot = asRoot;
    }

    public int Port { get; }

    public string ConnectionString(string database) =>
        $"Host=127.0.0.1;Port={Port};Username=postgres;Database={database};Pooling=true;Maximum Pool Size=10";

    public static Task<PostgresCluster> GetAsync() => Shared.Value;

    /// <summary>A cluster of the caller's own, for a test that stops and starts it; no template in it.</summary>
    public static PostgresCluster StartPrivate() => Start();

    /// <summary>Stops the cluster as a crash would (pg_ctl stop -m immediate).</summary>
    public void StopImmediately() => Run(control[0], [.. control[1..], "-m", "immediate", "-w", "stop"], asRoot);

    /// <summary>Starts it again after <see cref="StopImmediately"/>, on the same port.</summary>
    public void StartAgain() => Run(control[0], [.. control[1..], "-w", "start"], asRoot);

    /// <summary>A new empty-of-data database with the current schema; returns its connection string.</summary>
    public async Task<string> CreateDatabaseAsync()
    {
        var name = $"test_{Environment.ProcessId}_{Interlocked.Increment(ref databaseCounter)}";
        await using var admin = NpgsqlDataSource.Create(ConnectionString("postgres"));
        await using var command = admin.CreateCommand($"create database {name} template {TemplateName}");
        await command.ExecuteNonQueryAsync();
        return ConnectionString(name);
    }

    /// <summary>A new database without any schema.</summary>
    public async Task<string> CreateEmptyDatabaseAsync()
    {
        var name = $"empty_{Environment.ProcessId}_{Interlocked.Increment(ref databaseCounter)}";
        await using var admin = NpgsqlDataSource.Create(ConnectionString("postgres"));
        await using var command = admin.CreateCommand($"create database {name}");
        await command.ExecuteNonQueryAsync();
        return ConnectionString(name);
    }

    private static async Task<PostgresCluster> StartAsync()
    {
        var cluster = Start();
        await using (var admin = NpgsqlDataSource.Create(cluster.ConnectionString("postgres")))
        await using (var create = admin.CreateCommand($"create database {TemplateName}"))
            await create.ExecuteNonQueryAsync();
        await using (var template = NpgsqlDataSource.Create(cluster.ConnectionString(TemplateName) + ";Pooling=false"))
            await new SchemaMigrator(template, NullLogger<SchemaMigrator>.Instance).MigrateAsync(CancellationToken.None);
        return cluster;
    }

    private static PostgresCluster Start()
    {
        var bin = FindBinaries();
        var folder = Directory.CreateTempSubdirectory("hoophop-pg-").FullName;
        var asRoot = Environment.UserName == "root";
        if (asRoot)
            Run("chown", ["postgres:", folder], asPostgres: false);
        var port = FreePort();
        var data = Path.Combine(folder, "data");
        Run(Path.Combine(bin, "initdb"), ["-D", data, "-U", "postgres", "--auth=trust", "-E", "UTF8", "--locale=C.UTF-8"], asRoot);
        var options = $"-c listen_addresses=127.0.0.1 -p {port} -k {folder} -c fsync=off -c full_page_writes=off";
        string[] control = [Path.Combine(bin, "pg_ctl"), "-D", data, "-l", Path.Combine(folder, "server.log"), "-o", options];
        Run(control[0], [.. control[1..], "-w", "start"], asRoot);
        StartJanitor(bin, data, folder, asRoot);
        return new PostgresCluster(port, control, asRoot);
    }

    /// <summary>
    /// A detached shell that waits for this test process to end, however it ends (a test host
    /// killed after the run included), then stops the cluster and removes its folder.
    /// </summary>
    private static void StartJanitor(string bin, string data, string folder, bool asRoot)
    {
        // With sh -c the word after the script becomes $0, so $1 is the process id, $2 the
        // binaries, $3 the data, $4 the folder and $5 the user kind. The first line lets go of the
        // inherited streams, so a test runner reading them is not kept waiting.
        const string Script = """
            exec </dev/null >/dev/null 2>&1
            tail --pid="$1" -f /dev/null
            if [ "$5" = root ]; then runuser -u postgres -- "$2/pg_ctl" -D "$3" -m immediate -w stop; else "$2/pg_ctl" -D "$3" -m immediate -w stop; fi
            rm -rf "$4"
            """;
        // setsid puts the shell in a session of its own, so a signal to the test's process group
        // does not end it too.
        var start = new ProcessStartInfo("setsid") { WorkingDirectory = "/" };
        foreach (var argument in new[] { "sh", "-c", Script, "janitor", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), bin, data, folder, asRoot ? "root" : "user" })
            start.ArgumentList.Add(argument);
        using var janitor = Process.Start(start)!;
    }

    /// <summary>Where initdb and pg_ctl are; the tests that come here are skipped without them, except under CI.</summary>
    private static string FindBinaries() =>
        SystemPackages.PostgresBinDir(Environment.GetEnvironmentVariable)
        ?? throw new InvalidOperationException($"PostgreSQL server binaries not found (set {SystemPackages.PostgresBinDirVariable} to their folder): sudo apt-get install postgresql");

    private static string Run(string program, string[] arguments, bool asPostgres)
    {
        var start = new ProcessStartInfo(asPostgres ? "runuser" : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = "/",
        };
        if (asPostgres)
        {
            foreach (var a in new[] { "-u", "postgres", "--", program })
                start.ArgumentList.Add(a);
        }
        foreach (var a in arguments)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both pipes are drained while the program runs; a full one would block it and WaitForExit
        // would never return.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{program} failed ({process.ExitCode}): {stderr.Result}{stdout.Result}");
        return stdout.Result;
    }

    public static int FreePort()
    {
        // Port 0 makes the system choose. The listener closes on return so that the caller can
        // bind the port.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
