using System.Diagnostics;
using System.Globalization;
using Npgsql;

namespace HoopHop.ClusterDrill;

/// <summary>
/// The cluster deploy/up.sh starts on this machine, driven through deploy/'s scripts: up, down, and
/// one piece at a time (kill the primary, start it again, stop etcd's leader, kill a server).
/// </summary>
public sealed class LocalCluster
{
    private readonly string deploy;
    private readonly Dictionary<string, string> environment;

    public LocalCluster(string deployFolder, string net, string balancer, int servers, string? stateFolder = null, IDictionary<string, string>? serverSettings = null)
    {
        deploy = deployFolder;
        Net = net;
        Balancer = new Uri("http://" + balancer);
        State = stateFolder ?? Path.Combine(Path.GetTempPath(), "hoophop-cluster-" + net.Replace('.', '-'));
        environment = new Dictionary<string, string>
        {
            ["HOOPHOP_CLUSTER_NET"] = net,
            ["HOOPHOP_CLUSTER_BALANCER"] = balancer,
            ["HOOPHOP_CLUSTER_SERVERS"] = servers.ToString(CultureInfo.InvariantCulture),
            ["HOOPHOP_CLUSTER_DIR"] = State,
            ["HOOPHOP_SERVER_SETTINGS"] = string.Join(' ', (serverSettings ?? new Dictionary<string, string>()).Select(s => $"{s.Key}={s.Value}")),
        };
    }

    public string Net { get; }
    public Uri Balancer { get; }
    public string State { get; }

    /// <summary>Settings every server of a drill needs: all the load comes from the balancer's one address.</summary>
    public static Dictionary<string, string> LoadSettings(IDictionary<string, string>? more = null)
    {
        var settings = new Dictionary<string, string>
        {
            ["Scores__ShortestLevelTime"] = "00:00:00.001",
            ["RateLimits__PlayerBurst"] = "1000000",
            ["RateLimits__PlayerPerSecond"] = "1000000",
            ["RateLimits__AddressBurst"] = "1000000",
            ["RateLimits__AddressPerSecond"] = "1000000",
            ["RateLimits__RegistrationsPerHour"] = "1000000",
        };
        foreach (var (key, value) in more ?? new Dictionary<string, string>())
            settings[key] = value;
        return settings;
    }

    public static string? FindDeployFolder(string from)
    {
        for (var dir = new DirectoryInfo(from); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "deploy", "up.sh")))
                return Path.Combine(dir.FullName, "deploy");
        }
        return null;
    }

    public void Up(string? serverDll = null)
    {
        var environment = new Dictionary<string, string>(this.environment);
        if (serverDll is not null)
            environment["HOOPHOP_SERVER_DLL"] = serverDll;
        Run(environment, TimeSpan.FromMinutes(5), "up.sh");
    }

    public void Down() => Run(environment, TimeSpan.FromMinutes(2), "down.sh");

    /// <summary>
    /// A detached shell that stops this cluster once the given process has ended, however it ends (a
    /// test host killed at a time-out included), so no cluster outlives the run that started it.
    /// </summary>
    public void StopWhenEnded(int processId)
    {
        var start = new ProcessStartInfo("setsid") { WorkingDirectory = deploy };
        foreach (var argument in new[] { "sh", "-c", "exec </dev/null >/dev/null 2>&1; tail --pid=\"$1\" -f /dev/null; bash ./down.sh", "janitor", processId.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(argument);
        foreach (var (key, value) in environment)
            start.Environment[key] = value;
        using var janitor = Process.Start(start)!;
    }

    public string Node(params string[] arguments) => Run(environment, TimeSpan.FromSeconds(60), ["node.sh", .. arguments]).Trim();

    /// <summary>The Patroni leader (pgN), or null while there is none.</summary>
    public string? Leader()
    {
        try
        {
            return Node("leader");
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    public string Secret(string name) => File.ReadAllText(Path.Combine(State, "secrets", name)).Trim();

    public string PgHost(int node) => $"{Net}.1{node}";

    public string ServerUrl(int server) => $"http://{Net}.3{server}:25080";

    /// <summary>As the superuser, to the node given, or to whichever is the primary.</summary>
    public string AdminConnection(int? node = null) =>
        (node is { } n ? $"Host={PgHost(n)}:25432" : $"Host={PgHost(1)}:25432,{PgHost(2)}:25432,{PgHost(3)}:25432;Target Session Attributes=primary")
        + $";Username=postgres;Password={Secret("postgres")};Database=hoophop;Pooling=false;Timeout=5;Command Timeout=30";

    /// <summary>Waits for a leader other than <paramref name="not"/>; returns it and how long it took.</summary>
    public (string Leader, TimeSpan Took) WaitForLeader(string? not, TimeSpan patience)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < patience)
        {
            if (Leader() is { } leader && leader != not)
                return (leader, clock.Elapsed);
            Thread.Sleep(200);
        }
        throw new TimeoutException($"no new leader within {patience.TotalSeconds:0} s");
    }

    /// <summary>Waits until every node runs and streams, with a synchronous standby for the leader.</summary>
    public async Task WaitForHealthyAsync(TimeSpan patience)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < patience)
        {
            try
            {
                await using var connection = new NpgsqlConnection(AdminConnection());
                await connection.OpenAsync();
                await using var command = new NpgsqlCommand("select count(*) filter (where state = 'streaming'), count(*) filter (where sync_state = 'sync') from pg_stat_replication", connection);
                await using var reader = await command.ExecuteReaderAsync();
                await reader.ReadAsync();
                if (reader.GetInt64(0) == 2 && reader.GetInt64(1) == 1)
                    return;
            }
            catch (Exception e) when (e is NpgsqlException or TimeoutException)
            {
            }
            await Task.Delay(500);
        }
        throw new TimeoutException($"the cluster was not whole again within {patience.TotalSeconds:0} s");
    }

    private string Run(IDictionary<string, string> environment, TimeSpan patience, params string[] script)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = deploy };
        start.ArgumentList.Add(Path.Combine(deploy, script[0]));
        foreach (var argument in script[1..])
            start.ArgumentList.Add(argument);
        foreach (var (key, value) in environment)
            start.Environment[key] = value;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(patience))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{string.Join(' ', script)} took over {patience.TotalSeconds:0} s");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{string.Join(' ', script)} failed ({process.ExitCode}): {errors.Result}{output.Result}");
        return output.Result;
    }
}
