/*
 * Runs the benchmark from the command line and prints its results to the console. Main parses the
 * options, seeds if asked, then empties the post tables, places three probe players, and measures
 * reads, posts and reads again, in that order. Posts.MeasureAsync is the centre: its workers, a
 * single reader and the database and process watchers run at the same time, each leaving out the
 * same warm-up. Latencies stay in raw Stopwatch ticks until Percentile turns them into
 * milliseconds, and it needs them sorted. Player objects carry the token and the last accepted
 * score from one step to the next.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using HoopHop.Contracts;
using Npgsql;

namespace HoopHop.ServerLoad;

/// <summary>
/// Load for the game-services server: seeds a board with many players straight into the database,
/// then measures score posts per second with their latency, and the rank-and-neighbours read for a
/// player near the top, in the middle and at the bottom. Sends only to the server it is given.
/// </summary>
public static class Program
{
    private const string Board = "CgkIloadtest000001";

    /// <summary>
    /// Returns 0 when the chosen phase has run and 2 when the options do not allow it. Other
    /// failures, such as an unsuccessful answer to a registration, surface as exceptions and end
    /// the run.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        var options = LoadOptions.Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine("usage: ServerLoad [--phase all|seed|server|anchor] --connection \"Host=...\" [--url http://127.0.0.1:PORT] [--players 1000000] [--seconds 300] [--concurrency 128] [--posters 2000] [--reads 3000] [--anchor-dir DIR]");
            return 2;
        }
        await using var db = NpgsqlDataSource.Create(options.Connection);
        // The seed and anchor phases return from here and need no URL; all and server go on to the
        // load below.
        switch (options.Phase)
        {
            case "seed":
                var seeding = Stopwatch.StartNew();
                await Seeder.SeedAsync(db, Board, options.Players);
                Console.WriteLine($"seeded {options.Players:N0} players on board {Board} in {seeding.Elapsed.TotalSeconds:0.0} s");
                return 0;
            case "anchor":
                await Anchor.PrepareAsync(db, Board, options);
                return 0;
            case "all":
                await Seeder.SeedAsync(db, Board, options.Players);
                break;
            case "server":
                break;
            default:
                return 2;
        }
        // A missing URL is turned down in the same way as one that points to another machine.
        if (options.Url is null || !options.Url.IsLoopback)
        {
            Console.Error.WriteLine("ServerLoad sends load only to a server on this machine (a loopback address).");
            return 2;
        }

        // Each posting worker has one request open at a time, and the spare connections leave room
        // for the reader beside them. The unlimited lifetime keeps connections from being replaced
        // in the middle of a measurement.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = options.Concurrency + 8, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
        {
            BaseAddress = options.Url,
            Timeout = TimeSpan.FromSeconds(30),
        };

        await Fresh.EmptyAsync(db);
        // The probes come back in the order of Probes.Places, so probes[1] below is the player in
        // the middle.
        var probes = await Probes.PlaceAsync(http, db, Board, options.Players);
        foreach (var (_, probe) in probes)
            await Reads.WarmUpAsync(http, probe, Board, 500); // steady state: pools filled, code and plans warm
        foreach (var (name, probe) in probes)
            await Reads.MeasureAsync(http, probe, Board, name, options.Reads);

        var posters = await Posts.RegisterAsync(http, options.Posters);
        // Has to come before the posts, while nothing is being asked of the server.
        await ServerWatch.IdleAsync(options, TimeSpan.FromSeconds(10));
        await Plans.PrintAsync(options.Connection, Board, probes[1].Player.Id, posters, "before the posts (post tables empty)");
        await Posts.MeasureAsync(http, Board, options, posters, probes);
        await Plans.PrintAsync(options.Connection, Board, probes[1].Player.Id, posters, "after the posts");

        foreach (var (name, probe) in probes)
            await Reads.MeasureAsync(http, probe, Board, name + " (after the posts)", options.Reads);
        await Sizes.PrintAsync(db);
        return 0;
    }

    /// <summary>
    /// Nearest-rank percentile of an array sorted in ascending order. For four values p50 gives
    /// ceil(2) - 1 = 1, the second smallest, and p100 gives the last. An empty array gives NaN, and
    /// the clamping keeps p = 0 at the first value.
    /// </summary>
    internal static double Percentile(long[] sortedTicks, double p)
    {
        if (sortedTicks.Length == 0)
            return double.NaN;
        var index = Math.Min(sortedTicks.Length - 1, (int)Math.Ceiling(p / 100 * sortedTicks.Length) - 1);
        return sortedTicks[Math.Max(0, index)] * 1000.0 / Stopwatch.Frequency;
    }

    internal static string Ms(double value) => value.ToString("0.00", CultureInfo.InvariantCulture) + " ms";
}

/// <summary>
/// Url may be null because some phases never call the server. A ServerPid of 0 turns the process
/// figures off, and without Counters only the allocation figure is missing.
/// </summary>
internal sealed record LoadOptions(string Phase, Uri? Url, string Connection, int Players, int Seconds, int Concurrency, int Posters, int Reads, string AnchorDir,
    int ServerPid, string? Counters)
{
    /// <summary>
    /// Null means that the connection is missing or the URL is not absolute, and Main answers with
    /// the usage text. A number that does not parse throws instead.
    /// </summary>
    public static LoadOptions? Parse(string[] args)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        // Arguments are read in pairs of name and value: a repeated name keeps its last value, and
        // a name left without a value at the end is passed over.
        for (var i = 0; i + 1 < args.Length; i += 2)
            values[args[i]] = args[i + 1];
        if (!values.TryGetValue("--connection", out var connection))
            return null;
        var phase = values.GetValueOrDefault("--phase", "all"); // all: seed, then the server phase
        Uri? uri = null;
        if (values.TryGetValue("--url", out var url) && !Uri.TryCreate(url, UriKind.Absolute, out uri))
            return null;
        int Int(string name, int fallback) => values.TryGetValue(name, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;
        return new LoadOptions(phase, uri, connection, Int("--players", 1_000_000), Int("--seconds", 300), Int("--concurrency", 128), Int("--posters", 2000),
            Int("--reads", 3000), values.GetValueOrDefault("--anchor-dir", "."), Int("--server-pid", 0), values.GetValueOrDefault("--counters"));
    }
}

/// <summary>
/// A registered account with its session token. Id and Secret stay fixed, while Score starts at 0
/// and follows what the server has accepted.
/// </summary>
internal sealed class Player(Guid id, string secret, string token)
{
    public Guid Id { get; } = id;
    public string Secret { get; } = secret;
    public string Token { get; set; } = token;
    public long Score { get; set; }

    /// <summary>
    /// Takes two calls: the first creates the account and returns its id and secret, the second
    /// trades them for the token that Request sends. Either one throws if the status is not a
    /// success.
    /// </summary>
    public static async Task<Player> RegisterAsync(HttpClient http)
    {
        var registered = (await (await http.PostAsync(Routes.Accounts, null)).EnsureSuccessStatusCode().Content.ReadFromJsonAsync(ContractsJsonContext.Default.RegisterResponse))!;
        var session = await http.PostAsJsonAsync(Routes.Sessions, new SignInRequest(registered.PlayerId, registered.Secret), ContractsJsonContext.Default.SignInRequest);
        var token = (await session.EnsureSuccessStatusCode().Content.ReadFromJsonAsync(ContractsJsonContext.Default.SessionResponse))!.Token;
        return new Player(registered.PlayerId, registered.Secret, token);
    }

    /// <summary>
    /// Builds a new message each time, because HttpClient refuses to send the same one twice.
    /// </summary>
    public HttpRequestMessage Request(HttpMethod method, string path, HttpContent? content = null)
    {
        var request = new HttpRequestMessage(method, path) { Content = content };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        return request;
    }
}

internal static class Seeder
{
    /// <summary>Players registered a month ago with level counts falling off like real progress: many low, few high.</summary>
    public static async Task SeedAsync(NpgsqlDataSource db, string board, int players)
    {
        await using var connection = await db.OpenConnectionAsync();
        // The temporary table is dropped at commit, so the statements that read it must stay in
        // this transaction. It also means that a failed seeding leaves no half-filled board.
        await using var transaction = await connection.BeginTransactionAsync();
        await using var batch = new NpgsqlBatch(connection, transaction) { Timeout = 600 };
        // Lets the commit return without waiting for the WAL to reach the disk; being local, the
        // setting ends with the transaction.
        batch.BatchCommands.Add(new NpgsqlBatchCommand("set local synchronous_commit = off"));
        // Draws from an exponential distribution with a mean of 40, rounded down and capped at
        // 2000: a random value of 0.5 gives 27.7 and so 27. As random() stays below 1, the
        // logarithm never gets 0.
        var seed = new NpgsqlBatchCommand(
            """
            create temporary table seed on commit drop as
                select gen_random_uuid() as id, least(floor(-ln(1 - random()) * 40), 2000)::bigint as score,
                       now() - random() * interval '30 days' as at
                from generate_series(1, $1)
            """);
        seed.Parameters.Add(new() { Value = players });
        batch.BatchCommands.Add(seed);
        // Creation lies 31 days back and scores at most 30, so no score is older than its player.
        batch.BatchCommands.Add(new NpgsqlBatchCommand(
            "insert into players (id, secret_salt, secret_hash, created_at) select id, '\\x00', '\\x00', now() - interval '31 days' from seed"));
        // Both tables are filled from the same seed rows, so the counts per score add up to the
        // number of players on the board.
        foreach (var sql in new[]
        {
            "insert into best_scores (board_id, period, period_start, player_id, score, achieved_at) select $1, 0, 'epoch', id, score, at from seed",
            "insert into score_counts (board_id, period, period_start, score, players) select $1, 0, 'epoch', score, count(*) from seed group by score",
        })
        {
            var command = new NpgsqlBatchCommand(sql);
            command.Parameters.Add(new() { Value = board });
            batch.BatchCommands.Add(command);
        }
        await batch.ExecuteNonQueryAsync();
        // The commit has to come first, because vacuum cannot run inside a transaction.
        await transaction.CommitAsync();
        // As autovacuum would have left a board that old: statistics current and pages all-visible, so
        // the reads do not find the vacuum running under them.
        await using var vacuum = new NpgsqlCommand("vacuum (analyze) players, best_scores, score_counts", connection) { CommandTimeout = 600 };
        await vacuum.ExecuteNonQueryAsync();
    }
}

internal static class Probes
{
    /// <summary>
    /// Each function turns the number of seeded players into a rank: a million gives 10, 500,000
    /// and 1,000,000. The order matters to Main, which takes the second probe for its plans.
    /// </summary>
    public static readonly (string Name, Func<int, long> Rank)[] Places = [("near the top", _ => 10), ("in the middle", n => n / 2), ("at the bottom", n => n)];

    /// <summary>Three registered players given the all-time best of rank ~10, of the median, and of the last rank.</summary>
    public static async Task<List<(string Name, Player Player)>> PlaceAsync(HttpClient http, NpgsqlDataSource db, string board, int players)
    {
        var result = new List<(string, Player)>();
        // Placed one after another, so the ranks of the later probes are counted on a board that
        // already holds the earlier ones.
        foreach (var (name, rank) in Places)
        {
            var player = await Player.RegisterAsync(http);
            await PlaceAsync(db, board, player.Id, rank(players));
            result.Add((name, player));
        }
        return result;
    }

    /// <summary>Gives a player the all-time best of the given rank.</summary>
    public static async Task PlaceAsync(NpgsqlDataSource db, string board, Guid player, long rank)
    {
        // Finds the score at the wanted rank, gives it to the player and raises the count for that
        // score, all in one statement so that the two tables agree. Rank 1 is offset 0. The new
        // row carries the current time, so it sorts behind older rows with an equal score and the
        // player's real rank can be lower than the one asked for. A rank beyond the end of the
        // board finds no target and inserts nothing.
        await using var command = db.CreateCommand(
            """
            with target as (select score from best_scores where board_id = $1 and period = 0 order by score desc, achieved_at, player_id offset $2 - 1 limit 1),
            placed as (
                insert into best_scores (board_id, period, period_start, player_id, score, achieved_at)
                select $1, 0, 'epoch', $3, score, now() from target returning score)
            insert into score_counts (board_id, period, period_start, score, players) select $1, 0, 'epoch', score, 1 from placed
            on conflict (board_id, period, period_start, score, slot) do update set players = score_counts.players + 1
            """);
        command.Parameters.Add(new() { Value = board });
        command.Parameters.Add(new() { Value = rank });
        command.Parameters.Add(new() { Value = player });
        await command.ExecuteNonQueryAsync();
    }
}

internal static class Reads
{
    /// <summary>
    /// Sends the same request that MeasureAsync times, so the path made warm is the one measured.
    /// </summary>
    public static async Task WarmUpAsync(HttpClient http, Player player, string board, int count)
    {
        for (var i = 0; i < count; i++)
        {
            using var response = await http.SendAsync(player.Request(HttpMethod.Get, Routes.AroundMe(board, LeaderboardPeriod.AllTime, 3)));
            response.EnsureSuccessStatusCode();
        }
    }

    public static async Task MeasureAsync(HttpClient http, Player player, string board, string name, int count)
    {
        var ticks = new long[count];
        AroundMePage? page = null;
        // Rounds with a negative index are sent and checked like the others, but their times are
        // not stored.
        for (var i = -20; i < count; i++) // a few to settle after whatever ran before
        {
            var started = Stopwatch.GetTimestamp();
            using var response = await http.SendAsync(player.Request(HttpMethod.Get, Routes.AroundMe(board, LeaderboardPeriod.AllTime, 3)));
            response.EnsureSuccessStatusCode();
            page = await response.Content.ReadFromJsonAsync(ContractsJsonContext.Default.AroundMePage);
            // The time covers reading and parsing the body as well as the request.
            if (i >= 0)
                ticks[i] = Stopwatch.GetTimestamp() - started;
        }
        Array.Sort(ticks);
        // Rank, size and row count come from the last read. Me is expected to be there because the
        // probe was given a score on this board.
        Console.WriteLine($"rank read {name,-28} rank {page!.Me!.Rank,9:N0} of {page.Size:N0}, {page.Entries.Count} rows: " +
            $"p50 {Program.Ms(Program.Percentile(ticks, 50))}, p99 {Program.Ms(Program.Percentile(ticks, 99))}, max {Program.Ms(Program.Percentile(ticks, 100))} ({count} reads)");
    }
}

internal static class Posts
{
    /// <summary>
    /// The printed heading says 10 s in words, so it has to be changed together with this.
    /// </summary>
    public static readonly TimeSpan Window = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Registers in groups of up to 100 at once, each finished before the next begins: 250 players
    /// go as 100, 100 and 50.
    /// </summary>
    public static async Task<Player[]> RegisterAsync(HttpClient http, int count)
    {
        var players = new Player[count];
        for (var i = 0; i < players.Length; i += 100)
        {
            var group = await Task.WhenAll(Enumerable.Range(0, Math.Min(100, players.Length - i)).Select(_ => Player.RegisterAsync(http)));
            group.CopyTo(players, i);
        }
        return players;
    }

    /// <summary>
    /// Starts the workers, the reader and the three watchers without awaiting them, so that they
    /// overlap, and prints only when all have finished. Needs at least as many players as there are
    /// workers, since each worker cycles through a share of its own.
    /// </summary>
    public static async Task MeasureAsync(HttpClient http, string board, LoadOptions options, Player[] players, List<(string Name, Player Player)> probes)
    {
        // a level takes at least 1 ms for this run (a server setting); the registrations are seconds old
        var warmUp = TimeSpan.FromSeconds(3);
        var measured = TimeSpan.FromSeconds(options.Seconds);
        // Rounded up so that every moment before the end has a slot: 300 seconds give 30 windows,
        // with indexes 0 to 29.
        var windows = new long[(int)Math.Ceiling(measured / Window)];
        var clock = Stopwatch.StartNew();
        var workers = new Task<(List<long> Ticks, int Refused)>[options.Concurrency];
        for (var w = 0; w < workers.Length; w++)
        {
            // Deals the players out by index, so each belongs to one worker. That keeps a player's
            // posts in sequence and lets Score be read and written without a lock. With 2000
            // players and 128 workers, the first 80 get 16 and the rest 15.
            var mine = players.Where((_, i) => i % workers.Length == w).ToArray();
            workers[w] = Task.Run(async () =>
            {
                var ticks = new List<long>(100_000);
                var refused = 0;
                var next = 0;
                while (clock.Elapsed < warmUp + measured)
                {
                    var player = mine[next++ % mine.Length];
                    // About one post in four raises the player's score by one; the others repeat
                    // the last accepted score.
                    var score = player.Score + (Random.Shared.Next(4) == 0 ? 1 : 0);
                    var content = JsonContent.Create(new PostScoreRequest(player.Id, Guid.NewGuid(), score), ContractsJsonContext.Default.PostScoreRequest);
                    // Taken before sending, while done is taken after the answer. A post counts
                    // only if it began after the warm-up and ended before the window closed, so
                    // those that straddle either edge are left out.
                    var inWindow = clock.Elapsed >= warmUp;
                    var started = Stopwatch.GetTimestamp();
                    using var response = await http.SendAsync(player.Request(HttpMethod.Post, Routes.Scores(board), content));
                    var elapsed = Stopwatch.GetTimestamp() - started;
                    var done = clock.Elapsed - warmUp;
                    // The score moves on only when the server has accepted it, so a refused rise
                    // is not built upon. Refusals are counted over the whole run, the warm-up
                    // included.
                    if (response.IsSuccessStatusCode)
                        player.Score = score;
                    else
                        refused++;
                    if (inWindow && done < measured)
                    {
                        ticks.Add(elapsed);
                        // The workers share the windows, hence the interlocked increment, while
                        // each keeps its own list of ticks. An answer 25 seconds after the warm-up
                        // falls in index 2. Refused posts keep their latency above but are not
                        // counted here.
                        if (response.IsSuccessStatusCode)
                            Interlocked.Increment(ref windows[(int)(done / Window)]);
                    }
                }
                return (ticks, refused);
            });
        }
        // One reader beside the posts, going round the three positions.
        var readsDuring = probes.Select(_ => new List<long>()).ToArray();
        var reader = Task.Run(async () =>
        {
            for (var i = 0; clock.Elapsed < warmUp + measured; i++)
            {
                var which = i % probes.Count;
                var started = Stopwatch.GetTimestamp();
                using var response = await http.SendAsync(probes[which].Player.Request(HttpMethod.Get, Routes.AroundMe(board, LeaderboardPeriod.AllTime, 3)));
                await response.Content.ReadAsByteArrayAsync();
                var elapsed = Stopwatch.GetTimestamp() - started;
                if (response.IsSuccessStatusCode && clock.Elapsed >= warmUp)
                    readsDuring[which].Add(elapsed);
            }
        });
        // These three are started here and awaited later; each sits out the warm-up by itself, so
        // they must begin together with the load.
        var statements = Statements.MeasureAsync(options.Connection, warmUp, measured);
        var database = DatabaseWatch.MeasureAsync(options.Connection, warmUp, measured);
        var watch = ServerWatch.StartAsync(options, warmUp, measured);
        var results = await Task.WhenAll(workers);
        await reader;
        var server = await watch;
        var costs = await statements;
        var inDatabase = await database;
        var all = results.SelectMany(r => r.Ticks).ToArray();
        Array.Sort(all);
        var refusedTotal = results.Sum(r => r.Refused);
        Console.WriteLine($"posts: {all.Length / measured.TotalSeconds:N0} per second over {measured.TotalSeconds:0} s from {options.Concurrency} connections, {options.Posters} players; " +
            $"p50 {Program.Ms(Program.Percentile(all, 50))}, p99 {Program.Ms(Program.Percentile(all, 99))}, max {Program.Ms(Program.Percentile(all, 100))}; refused {refusedTotal}");
        // The windows in the order of time, as posts per second. The sorted copy serves the median
        // and the lowest, and this one still tells which window the lowest was.
        var rates = windows.Select(n => n / Window.TotalSeconds).ToArray();
        var sorted = rates.Order().ToArray();
        // With an even number of windows this is the upper of the two middle ones: index 15 of 30.
        var median = sorted[sorted.Length / 2];
        Console.WriteLine($"posts per 10 s window: median {median:N0}/s, lowest {sorted[0]:N0}/s (window {Array.IndexOf(rates, sorted[0]) + 1} of {rates.Length}), " +
            $"lowest/median {sorted[0] / median:0.00}");
        Console.WriteLine("  windows: " + string.Join(" ", rates.Select(r => r.ToString("0", CultureInfo.InvariantCulture))));
        // Only successful posts inside the window, and the divisor for the costs per post below.
        var posted = windows.Sum();
        // For example, 30 CPU seconds over 100,000 posts are 300 us a post, and 600 CPU seconds in
        // a window of 300 are 2.0 cores.
        if (server.CpuSeconds is { } cpu)
            Console.WriteLine($"server CPU over the posts: {cpu:0} s, {cpu * 1e6 / posted:0} us a post ({cpu / measured.TotalSeconds:0.0} cores)");
        if (server.AllocatedBytes is { } bytes)
            Console.WriteLine($"server allocated over the posts: {bytes / 1048576:N0} MB, {bytes / posted / 1024:0.0} KB a post");
        foreach (var line in costs)
            Console.WriteLine(line);
        // The database figures were collected earlier; they become lines only now that the number
        // of posts is known.
        foreach (var line in inDatabase(posted))
            Console.WriteLine(line);
        for (var i = 0; i < probes.Count; i++)
        {
            var ticks = readsDuring[i].ToArray();
            Array.Sort(ticks);
            Console.WriteLine($"rank read {probes[i].Name + " (during the posts)",-28}: p50 {Program.Ms(Program.Percentile(ticks, 50))}, p99 {Program.Ms(Program.Percentile(ticks, 99))} ({ticks.Length} reads)");
        }
    }
}

/// <summary>The server process's CPU time and bytes allocated over the measured window, when its pid (and dotnet-counters) are given.</summary>
internal static class ServerWatch
{
    /// <summary>
    /// Both results are null without a pid, and the bytes alone are null without a counters tool.
    /// The pid must be that of a process on this machine, as its times are read from /proc.
    /// </summary>
    public static async Task<(double? CpuSeconds, double? AllocatedBytes)> StartAsync(LoadOptions options, TimeSpan warmUp, TimeSpan measured)
    {
        if (options.ServerPid <= 0)
            return (null, null);
        await Task.Delay(warmUp);
        var cpuBefore = Cpu(options.ServerPid);
        System.Diagnostics.Process? counters = null;
        // This process's own id in the name keeps two runs at the same time from writing to one
        // file.
        var csv = Path.Combine(Path.GetTempPath(), $"serverload-counters-{Environment.ProcessId}.csv");
        if (options.Counters is { } tool)
        {
            // The tool samples every second and stops by itself after the measured time, given as
            // days, hours, minutes and seconds: 300 seconds become 00:00:05:00.
            counters = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(tool,
                ["collect", "-p", options.ServerPid.ToString(CultureInfo.InvariantCulture), "--counters", "System.Runtime[dotnet.gc.heap.total_allocated]",
                 "--refresh-interval", "1", "--duration", TimeSpan.FromSeconds(measured.TotalSeconds).ToString(@"dd\:hh\:mm\:ss", CultureInfo.InvariantCulture),
                 "--format", "csv", "-o", csv])
            { RedirectStandardOutput = true, RedirectStandardInput = true });
        }
        await Task.Delay(measured);
        var cpu = (Cpu(options.ServerPid) - cpuBefore) / 100.0; // clock ticks of 1/100 s
        double? allocated = null;
        if (counters is not null)
        {
            // The file is read only after the tool has exited. If that takes more than 30 seconds,
            // the wait is cancelled with an exception.
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await counters.WaitForExitAsync(wait.Token);
            // Adds up the last field of each line that names the counter, so each value is taken
            // as the bytes of one interval and not as a running total.
            allocated = File.ReadLines(csv).Where(l => l.Contains("total_allocated", StringComparison.Ordinal))
                .Sum(l => double.Parse(l[(l.LastIndexOf(',') + 1)..], CultureInfo.InvariantCulture));
            File.Delete(csv);
        }
        return (cpu, allocated);
    }

    /// <summary>The server's CPU while nothing is asked of it (its timers, its idle workers).</summary>
    public static async Task IdleAsync(LoadOptions options, TimeSpan span)
    {
        if (options.ServerPid <= 0)
            return;
        await Task.Delay(TimeSpan.FromSeconds(2)); // the workers of the registrations go idle
        var before = Cpu(options.ServerPid);
        await Task.Delay(span);
        // A tick of 1/100 s is 10 ms: 5 ticks in a span of 10 seconds are 50 ms, or 0.5% of a
        // core.
        var cpu = (Cpu(options.ServerPid) - before) * 10.0; // ms
        // The kernel keeps one directory here for each thread of the process.
        var threads = Directory.GetDirectories($"/proc/{options.ServerPid}/task").Length;
        Console.WriteLine($"server idle for {span.TotalSeconds:0} s: {cpu:0} ms of CPU ({cpu / span.TotalMilliseconds:P1} of a core), {threads} threads");
    }

    /// <summary>
    /// User and system time of the whole process since it started, in clock ticks, so callers
    /// subtract two readings. The command name stands in parentheses and may contain spaces, so the
    /// line is cut after it. What follows starts at the third field of the line, which puts the
    /// 14th and 15th at indexes 11 and 12.
    /// </summary>
    private static long Cpu(int pid)
    {
        var fields = File.ReadAllText($"/proc/{pid}/stat").Split(')')[1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture); // utime, stime
    }
}
