/*
 * Checks that a server process killed under load loses no post it had already answered. Sixteen
 * players post in parallel, sorting their posts into answered and unanswered, until enough have
 * been answered and the process is killed. A second process then starts on the same database and
 * port, and the stored rows are compared with the answered ones. Finally the unanswered posts are
 * sent again and the totals in the database are checked against each other.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Reflection;
using HoopHop.Contracts;
using HoopHop.Server.Tests.Infrastructure;

namespace HoopHop.Server.Tests;

/// <summary>The server as its own process, killed with SIGKILL in the middle of a stream of posts.</summary>
public sealed class KillTests
{
    [SystemFact(DebianPackage.Postgresql)]
    public async Task Every_post_answered_2xx_before_a_kill_is_in_the_database_after_the_restart()
    {
        var connection = await (await PostgresCluster.GetAsync()).CreateDatabaseAsync();
        // Both processes listen on this one port, so the players' HttpClient reaches the second
        // server without being rebuilt.
        var port = PostgresCluster.FreePort();
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(20) };

        using var first = await ServerProcess.StartAsync(connection, port, http);
        var players = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => TestPlayer.RegisterAsync(http)));
        var answered = new ConcurrentBag<(Guid Player, Guid Post, long Score)>();
        var unanswered = new ConcurrentBag<(TestPlayer Player, Guid Post, long Score)>();
        using var enough = new SemaphoreSlim(0);

        var posting = players.Select(player => Task.Run(async () =>
        {
            for (var i = 0; i < 100_000; i++)
            {
                // The score goes up by one every ten posts: posts 0 to 9 send 0, posts 10 to 19
                // send 1. The load thus mixes posts that raise the player's best with posts that
                // only repeat it.
                var (post, score) = (Guid.NewGuid(), (long)(i / 10));
                try
                {
                    var response = await player.PostScoreRawAsync(score, post);
                    await Expect.StatusAsync(response, HttpStatusCode.OK);
                    answered.Add((player.Id, post, score));
                    if (answered.Count == 600)
                        enough.Release();
                }
                catch (HttpRequestException)
                {
                    unanswered.Add((player, post, score)); // cut off by the kill: may or may not have been stored
                    return;
                }
            }
        })).ToArray();

        Assert.True(await enough.WaitAsync(TimeSpan.FromSeconds(60)), "the posts did not get going");
        first.Kill(); // SIGKILL, mid-stream
        // Each player's loop stops at its first broken request, so this wait ends only when both
        // bags have stopped changing.
        await Task.WhenAll(posting).WaitAsync(TimeSpan.FromSeconds(60));
        // Shows that the kill really cut requests off. Without one, the run would say nothing
        // about posts in flight.
        Assert.NotEmpty(unanswered);

        using var second = await ServerProcess.StartAsync(connection, port, http);
        var stored = new HashSet<(Guid, Guid, long)>();
        await using (var db = Npgsql.NpgsqlDataSource.Create(connection))
        await using (var command = db.CreateCommand("select player_id, post_id, score from score_posts"))
        await using (var reader = await command.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
                stored.Add((reader.GetGuid(0), reader.GetGuid(1), reader.GetInt64(2)));
        }
        // Compares player, post id and score together, so a post stored with another score counts
        // as lost too.
        var lost = answered.Where(a => !stored.Contains(a)).ToArray();
        Assert.True(lost.Length == 0, $"{lost.Length} of {answered.Count} answered posts are missing");

        // The game sends an unanswered post again with the same id: it counts once, whichever side of the kill it landed on.
        foreach (var (player, post, score) in unanswered)
        {
            player.Token = await TestPlayer.SignInAsync(http, player.Id, player.Secret);
            var again = await player.PostScoreRawAsync(score, post);
            await Expect.StatusAsync(again, HttpStatusCode.OK);
        }
        await using var check = Npgsql.NpgsqlDataSource.Create(connection);
        // Three conditions in one query: the number of posts is the expected one, no best for
        // period 0 differs from the highest score that player posted, and the player counts per
        // score add up to the number of bests.
        await using var consistent = check.CreateCommand(
            """
            select (select count(*) from score_posts) = $1
               and not exists (select 1 from best_scores b
                               where b.period = 0 and b.score <> (select max(score) from score_posts s where s.player_id = b.player_id))
               and (select sum(players) from score_counts where period = 0) = (select count(*) from best_scores where period = 0)
            """);
        // The rows read before the resend, plus the unanswered posts that were not among them.
        // With 610 rows stored and 16 posts unanswered, 5 of them stored after all, the table must
        // hold 610 + 11 = 621 rows.
        consistent.Parameters.Add(new() { Value = (long)(stored.Count + unanswered.Count(u => !stored.Any(s => s.Item2 == u.Post))) });
        Assert.True((bool)(await consistent.ExecuteScalarAsync())!, "bests, counts and posts disagree after the restart");
    }
}
