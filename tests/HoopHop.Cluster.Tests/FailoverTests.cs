/*
 * Drives a running cluster through HTTP and checks what its players see when the database side
 * fails or falls behind. The tests share the one cluster of ClusterFixture and run one after
 * another, so a test that stops or slows a node puts it back before it ends. Traffic goes through
 * the balancer, or straight to one server where the test is about the servers themselves. The
 * helpers at the end post a score, ask or command one database node directly, and poll until a
 * condition holds.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using HoopHop.ClusterDrill;
using HoopHop.Contracts;
using Npgsql;

namespace HoopHop.Cluster.Tests;

/// <summary>The failover drill's checks on a real cluster: the primary killed under load, reads on standbys, pushes across servers.</summary>
public sealed class FailoverTests(ClusterFixture fixture) : IClassFixture<ClusterFixture>
{
    private LocalCluster Cluster => fixture.Cluster;

    [SystemFact(DebianPackage.Postgresql, DebianPackage.Patroni, DebianPackage.EtcdServer, DebianPackage.Haproxy)]
    public async Task A_primary_killed_under_posts_loses_no_acknowledged_post_and_answers_503_with_Retry_After_until_a_standby_takes_over()
    {
        // Eight players post for the whole test; the two minutes and 200,000 posts are upper
        // bounds, since the load is stopped by hand once a new primary takes posts.
        var players = await Checks.RegisterAsync(fixture.Http, 8);
        using var load = new PostLoad(players, TimeSpan.FromMinutes(2), maxPosts: 200_000);
        var running = load.RunAsync();
        // The kill must land amid real traffic, so it waits for 200 acknowledged posts first.
        await WaitUntilAsync(() => load.Acknowledged.Count() >= 200, TimeSpan.FromSeconds(30), "the posts did not get going");

        var old = Cluster.Leader()!;
        // Read on the load's own clock, the one behind SentAt, and before the kill, so no post
        // sent after the kill is missed below.
        var killedAt = load.Clock.Elapsed;
        Cluster.Node("kill", old);
        var (leader, _) = Cluster.WaitForLeader(old, TimeSpan.FromSeconds(60));
        // The extra second keeps a post that was already on its way at the kill from passing for
        // one the new primary took.
        await WaitUntilAsync(() => load.Acknowledged.Any(a => a.SentAt > killedAt + TimeSpan.FromSeconds(1)), TimeSpan.FromSeconds(60),
            "no post was taken after the kill: the servers did not find the new primary");
        load.Stop();
        // Awaiting the run also brings out an exception thrown inside the load.
        await running.WaitAsync(TimeSpan.FromSeconds(30));

        var afterKill = load.Answers.Where(a => a.SentAt >= killedAt).ToList();
        Assert.Contains(afterKill, a => a.Status == 503);
        Assert.All(afterKill.Where(a => a.Status == 503), a => Assert.True(a.RetryAfter, "a 503 without Retry-After"));
        // Covers the whole run, before the kill too: a 2xx or a 503 passes, a 500 fails, and the
        // Select puts the offending codes in the failure message.
        Assert.Empty(load.Answers.Where(a => a.Status is not 503 and not (>= 200 and < 300)).Select(a => a.Status));
        var stored = await Checks.StoredAsync(Cluster, load.Acknowledged);
        Assert.True(stored.Sound, $"on the new primary {leader}: {stored}");

        Cluster.Node("start", old);
        await Cluster.WaitForHealthyAsync(TimeSpan.FromSeconds(120)); // back as a standby, for the next test
    }

    [SystemFact(DebianPackage.Postgresql, DebianPackage.Patroni, DebianPackage.EtcdServer, DebianPackage.Haproxy)]
    public async Task Board_reads_come_from_a_standby_and_not_from_one_that_lags_too_far()
    {
        var player = (await Checks.RegisterAsync(fixture.Http, 1))[0];
        Assert.Equal(1, (await PostAsync(player, 1)).Best);
        // Nodes are named pg1 to pg3, so with pg2 as leader this gives 1 and 3.
        var standbys = Enumerable.Range(1, 3).Where(n => "pg" + n != Cluster.Leader()).ToArray();
        // Both standbys must hold the first score before replay stops, or the stale read below
        // would find no row instead of 1. A row not there yet reads as null, which is not 1, so
        // the wait goes on.
        foreach (var node in standbys)
            await WaitUntilAsync(() => BestOnAsync(node, player.Id).Result == 1, TimeSpan.FromSeconds(10), $"pg{node} did not replay the post");

        // A paused standby stops applying changes, so it keeps answering with score 1 while its
        // lag grows.
        foreach (var node in standbys)
            await ExecuteAsync(node, "select pg_wal_replay_pause()");
        try
        {
            // The player's own new best comes from the post's answer, not from a standby.
            Assert.Equal(2, (await PostAsync(player, 2)).Best);
            // Standbys have not replayed it but are well within four seconds: the board is read there.
            Assert.Equal(1, (await player.AroundMeAsync()).Me!.Score);

            // Past four seconds behind, neither standby is read from: the primary answers.
            await Task.Delay(TimeSpan.FromSeconds(5));
            // Five seconds is past the fixture's four-second limit, so the answer has to be the
            // primary's 2.
            Assert.Equal(2, (await player.AroundMeAsync()).Me!.Score);
        }
        finally
        {
            // Runs after a failed assertion too; otherwise the shared cluster's standbys would
            // stay frozen for the tests that follow.
            foreach (var node in standbys)
                await ExecuteAsync(node, "select pg_wal_replay_resume()");
        }
    }

    [SystemFact(DebianPackage.Postgresql, DebianPackage.Patroni, DebianPackage.EtcdServer, DebianPackage.Haproxy)]
    public async Task A_push_sent_through_one_server_reaches_a_stream_on_the_other_once()
    {
        // Both clients go round the balancer, which could otherwise send the stream and the pushes
        // to the same server and prove nothing.
        using var onSecond = Checks.Client(new Uri(Cluster.ServerUrl(2)));
        using var onFirst = Checks.Client(new Uri(Cluster.ServerUrl(1)));
        var player = (await Checks.RegisterAsync(onSecond, 1))[0];
        using var stream = new PushWatcher(player, await player.RegisterPushAsync(), TimeSpan.FromSeconds(60));
        var watching = stream.RunAsync();
        await Task.Delay(500); // the stream opens

        var sent = new List<long>();
        for (var i = 0; i < 3; i++)
            sent.Add(await Checks.SendPushAsync(onFirst, Cluster.Secret("operator"), $"across {i}") ?? throw new InvalidOperationException("the push was refused"));
        await WaitUntilAsync(() => sent.All(stream.Received.Contains), TimeSpan.FromSeconds(15), "the pushes did not reach the other server's stream");
        await Task.Delay(500); // time for a second copy to show, if there were one
        stream.Stop();
        await watching.WaitAsync(TimeSpan.FromSeconds(10));

        // Compares order and number at once: ids 5, 6, 7 received as 5, 6, 6, 7 or as 6, 5, 7
        // would fail. Pushes not sent here are left out.
        Assert.Equal(sent, stream.Received.Where(sent.Contains));
    }

    private static async Task<PostScoreResponse> PostAsync(Player player, long score)
    {
        using var response = await player.PostScoreAsync(Guid.NewGuid(), score, CancellationToken.None);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync(ContractsJsonContext.Default.PostScoreResponse))!;
    }

    /// <summary>
    /// Asks the given node itself, past the servers and their choice of standby. Gives null when
    /// the player has no row; the cast needs the column to arrive as a 64-bit integer.
    /// </summary>
    private async Task<long?> BestOnAsync(int node, Guid player)
    {
        await using var connection = new NpgsqlConnection(Cluster.AdminConnection(node));
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("select score from best_scores where player_id = $1 and period = 0", connection);
        command.Parameters.Add(new NpgsqlParameter { Value = player });
        return (long?)await command.ExecuteScalarAsync();
    }

    private async Task ExecuteAsync(int node, string sql)
    {
        await using var connection = new NpgsqlConnection(Cluster.AdminConnection(node));
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Checks every 100 ms and fails with the given message once patience has run out. The
    /// condition is tried before the clock, so one that comes true during the last pause still
    /// passes.
    /// </summary>
    private static async Task WaitUntilAsync(Func<bool> condition, TimeSpan patience, string failure)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < patience, failure);
            await Task.Delay(100); // the cluster gives no event to wait on
        }
    }
}
