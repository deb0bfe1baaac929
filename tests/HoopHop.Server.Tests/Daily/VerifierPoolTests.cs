/*
 * Runs daily posts through real servers backed by PostgreSQL and checks what becomes of them when
 * verifiers hang, crash, cannot start or are absent. The replay text itself carries the behaviour
 * wanted of the verifier, through the act and extra arguments. Tests post through TestPlayer, then
 * read the outcome through its standing calls, the log or the database. Starting a server with no
 * verifiers freezes its queue, which lets a test look at pending posts without a race.
 */
using System.Net;
using HoopHop.Contracts;
using HoopHop.Contracts.Daily;
using HoopHop.Server.Tests.Infrastructure;

namespace HoopHop.Server.Tests.Daily;

/// <summary>Verification off the request path: a bounded queue, verifiers that hang or die, and pending posts taken up by any server.</summary>
public sealed class VerifierPoolTests
{
    /// <summary>
    /// With a single verifier the hung run blocks the one behind it, so the second post can only be
    /// decided once the first verifier has been killed and replaced. Both posts are queued before
    /// either is awaited.
    /// </summary>
    [SystemFact(DebianPackage.Postgresql)]
    public async Task A_verifier_that_hangs_is_killed_the_post_refused_and_the_next_run_checked_by_a_new_one()
    {
        await using var server = await DailyServer.StartAsync(verifiers: 1);
        var me = await TestPlayer.RegisterAsync(server.Http);

        var hung = await me.PostPendingAsync(120, DailyServer.Replay(120, act: "hang"));
        var next = await me.PostPendingAsync(80, DailyServer.Replay(80));
        Assert.Equal((DailyPostStatus.Refused, Reasons.ReplayTimedOut), await StatusAsync(me, hung));
        Assert.Equal((DailyPostStatus.Verified, (string?)null), await StatusAsync(me, next));
        Assert.Contains(server.Logs.Lines, l => l.Contains("ran past 3000 ms on a replay and was killed", StringComparison.Ordinal));
    }

    [SystemFact(DebianPackage.Postgresql)]
    public async Task A_verifier_that_dies_is_started_again_and_a_run_it_always_dies_on_is_refused()
    {
        await using var server = await DailyServer.StartAsync(verifiers: 1);
        var me = await TestPlayer.RegisterAsync(server.Http);
        // The path is new for each run and lies outside the verifier process, so a trace of the
        // first crash can outlive it. File.Delete in the finally block does nothing if the marker
        // was never written.
        var marker = Path.Combine(Path.GetTempPath(), "hoophop-crash-once-" + Guid.NewGuid().ToString("N"));
        try
        {
            var once = await me.PostPendingAsync(70, DailyServer.Replay(70, act: "crash-once=" + marker));
            Assert.Equal((DailyPostStatus.Verified, (string?)null), await StatusAsync(me, once));

            var always = await me.PostPendingAsync(90, DailyServer.Replay(90, act: "crash"));
            Assert.Equal((DailyPostStatus.Refused, Reasons.ReplayMalformed), await StatusAsync(me, always));
            Assert.Equal(4, await server.ScalarAsync<short>("select attempts from daily_posts where post_id = $1", always)); // three tries, then refused
            // The refused run claims 90, more than the verified 70, so it would head the list if
            // refused posts were counted.
            Assert.Equal([70L], (await me.DailyTopAsync()).Entries.Select(e => e.Score));
        }
        finally
        {
            File.Delete(marker);
        }
    }

    [SystemFact(DebianPackage.Postgresql)]
    public async Task A_verifier_that_cannot_start_leaves_posts_pending_instead_of_refusing_them()
    {
        var broken = Path.Combine(Path.GetTempPath(), "hoophop-broken-verifier-" + Guid.NewGuid().ToString("N"));
        await File.WriteAllTextAsync(broken, "#!/bin/sh\nexit 1\n");
        // A newly written file has no execute permission on Unix, and the script must be startable
        // so that it fails by exiting with 1. SetUnixFileMode throws on Windows, hence the check.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(broken, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        try
        {
            // Declared inside the try block so that the server is disposed before the finally
            // block deletes the script it keeps trying to start.
            await using var server = await DailyServer.StartAsync(verifiers: 1, settings: new Dictionary<string, string?> { ["Daily:VerifierPath"] = broken });
            var me = await TestPlayer.RegisterAsync(server.Http);
            var post = await me.PostPendingAsync(50, DailyServer.Replay(50));
            var deadline = DateTime.UtcNow.AddSeconds(10);
            // The log line proves that the verifier was tried at least once. Without this wait the
            // post could be pending merely because nothing had happened yet.
            while (!server.Logs.Lines.Any(l => l.Contains("cannot be used", StringComparison.Ordinal)))
            {
                Assert.True(DateTime.UtcNow < deadline, "the broken verifier was never tried");
                await Task.Delay(50);
            }
            await Task.Delay(1000); // a few more tries, backing off
            // StandingAsync is used here and not DecidedAsync, since this post is expected to stay
            // undecided.
            Assert.Equal(DailyPostStatus.Pending, (await me.StandingAsync(post)).Status);
            // A verifier that fails to start is not charged to the post. If it were, a faulty
            // installation would use up the tries and get honest runs refused.
            Assert.Equal(0, await server.ScalarAsync<short>("select attempts from daily_posts where post_id = $1", post));
        }
        finally
        {
            File.Delete(broken);
        }
    }

