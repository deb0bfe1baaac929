/*
 * Measures what daily runs cost to post and verify, and records replay files to measure with. The
 * arguments are parsed once into an Options, and the first job that matches runs and gives the
 * exit code: recording, then timing one verifier process, then loading a server. The load path
 * signs its players in, posts in parallel, and starts polling for decisions only after the last
 * post is answered; its workers share arrays in which each index has a single writer. File names
 * tie recorder and load path together: the recorder puts the score after the last underscore,
 * where the load path reads it back.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using HoopHop.Contracts;
using HoopHop.Contracts.Daily;

// The daily board's figures, in two parts (bench/daily-load.sh runs both):
//   --server URL --posts N --players P --concurrency C [--fake-replays yes]
//       posts N daily runs from P players, C at a time, then waits until every one is decided:
//       the posts' answer times and the verified posts per second the server sustained.
//       (--decide no: only posts them.) The replays are fake ones (for the test's stand-in verifier) unless --replays DIR gives files.
//   --verifier PATH --replays DIR [--repeat K]
//       replays every file of DIR ten times in one verifier process, then K times more, measured: per file its
//       throws, frames, and CPU milliseconds (the verifier's own figure and the process's CPU).
//   --make-replays DIR --day yyyy-MM-dd --throws 10,50,200 [--copies K]
//       records daily runs of that many throws (aimed at the next basket each time) with the game's
//       headless code, K copies of each (the same run in other bytes), as DIR/T-throws-COPY_SCORE.replay.
// Everything goes to loopback or to the verifier process; every loop is bounded in count.
var options = Options.Parse(args);
// The order decides when several options are given: --make-replays wins over --verifier, and a run
// with neither goes to the server load. --replays does not choose a job, since both the verifier
// and the load path read it.
if (options.MakeReplays is not null)
    return ReplayMaker.Run(options);
if (options.Verifier is not null)
    return await VerifierCost.RunAsync(options);
return await Throughput.RunAsync(options);

/// <summary>
/// Server, Verifier, Replays, MakeReplays and Day stay null when not given, and each job decides
/// whether that means a default, another source or an error; the other values get their defaults in
/// Parse.
/// </summary>
internal sealed record Options(string? Server, string? Verifier, string? Replays, int Posts, int Players, int Concurrency, int Repeat, bool Decide,
    string? MakeReplays, string? Day, string Throws, int Copies)
{
    public static Options Parse(string[] args)
    {
        // Takes the argument after the first occurrence of the name, so "--posts 500" gives "500".
        // A name that is absent, or is the last argument with nothing after it, gives null.
        string? Get(string name) => Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        // The fallback covers only a missing value; text that is not a whole number throws from
        // int.Parse and ends the run.
        int Number(string name, int fallback) => Get(name) is { } text ? int.Parse(text, CultureInfo.InvariantCulture) : fallback;
        return new Options(Get("--server"), Get("--verifier"), Get("--replays"), Number("--posts", 2000), Number("--players", 200),
            Number("--concurrency", 32), Number("--repeat", 5), Get("--decide") != "no",
            Get("--make-replays"), Get("--day"), Get("--throws") ?? "10,50,200", Number("--copies", 1));
    }
}

internal static class Throughput
{
    public static async Task<int> RunAsync(Options options)
    {
        using var http = new HttpClient { BaseAddress = new Uri(options.Server ?? "http://127.0.0.1:5080"), Timeout = TimeSpan.FromSeconds(60) };
        // The day comes from the server, not from this machine's clock, so the posts carry the day
        // the server itself calls today.
        var today = (await http.GetFromJsonAsync(Routes.DailyToday, ContractsJsonContext.Default.DailyTodayResponse))!;
        var players = new (Guid Id, string Token)[options.Players];
        // Accounts and sessions are made before the clock starts, so their cost stays out of the
        // figures. Each worker writes only slot i, so the array needs no lock.
        await Parallel.ForAsync(0, options.Players, new ParallelOptions { MaxDegreeOfParallelism = options.Concurrency }, async (i, token) =>
        {
            var registered = (await (await http.PostAsync(Routes.Accounts, null, token)).EnsureSuccessStatusCode().Content.ReadFromJsonAsync(ContractsJsonContext.Default.RegisterResponse, token))!;
            var session = (await (await http.PostAsJsonAsync(Routes.Sessions, new SignInRequest(registered.PlayerId, registered.Secret), ContractsJsonContext.Default.SignInRequest, token))
                .EnsureSuccessStatusCode().Content.ReadFromJsonAsync(ContractsJsonContext.Default.SessionResponse, token))!;
            players[i] = (registered.PlayerId, session.Token);
        });

        // Ordinal order makes post i take the same file in every run over the same folder; an
        // empty array selects the fake replays.
        var files = options.Replays is { } folder ? Directory.GetFiles(folder).Order(StringComparer.Ordinal).ToArray() : [];
        var posts = new (int Player, Guid Post)[options.Posts];
        var answerMs = new double[options.Posts];
        var started = Stopwatch.GetTimestamp();
        await Parallel.ForAsync(0, options.Posts, new ParallelOptions { MaxDegreeOfParallelism = options.Concurrency }, async (i, token) =>
        {
            var (replay, score) = files.Length > 0
                ? (Convert.ToBase64String(await File.ReadAllBytesAsync(files[i % files.Length], token)), ScoreOf(files[i % files.Length]))
                : FakeReplay(today.Day, i);
            // Players take turns: with 200 of them, posts 0, 200 and 400 all belong to player 0.
            var player = i % players.Length;
            // Built once, outside the retry loop, so every attempt at this post carries the same
            // post id.
            var request = new DailyPostRequest(players[player].Id, Guid.NewGuid(), today.Day, score, replay);
            for (var attempt = 0; attempt < 100; attempt++)
            {
                // HttpClient refuses to send the same request message twice, so each attempt makes
                // its own around the shared request.
                using var message = new HttpRequestMessage(HttpMethod.Post, Routes.DailyPosts) { Content = JsonContent.Create(request, ContractsJsonContext.Default.DailyPostRequest) };
                message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", players[player].Token);
                var sent = Stopwatch.GetTimestamp();
                using var response = await http.SendAsync(message, token);
                // Overwritten on each attempt: what remains is the answer time of the last one,
                // without the waits between attempts.
                answerMs[i] = Stopwatch.GetElapsedTime(sent).TotalMilliseconds;
                if (response.StatusCode == HttpStatusCode.ServiceUnavailable)
                {
                    // Delta is null when the header is missing or holds a date instead of seconds;
                    // the wait is then one second.
                    await Task.Delay(response.Headers.RetryAfter?.Delta ?? TimeSpan.FromSeconds(1), token); // the queue is full: as the game does
                    continue;
                }
                // Anything but 202 or 503 throws, which ends the whole parallel run, so no figures
                // are printed for a partly failed load.
                if (response.StatusCode != HttpStatusCode.Accepted)
                    throw new InvalidOperationException($"post {i}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync(token)}");
                break;
            }
            posts[i] = (player, request.PostId);
        });
        var posted = Stopwatch.GetElapsedTime(started);
        // Sorting in place breaks the link between index and post; from here on the array serves
        // only the percentiles.
        Array.Sort(answerMs);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"posts: {options.Posts} from {options.Players} players, {options.Concurrency} at a time, {(files.Length > 0 ? files.Length + " replay files" : "fake replays")}"));
        // Percentiles are read by position: of 2000 sorted times, p50 is index 1000 and p99 index
        // 1980; of 10, p99 is index 9, the slowest.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"posted in {posted.TotalSeconds:0.00} s ({options.Posts / posted.TotalSeconds:0} a second), answer p50 {answerMs[answerMs.Length / 2]:0.0} ms, p99 {answerMs[(int)(answerMs.Length * 0.99)]:0.0} ms"));
        if (!options.Decide)
            return 0;

        // Each post's standing until it is decided; bounded by a deadline.
        var deadline = DateTime.UtcNow.AddMinutes(30);
        var verified = 0;
        var refused = new Dictionary<string, int>();
        // Asking post by post in order does not distort the total: a later post that was decided
        // meanwhile costs just one request when its turn comes.
        foreach (var (player, post) in posts)
        {
            while (true)
            {
                using var message = new HttpRequestMessage(HttpMethod.Get, Routes.DailyPost(post));
                message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", players[player].Token);
                using var response = await http.SendAsync(message);
                var standing = (await response.EnsureSuccessStatusCode().Content.ReadFromJsonAsync(ContractsJsonContext.Default.DailyPostResponse))!;
                if (standing.Status == DailyPostStatus.Verified)
                    verified++;
                else if (standing.Status == DailyPostStatus.Refused)
                    refused[standing.Reason ?? "?"] = refused.GetValueOrDefault(standing.Reason ?? "?") + 1;
                if (standing.Status != DailyPostStatus.Pending)
                    break;
                // The deadline is one for all posts together, and is looked at only after an
                // answer that is still pending.
                if (DateTime.UtcNow > deadline)
                    throw new TimeoutException("posts still pending after 30 minutes");
                await Task.Delay(20);
            }
        }
        // Counted from the first post, not from the end of posting, so the rate below covers
        // posting and verifying together, up to one 20 ms poll late.
        var decided = Stopwatch.GetElapsedTime(started);

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"all decided after {decided.TotalSeconds:0.00} s: {verified} verified, refused {(refused.Count == 0 ? "none" : string.Join(", ", refused.Select(r => $"{r.Value} {r.Key}")))}; {options.Posts / decided.TotalSeconds:0.0} decided posts a second"));
        // A single refused post makes the exit code 1, so a calling script sees the failure.
        return verified == options.Posts ? 0 : 1;
    }

    private static (string Replay, long Score) FakeReplay(string day, int i)
    {
        // Scores run from 10 to 509 and start over: post 499 gets 509, post 500 gets 10 again. The
        // same number goes into the text and into the claimed score, and the new Guid keeps the
        // bytes of every replay different.
        var score = 10L + i % 500;
        return (Convert.ToBase64String(Encoding.UTF8.GetBytes($"day={day} score={score} throws=50 frames=3000 act=ok id=bench{i}-{Guid.NewGuid():N} end")), score);
    }

    // A replay file names the score it reaches: anything_SCORE.replay
    private static long ScoreOf(string file) =>
        long.Parse(Path.GetFileNameWithoutExtension(file).Split('_')[^1], CultureInfo.InvariantCulture);
}

internal static class VerifierCost
{
    public static async Task<int> RunAsync(Options options)
    {
        var path = Path.GetFullPath(options.Verifier!);
        // A .dll cannot be started by itself, so dotnet is started with the path as its first
        // argument; any other path is run directly.
        var start = new ProcessStartInfo(path.EndsWith(".dll", StringComparison.Ordinal) ? "dotnet" : path)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (path.EndsWith(".dll", StringComparison.Ordinal))
            start.ArgumentList.Add(path);
        using var verifier = Process.Start(start)!;
        var files = Directory.GetFiles(options.Replays ?? throw new ArgumentException("--replays DIR is needed")).Order(StringComparer.Ordinal).ToArray();
        // Files are read and encoded before the first question, so the measured loop does no file
        // reading or encoding.
        var requests = files.Select(f => JsonSerializer.Serialize(new VerifyRequest(Convert.ToBase64String(File.ReadAllBytes(f)), 10_000_000), ContractsJsonContext.Default.VerifyRequest)).ToArray();
        // A verifier that has served a while, as the server's do: every file replayed ten times before any is measured.
        for (var round = 0; round < 10; round++)
        {
            foreach (var request in requests)
                await AskAsync(verifier, request);
        }
        Console.WriteLine("file\tthrows\tframes\tscore\tverifier CPU ms (median of its own figure)\tprocess CPU ms (median)");
        for (var f = 0; f < files.Length; f++)
        {
            var own = new List<double>();
            var process = new List<double>();
            VerifyResult? result = null;
            for (var i = 0; i < options.Repeat; i++)
            {
                // Process caches its figures; without a Refresh before each reading, the
                // difference could come from stale values.
                verifier.Refresh();
                var before = verifier.TotalProcessorTime;
                result = await AskAsync(verifier, requests[f]);
                verifier.Refresh();
                own.Add(result.CpuMilliseconds);
                // The whole process's CPU during this one question, so it can include work beside
                // the replay, which the verifier's own figure is printed next to.
                process.Add((verifier.TotalProcessorTime - before).TotalMilliseconds);
            }
            // Needs at least one repeat, since result is set only inside the loop. Score and
            // frames come from the last repeat, the CPU figures from the medians of all.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{Path.GetFileName(files[f])}\t{result!.Throws}\t{result.Frames}\t{(result.Ok ? result.Score.ToString(CultureInfo.InvariantCulture) : "refused " + result.Reason)}\t{Median(own):0.0}\t{Median(process):0.0}"));
        }
        // End of input tells the verifier that no more requests come; if it has not exited ten
        // seconds later, WaitAsync throws a TimeoutException.
        verifier.StandardInput.Close();
        await verifier.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
        return 0;
    }

    /// <summary>
    /// One request line out, one result line back. Waiting for the answer before the next request
    /// pairs each result with its question and keeps two replays from overlapping in the CPU
    /// figures.
    /// </summary>
    private static async Task<VerifyResult> AskAsync(Process verifier, string request)
    {
        await verifier.StandardInput.WriteLineAsync(request);
        await verifier.StandardInput.FlushAsync();
        var line = await verifier.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException("the verifier closed its output");
        return JsonSerializer.Deserialize(line, ContractsJsonContext.Default.VerifyResult)!;
    }

    private static double Median(List<double> values)
    {
        // Sorts the caller's list in place. With an even count the upper middle value is taken,
        // not an average: of 4 values, index 2. An empty list gives 0.
        values.Sort();
        return values.Count == 0 ? 0 : values[values.Count / 2];
    }
}

internal static class ReplayMaker
{
    public static int Run(Options options)
    {
        var day = DateOnly.ParseExact(options.Day ?? throw new ArgumentException("--day yyyy-MM-dd is needed"), "yyyy-MM-dd", CultureInfo.InvariantCulture);
        Directory.CreateDirectory(options.MakeReplays!);
        // Each count is parsed when its turn comes, so a bad entry late in the list throws after
        // the earlier ones have been written.
        foreach (var throws in options.Throws.Split(',').Select(t => int.Parse(t, CultureInfo.InvariantCulture)))
        {
            for (var copy = 0; copy < options.Copies; copy++)
            {
                // The idle frames set the copies apart: copy 0 has 1, copy 1 has 2, so the same
                // throws give different bytes.
                var run = HoopHop.Server.Testing.DailyRuns.Record(day, throws, idleFrames: 1 + copy);
                // The score must stay last, after the only underscore, because ScoreOf parses that
                // part: 10 throws, copy 3, score 42 gives 010-throws-0003_42.replay. The zero
                // padding makes ordinal order follow the numbers up to 999 throws.
                var name = string.Create(CultureInfo.InvariantCulture, $"{throws:000}-throws-{copy:0000}_{run.Score}.replay");
                File.WriteAllBytes(Path.Combine(options.MakeReplays!, name), run.Replay);
                if (copy == 0)
                {
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{throws} throws asked: {run.Throws} made, score {run.Score}, {run.Frames} frames, {run.Replay.Length} bytes"));
                }
            }
        }
        return 0;
    }
}
