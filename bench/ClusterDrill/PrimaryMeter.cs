/*
 * Measures what posting costs the primary, on the machine that hosts the cluster, since it reads
 * the leader's pid file and /proc directly. RunAsync takes the postmaster's CPU total before and
 * after a PostLoad, and samples replay lag over its own connection while the load runs. The leader
 * is looked up once, so the figures hold only while it stays primary.
 */
using System.Globalization;
using Npgsql;

namespace HoopHop.ClusterDrill;

/// <summary>
/// Posts through the balancer for a while with nothing else running, and what they cost the primary:
/// the CPU time of its PostgreSQL processes per post, and the standbys' replay lag sampled meanwhile.
/// </summary>
public static class PrimaryMeter
{
    public static async Task RunAsync(LocalCluster cluster, int posters, TimeSpan length)
    {
        using var http = Checks.Client(cluster.Balancer);
        var players = await Checks.RegisterAsync(http, posters);
        var leader = cluster.Leader() ?? throw new InvalidOperationException("no leader");
        // The first line of postmaster.pid is the postmaster's process id.
        var postmaster = int.Parse(File.ReadLines(Path.Combine(cluster.State, leader, "data", "postmaster.pid")).First(), CultureInfo.InvariantCulture);

        // The cap is set so high that the length normally ends the run.
        using var load = new PostLoad(players, length, maxPosts: 10_000_000);
        var cpuBefore = CpuSeconds(postmaster);
        var running = load.RunAsync();
        var lags = new List<double>();
        await using (var connection = new NpgsqlConnection(cluster.AdminConnection()))
        {
            await connection.OpenAsync();
            while (!running.IsCompleted)
            {
                // Gives one row per standby, so each round adds a sample for each; a null lag
                // counts as 0.
                await using var command = new NpgsqlCommand("select coalesce(extract(epoch from replay_lag), 0)::float8 * 1000 from pg_stat_replication", connection);
                await using var reader = await command.ExecuteReaderAsync();
                while (await reader.ReadAsync())
                    lags.Add(reader.GetDouble(0));
                await Task.Delay(200);
            }
        }
        await running;
        var cpu = CpuSeconds(postmaster) - cpuBefore;
        var posts = load.Acknowledged.Count();
        var seconds = load.Clock.Elapsed.TotalSeconds;
        var sorted = lags.Order().ToArray();
        // Math.Max avoids a division by zero when no post was acknowledged. For example, 30 CPU
        // seconds for 15000 posts in 60 s print as 2.00 ms per post and 0.50 cores.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"posts alone: {posts / seconds:0} per second over {seconds:0} s from {posters} players; primary {leader} CPU {cpu:0.0} s = {cpu * 1000 / Math.Max(1, posts):0.00} ms per post ({cpu / seconds:0.00} cores)"));
        if (sorted.Length > 0)
        {
            // With 200 samples, p50 reads index 100 and p99 index 198; with 10, p99 reads index 9,
            // the worst.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"standbys' replay lag meanwhile: p50 {sorted[sorted.Length / 2]:0.0} ms, p99 {sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))]:0.0} ms, worst {sorted[^1]:0.0} ms ({sorted.Length} samples)"));
        }
    }

    /// <summary>User and system CPU seconds of a process and all its children (the backends of a postmaster).</summary>
    private static double CpuSeconds(int root)
    {
        var ticks = 0L;
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid))
                continue;
            // A process can end between the listing and the read; the IOException then skips it.
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // The command name sits in parentheses and may hold spaces, so splitting starts
                // after the last one. From "812 (postgres) S 800 ...", fields[0] is S and
                // fields[1] the parent, 800; fields 11 and 12 are user and system ticks.
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                var parent = int.Parse(fields[1], CultureInfo.InvariantCulture);
                if (pid == root || parent == root)
                    ticks += long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            }
            catch (IOException)
            {
            }
        }
        return ticks / 100.0; // USER_HZ
    }
}