    [SystemFact(DebianPackage.Postgresql)]
    public async Task A_full_queue_answers_503_with_Retry_After_and_pending_runs_stay_off_the_board()
    {
        // No verifier drains the queue, so with a limit of 2 the posts of 10 and 20 fill it and
        // the post of 30 must be turned away.
        await using var server = await DailyServer.StartAsync(verifiers: 0, settings: new Dictionary<string, string?> { ["Daily:MaxQueued"] = "2" });
        var me = await TestPlayer.RegisterAsync(server.Http);
        await me.PostPendingAsync(10, DailyServer.Replay(10));
        await me.PostPendingAsync(20, DailyServer.Replay(20));

        var full = await me.PostDailyAsync(30, DailyServer.Replay(30));
        await Expect.ProblemAsync(full, HttpStatusCode.ServiceUnavailable, Reasons.Unavailable);
        Assert.True(full.Headers.RetryAfter?.Delta > TimeSpan.Zero);
        // Two rows mean that the third post was refused before being stored, so the player can
        // send it again later.
        Assert.Equal(2L, await server.ScalarAsync<long>("select count(*) from daily_posts"));
        Assert.Equal(0L, (await me.DailyTopAsync()).Size);
    }

    [SystemFact(DebianPackage.Postgresql)]
    public async Task Pending_runs_left_by_a_stopped_server_are_checked_by_the_next_and_each_run_once_by_servers_side_by_side()
    {
        // The database is made here and not by the server, because three servers in turn have to
        // share it.
        var connection = await (await PostgresCluster.GetAsync()).CreateDatabaseAsync();
        var log = Path.Combine(Path.GetTempPath(), "hoophop-verified-" + Guid.NewGuid().ToString("N"));
        try
        {
            var posts = new List<(TestPlayer Player, Guid Post, long Score)>();
            TestPlayer[] players;
            await using (var first = await DailyServer.StartAsync(connection, verifiers: 0))
            {
                players = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => TestPlayer.RegisterAsync(first.Http)));
                // The posts go round the four players: player 0 gets scores 0, 4 and 8, player 3
                // gets 3, 7 and 11. Each replay names the same log file, where the verifiers
                // record their work.
                for (var i = 0; i < 12; i++)
                    posts.Add((players[i % 4], await players[i % 4].PostPendingAsync(i, DailyServer.Replay(i, extra: "log=" + log)), i));
                await first.StopAsync();
            }

            await using var second = await DailyServer.StartAsync(connection, verifiers: 2);
            await using var third = await DailyServer.StartAsync(connection, verifiers: 2);
            for (var i = 12; i < 24; i++)
            {
                var player = players[i % 4];
                // The first server is gone and its HttpClient with it. The fresh token is also
                // stored on the old player object, because the first twelve entries of posts still
                // refer to it and are read with that token below.
                player.Token = await TestPlayer.SignInAsync(i % 2 == 0 ? second.Http : third.Http, player.Id, player.Secret);
                var onServer = new TestPlayer(i % 2 == 0 ? second.Http : third.Http, player.Id, player.Secret, player.Token);
                posts.Add((onServer, await onServer.PostPendingAsync(i, DailyServer.Replay(i, extra: "log=" + log)), i));
            }
            foreach (var (player, post, score) in posts)
            {
                // The second server is asked about posts sent to the third as well, so the
                // decision has to come from the shared database.
                var standing = await new TestPlayer(second.Http, player.Id, player.Secret, player.Token).DecidedAsync(post);
                Assert.Equal((DailyPostStatus.Verified, (long?)score), (standing.Status, standing.VerifiedScore));
            }
            var replayed = await File.ReadAllLinesAsync(log);
            // A run checked by two servers would push the count above 24, and the distinct count
            // shows that no run's line stands in for another's.
            Assert.Equal(24, replayed.Length);
            Assert.Equal(24, replayed.Distinct().Count());
            var reader = new TestPlayer(third.Http, players[0].Id, players[0].Secret, players[0].Token);
            Assert.Equal([23L, 22, 21, 20], (await reader.DailyTopAsync()).Entries.Select(e => e.Score)); // the best of each player
        }
        finally
        {
            File.Delete(log);
        }
    }

    /// <summary>
    /// Waits for the decision and returns status and reason as a tuple, so that a test compares
    /// both in one assertion. A verified post has a null reason.
    /// </summary>
    private static async Task<(string, string?)> StatusAsync(TestPlayer player, Guid post)
    {
        var standing = await player.DecidedAsync(post);
        return (standing.Status, standing.Reason);
    }
}
