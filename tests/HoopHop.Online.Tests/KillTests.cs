/*
 * Kills a process at the worst moment and counts rows in the server's database to show that no
 * post was lost or stored twice. The first test kills a child game that queued posts while no
 * server was listening, then opens a new game on the same folder; the second kills the server and
 * starts another on the same database and port. Both rely on the address staying the same across
 * the restart, so the port is chosen first.
 */
using System.Diagnostics;
using System.Reflection;
using HoopHop.Online.Files;
using HoopHop.Server.Testing;
using Microsoft.Extensions.Time.Testing;
using HoopHop.Testing;

namespace HoopHop.Online.Tests;

/// <summary>The game or the server killed with SIGKILL while posts are on their way: every post arrives, once.</summary>
public sealed class KillTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("hoophop-online-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [SystemFact(DebianPackage.Postgresql)]
    public async Task Posts_queued_by_a_game_killed_while_the_server_was_down_arrive_once_after_the_next_start()
    {
        // Nothing listens on this port until the child is dead, so its posts can only reach the
        // queue file.
        int port = PostgresCluster.FreePort();
        var address = new Uri($"http://127.0.0.1:{port}/");
        const int Posts = 5;
        // The child program's path is read from this assembly's metadata; Single throws if the
        // entry is missing.
        var child = typeof(KillTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "KillChild").Value!;
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            ArgumentList = { child, address.AbsoluteUri, folder, Posts.ToString(System.Globalization.CultureInfo.InvariantCulture) },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using (var game = Process.Start(start)!)
        {
            // The kill must wait for this line, or the child could die before its posts are
            // queued.
            var said = await game.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Equal("queued", said);
            game.Kill();   // SIGKILL
            await game.WaitForExitAsync();
        }

        // Each post rises by one level: the server's clock moves a minute at every look.
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow) { AutoAdvanceAmount = TimeSpan.FromMinutes(1) };
        await using var server = await TestServer.StartAsync(time: clock, port: port);
        using var again = new OnlineGame(address, folder);
        again.WaitUntilSent();
        Assert.Equal(Posts, await server.ScalarAsync<long>("select count(distinct post_id) from score_posts"));
        // With the distinct count above, this rules out both faults: a lost post would give 4 ids,
        // and one stored twice would give 6 rows for 5 ids.
        Assert.Equal(Posts, await server.ScalarAsync<long>("select count(*) from score_posts"));
        Assert.Equal(Posts, await server.ScalarAsync<long>("select max(score) from score_posts"));
        Assert.DoesNotContain("\"score\"", File.ReadAllText(Path.Combine(folder, ClientFiles.Queue)), StringComparison.Ordinal);
    }

    [SystemFact(DebianPackage.Postgresql)]
    public async Task A_server_killed_during_a_stream_of_posts_gets_every_post_once_after_its_restart_and_the_push_stream_comes_back()
    {
        var database = await (await PostgresCluster.GetAsync()).CreateDatabaseAsync();
        int port = PostgresCluster.FreePort();
        var address = new Uri($"http://127.0.0.1:{port}/");
        using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(20) };
        const int Posts = 200;

        var first = await ServerProcess.StartAsync(database, port, http);
        using var game = new OnlineGame(address, folder);
        Assert.True(game.SignIn());
        Pump.Until(() => game.Push.IsStreaming, "the push stream");
        for (int i = 0; i < Posts; i++) game.Post(1);
        // Waits until fewer than 150 of the 200 are pending, so the kill lands with some posts
        // stored and others still to go.
        Pump.Until(() => game.Services.PendingPosts < Posts * 3 / 4, "some posts to go");
        first.Kill();   // SIGKILL, mid-stream
        first.Dispose();
        Pump.For(0.3);
        // Guards the test itself: with an empty queue the restart would prove nothing.
        Assert.True(game.Services.PendingPosts > 0, "the posts all went before the kill");

        // The same database keeps what the first process stored, so a post sent again can be
        // matched with its earlier copy.
        using var second = await ServerProcess.StartAsync(database, port, http);
        game.WaitUntilSent();
        await using var db = Npgsql.NpgsqlDataSource.Create(database);
        await using var count = db.CreateCommand("select count(*), count(distinct post_id) from score_posts where player_id = $1");
        count.Parameters.Add(new() { Value = game.Services.PlayerId!.Value });
        await using (var reader = await count.ExecuteReaderAsync())
        {
            Assert.True(await reader.ReadAsync());
            Assert.Equal((Posts, Posts), (reader.GetInt64(0), reader.GetInt64(1)));
        }

        // The message is sent only once the stream is back, so it must come over the new
        // connection.
        Pump.Until(() => game.Push.IsStreaming, "the push stream to come back");
        await OperatorMessages.SendAsync(http, "HoopHop", "after the restart");
        Pump.Until(() => game.Messages.Count == 1, "the message");
        Assert.Equal(["HoopHop: after the restart"], game.Messages);
    }
}
