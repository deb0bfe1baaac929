using System.Globalization;
using Npgsql;

namespace HoopHop.ClusterDrill;

/// <summary>
/// The failover drill: starts the local cluster (deploy/up.sh), runs a post load and two game clients
/// through the balancer, then kills the primary (PostgreSQL and Patroni, kill -9) several times, kills
/// one server, and stops etcd's leader, and checks that nothing acknowledged was lost. Stops the
/// cluster at the end, however it ends. Sends only to this machine's loopback addresses.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var drills = Int(args, "--drills", 5);
        var posters = Int(args, "--players", 24);
        var net = Text(args, "--net", "127.0.29");
        var balancer = Text(args, "--balancer", $"{net}.40:25880");
        if (!net.StartsWith("127.", StringComparison.Ordinal) || !balancer.StartsWith("127.", StringComparison.Ordinal))
        {
            Console.Error.WriteLine("the drill runs only on loopback addresses (127.x.y.z)");
            return 2;
        }
        var deploy = LocalCluster.FindDeployFolder(AppContext.BaseDirectory) ?? LocalCluster.FindDeployFolder(Environment.CurrentDirectory)
            ?? throw new InvalidOperationException("deploy/ not found");
        var cluster = new LocalCluster(deploy, net, balancer, servers: 2, serverSettings: LocalCluster.LoadSettings());
        Console.WriteLine($"{DateTime.UtcNow:HH:mm:ss} up: {net}.x, balancer {balancer}; load before: {File.ReadAllText("/proc/loadavg").Trim()}");
        var measure = Int(args, "--measure-posts", 0);
        var attach = args.Contains("--attach") || measure > 0; // a cluster already up: neither start nor stop it
        // The folders of real games in windows (bench/cluster-drill-games.sh), comma-separated.
        var realGames = new RealGames([.. Text(args, "--games", "").Split(',', StringSplitOptions.RemoveEmptyEntries)], cluster.Balancer);
        if (measure > 0)
        {
            await PrimaryMeter.RunAsync(cluster, posters, TimeSpan.FromSeconds(measure));
            return 0;
        }
        if (!attach)
            cluster.Up();
        try
        {
            return await RunAsync(cluster, drills, posters, realGames) ? 0 : 1;
        }
        finally
        {
            Console.WriteLine($"load after: {File.ReadAllText("/proc/loadavg").Trim()}");
            if (!attach)
                cluster.Down();
        }
    }

    private static async Task<bool> RunAsync(LocalCluster cluster, int drills, int posters, RealGames realGames)
    {
        realGames.Moment("before");
        using var http = Checks.Client(cluster.Balancer);
        var players = await Checks.RegisterAsync(http, posters);
        var games = new List<GameClient>();
        foreach (var player in await Checks.RegisterAsync(http, 2))
            games.Add(new GameClient(player, new PushWatcher(player, await player.RegisterPushAsync(), TimeSpan.FromMinutes(20)), TimeSpan.FromMinutes(20)));
        var gameRuns = games.Select(g => g.RunAsync()).ToArray();

        using var load = new PostLoad(players, TimeSpan.FromMinutes(20), maxPosts: 5_000_000);
        var loadRun = load.RunAsync();
        await Task.Delay(realGames.Count > 0 ? 10_000 : 5000); // the real games have time to show the moment before
        var sound = true;

        var gaps = new List<double>();
        for (var drill = 1; drill <= drills; drill++)
        {
            var old = cluster.Leader() ?? throw new InvalidOperationException("no leader before the drill");
            var killedAt = load.Clock.Elapsed;
            cluster.Node("kill", old);
            realGames.Moment($"gap{drill}");
            var (leader, promoted) = cluster.WaitForLeader(old, TimeSpan.FromSeconds(60));
            var firstOk = await FirstOkAfterAsync(load, killedAt + promoted, TimeSpan.FromSeconds(60));
            realGames.Moment($"after{drill}");
            var gap = (firstOk - killedAt).TotalSeconds;
            gaps.Add(gap);
            var during = load.Answers.Where(a => a.SentAt >= killedAt && a.AnsweredAt <= firstOk).ToList();
            var refusals = during.Count(a => a.Status == 503);
            var lastCommits = during.Count(a => a.Status is >= 200 and < 300);
            var withoutRetryAfter = during.Count(a => a.Status == 503 && !a.RetryAfter);
            var other = during.Where(a => a.Status is not 503 and not (>= 200 and < 300)).GroupBy(a => a.Status).Select(g => $"{g.Key}x{g.Count()}");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"drill {drill}: killed {old}, {leader} promoted after {promoted.TotalSeconds:0.0} s, first 2xx post {gap:0.0} s after the kill; in the gap {refusals} answers 503 ({withoutRetryAfter} without Retry-After), {lastCommits} taken before the promotion (by the dying primary's backends, with its synchronous standby), other: [{string.Join(' ', other)}]; games pending {string.Join('/', games.Select(g => g.Pending))}"));
            sound &= withoutRetryAfter == 0 && !other.Any();

            cluster.Node("start", old);
            await cluster.WaitForHealthyAsync(TimeSpan.FromSeconds(120));
            Console.WriteLine($"  {old} back as a standby: two streaming, one synchronous");
            await Task.Delay(3000);
        }
        if (gaps.Count > 0)
        {
            var sorted = gaps.Order().ToArray();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"failover gap (kill to first 2xx post): median {sorted[sorted.Length / 2]:0.0} s, worst {sorted[^1]:0.0} s over {sorted.Length}"));
        }

        realGames.Moment("server-kill");
        sound &= await ServerKillAsync(cluster, http, load, games);
        sound &= await EtcdLeaderStopAsync(cluster, load);

        foreach (var game in games)
            game.StopPlaying();
        var delivered = await Task.WhenAll(games.Select(g => g.DrainAsync(TimeSpan.FromSeconds(60))));
        load.Stop();
        await loadRun;
        foreach (var game in games)
        {
            game.Stop();
            game.Push.Stop();
        }
        await Task.WhenAll(gameRuns);

        foreach (var game in games)
            game.Dispose();
        var stored = await Checks.StoredAsync(cluster, load.Acknowledged);
        Console.WriteLine($"load: {load.Answers.Count} answers, {load.Unanswered} with no answer (a hang or a broken connection); {stored}");
        sound &= stored.Sound;
        await using var db = NpgsqlDataSource.Create(cluster.AdminConnection());
        for (var i = 0; i < games.Count; i++)
        {
            await using var command = db.CreateCommand("select score from best_scores where board_id = $1 and period = 0 and player_id = $2");
            command.Parameters.Add(new NpgsqlParameter { Value = Player.Board });
            command.Parameters.Add(new NpgsqlParameter { Value = games[i].Player.Id });
            var best = (long?)await command.ExecuteScalarAsync() ?? 0;
            Console.WriteLine($"game {i + 1}: queued {games[i].LastQueued} levels, delivered all: {delivered[i]}, best on the primary {best}, answers 503 it waited out: {games[i].Refusals}, stream reconnects {games[i].Push.Reconnects}");
            sound &= delivered[i] && best == games[i].LastQueued;
        }
        if (realGames.Count > 0)
        {
            await realGames.StopAskingAsync(TimeSpan.FromSeconds(60));
            sound &= await realGames.CheckDeliveredAsync(cluster, TimeSpan.FromSeconds(60));
            sound &= await realGames.CheckPushReadAsync(http, cluster.Secret("operator"), TimeSpan.FromSeconds(30));
        }
        Console.WriteLine(sound ? "drill: passed" : "drill: FAILED");
        return sound;
    }

    /// <summary>kill -9 each server in turn while pushes go out: the balancer takes it out, a stream it held comes back through the other, every push arrives once.</summary>
    private static async Task<bool> ServerKillAsync(LocalCluster cluster, HttpClient http, PostLoad load, List<GameClient> games)
    {
        var key = cluster.Secret("operator");
        var sent = new List<long>();
        var before = games.Select(g => g.Push.Received.Count).ToArray();
        var reconnectsBefore = games.Select(g => g.Push.Reconnects).ToArray();
        var from = load.Clock.Elapsed;
        var sending = Task.Run(async () =>
        {
            for (var i = 0; i < 100; i++)
            {
                if (await Checks.SendPushAsync(http, key, $"drill message {i}") is { } id)
                {
                    lock (sent)
                        sent.Add(id);
                }
                await Task.Delay(250);
            }
        });
        // Each server in turn, so whichever holds a game's stream is killed once.
        foreach (var server in new[] { "server1", "server2" })
        {
            await Task.Delay(3000);
            cluster.Node("kill", server);
            await Task.Delay(5000);
            cluster.Node("start", server);
        }
        await sending;
        await Task.Delay(3000);
        var failures = load.Answers.Where(a => a.SentAt >= from).Count(a => a.Status is >= 500 or 0);
        var ok = true;
        for (var i = 0; i < games.Count; i++)
        {
            var got = games[i].Push.Received.Skip(before[i]).ToList();
            var missing = sent.Except(got).Count();
            var twice = got.Count - got.Distinct().Count();
            Console.WriteLine($"server kill: game {i + 1} got {got.Count} of {sent.Count} pushes sent, {missing} missing, {twice} twice; its stream reconnected {games[i].Push.Reconnects - reconnectsBefore[i]} times");
            ok &= missing == 0 && twice == 0;
        }
        // Posts in flight on the killed server lose their connection; the load sends them again, same post id.
        Console.WriteLine($"server kill: posts answered 5xx or cut off meanwhile: {failures}");
        return ok;
    }

    /// <summary>Stops etcd's leader for ten seconds of posting: the other two elect a leader and Patroni keeps its primary.</summary>
    private static async Task<bool> EtcdLeaderStopAsync(LocalCluster cluster, PostLoad load)
    {
        var member = cluster.Node("etcd-leader");
        var leader = cluster.Leader();
        var from = load.Clock.Elapsed;
        cluster.Node("stop", member);
        await Task.Delay(10_000);
        var until = load.Clock.Elapsed;
        var window = load.Answers.Where(a => a.SentAt >= from && a.SentAt < until).ToList();
        var after = cluster.Leader();
        var newMember = cluster.Node("etcd-leader");
        cluster.Node("start", member);
        Console.WriteLine($"etcd: stopped leader {member}, {newMember} leads now; Patroni leader {leader} -> {after}; posts in those 10 s: {window.Count(a => a.Status is >= 200 and < 300)} 2xx, {window.Count(a => a.Status == 503)} 503, {window.Count(a => a.Status is 0 or (>= 500 and not 503))} other failures");
        return window.All(a => a.Status is not 0 and not (>= 500 and not 503));
    }

    /// <summary>
    /// When posts were taken again: the first 2xx post sent once the new leader was seen (polled every
    /// 200 ms, so the gap may read up to that much long). Before then only the killed primary's
    /// backends, in the moments before they see their postmaster gone, may still commit (with the
    /// synchronous standby, so those posts are kept): they are not the end of the gap.
    /// </summary>
    private static async Task<TimeSpan> FirstOkAfterAsync(PostLoad load, TimeSpan after, TimeSpan patience)
    {
        var until = load.Clock.Elapsed + patience;
        while (load.Clock.Elapsed < until)
        {
            var ok = load.Answers.Where(a => a.SentAt >= after && a.Status is >= 200 and < 300).Select(a => a.AnsweredAt).DefaultIfEmpty(TimeSpan.MaxValue).Min();
            if (ok != TimeSpan.MaxValue)
                return ok;
            await Task.Delay(100);
        }
        var seen = load.Answers.Where(a => a.SentAt >= after).GroupBy(a => a.Status).Select(g => $"{g.Key}x{g.Count()}");
        throw new TimeoutException($"no post was taken in the {patience.TotalSeconds:0} s after the kill; answers: {string.Join(' ', seen)}");
    }

    private static int Int(string[] args, string name, int fallback) =>
        Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;

    private static string Text(string[] args, string name, string fallback) =>
        Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}
