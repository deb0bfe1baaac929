/*
 * Drives the game's online client against a started server with a real database, covering
 * registration, leaderboards, push messages and the queue of score posts. Each test starts its own
 * server and gives each OnlineGame a fresh folder, which carries the account across a Restart.
 * Client work finishes on background workers, so a check has to follow a Pump wait or a helper
 * that waits. Server time moves by Advance, and row counts read from the database show what the
 * server really stored.
 */
using System.Net.Http.Json;
using HoopHop.Contracts;
using HoopHop.Online.Files;
using HoopHop.Platform.Services;
using HoopHop.Server.Testing;
using Microsoft.Extensions.Time.Testing;
using HoopHop.Testing;

namespace HoopHop.Online.Tests;

/// <summary>The client against the real server and its database.</summary>
public sealed class OnlineServerTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test, so this holds one test's folders
    /// only.
    /// </summary>
    private readonly List<string> folders = [];

    private string NewFolder()
    {
        var folder = Directory.CreateTempSubdirectory("hoophop-online-").FullName;
        folders.Add(folder);
        return folder;
    }

    /// <summary>
    /// Runs after the test method has returned, when its using variables have closed the games that
    /// had files open here.
    /// </summary>
    public void Dispose()
    {
        foreach (var folder in folders) Directory.Delete(folder, recursive: true);
    }

    [SystemFact(DebianPackage.Postgresql)]
    public async Task Two_games_register_once_post_and_each_sees_the_other_on_every_tab_with_its_own_row_marked()
    {
        await using var server = await OnlineGame.QuickLevelsServerAsync();
        using var ann = new OnlineGame(server.BaseAddress, NewFolder());
        using var bob = new OnlineGame(server.BaseAddress, NewFolder());
        Assert.True(ann.SignIn());
        Assert.True(bob.SignIn());
        // Scores are weighed against the time a player has had, so new accounts need some server
        // time before they post.
        server.Time.Advance(TimeSpan.FromMinutes(1));
        var annId = ann.Services.PlayerId!.Value;
        Assert.NotEqual(annId, bob.Services.PlayerId);
        // Unix file modes can't be read on Windows, where the call throws.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(ClientFiles.Private, File.GetUnixFileMode(Path.Combine(ann.Folder, ClientFiles.Account)));

        Assert.True(ann.PostAndWait(5));
        Assert.True(bob.PostAndWait(3));
        Assert.True(bob.PostAndWait(3)); // the same score twice: both posts count, the best stays

        foreach (var period in Periods.All)
        {
            var board = ann.Board(period);
            Assert.Equal(LeaderboardViewState.Ready, board.State);
            Assert.Equal(2, board.Board!.Players);
            // Bob's two posts of 3 make one row, so the board has two players for three posts.
            Assert.Equal([(1, 5L, true), (2, 3L, false)], board.Board.Top.Select(r => (r.Rank, r.Score, r.IsLocalPlayer)));
            // The shown name ends in the last six of the id's 32 hex digits.
            Assert.Equal("Player " + annId.ToString("N")[^6..], board.Board.Top[0].Player);
            Assert.Equal([true, false], board.Board.AroundPlayer.Select(r => r.IsLocalPlayer));
        }
        Assert.Equal([(1, false), (2, true)], bob.Board().Board!.Top.Select(r => (r.Rank, r.IsLocalPlayer)));
        bob.CloseBoard();

        // The Scores button posts and opens the board at once: the board shows the post.
        server.Time.Advance(TimeSpan.FromMinutes(1));
        // Post doesn't wait for the server as PostAndWait does, so the score may still be on its
        // way when the board opens. Bob's 6 then passes Ann's 5 and the ranks swap.
        bob.Post(6);
        Assert.Equal([(1, 6L, true), (2, 5L, false)], bob.Board().Board!.Top.Select(r => (r.Rank, r.Score, r.IsLocalPlayer)));

        // The next start signs in with the same account: no second registration.
        ann.Restart();
        Assert.True(ann.SignIn());
        Assert.Equal(annId, ann.Services.PlayerId);
        Assert.Equal(2L, await server.ScalarAsync<long>("select count(*) from players"));
        // Ann's 5 and Bob's 3, 3 and 6: each post is stored, though the board shows only the best.
        Assert.Equal(4L, await server.ScalarAsync<long>("select count(*) from score_posts"));
        foreach (var game in new[] { ann, bob })
            foreach (var secret in game.Secrets())
                Assert.DoesNotContain(game.Lines, line => line.Contains(secret, StringComparison.Ordinal));
    }

    [SystemFact(DebianPackage.Postgresql)]
    public async Task A_push_message_is_raised_once_and_not_again_after_a_restart_and_one_sent_meanwhile_comes_after_it()
    {
        await using var server = await TestServer.StartAsync();
        using var game = new OnlineGame(server.BaseAddress, NewFolder());
        Pump.Until(() => game.Push.IsStreaming, "the stream to open");
        Assert.Single(game.Tokens);
        Assert.DoesNotContain(game.Lines, line => line.Contains(game.Tokens[0], StringComparison.Ordinal));

        // The line break in the sender must reach the game unchanged, as the expected text below
        // shows.
        await OperatorMessages.SendAsync(server.Http, "news\nforged line", "one");
        await OperatorMessages.SendAsync(server.Http, "HoopHop", "two", to: game.Services.PlayerId);
        Pump.Until(() => game.Messages.Count == 2, "two messages");
        Assert.Equal(["news\nforged line: one", "HoopHop: two"], game.Messages);

        // Messages keeps the first two across the restart, so a repeat of either would push the
        // count past 3.
        game.Restart();
        Pump.Until(() => game.Push.IsStreaming, "the stream to open again");
        await OperatorMessages.SendAsync(server.Http, "HoopHop", "three");
        Pump.Until(() => game.Messages.Count == 3, "the third message");
        // A repeated message could arrive after the third, so the hand-over runs a little longer
        // before the count is checked.
        Pump.For(0.3);
        Assert.Equal(3, game.Messages.Count);

        // The game is away while a message is sent: it comes once the game is back, and only then.
        game.Dispose();
        await OperatorMessages.SendAsync(server.Http, "HoopHop", "while away");
        game.Restart();
        Pump.Until(() => game.Messages.Count == 4, "the message sent while away");
        Assert.Equal("HoopHop: while away", game.Messages[^1]);
        // Both restarts found the account in the folder; a new registration would have added a
        // second row.
        Assert.Equal(1L, await server.ScalarAsync<long>("select count(*) from players"));
    }

    [SystemFact(DebianPackage.Postgresql)]
    public async Task A_returning_players_level_is_kept_and_sent_again_until_the_server_allows_it_and_an_expired_token_is_renewed()
    {
        // The test holds the clock itself, so it can move the server past the score allowance and
        // the token's life in one step.
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(time: clock);
        using var game = new OnlineGame(server.BaseAddress, NewFolder());
        Assert.True(game.SignIn());

        game.Post(40);   // 40 levels at once on a new account: more than 10 s a level allows
        Pump.Until(() => game.Lines.Any(l => l.Contains(Reasons.ScoreImplausible, StringComparison.Ordinal)), "the refusal");
        // Leaves time for further attempts: the post must stay queued, and repeated refusals must
        // not add a second line to the log.
        Pump.For(0.5);
        Assert.Equal(1, game.Services.PendingPosts);
        Assert.Single(game.Lines, l => l.Contains(Reasons.ScoreImplausible, StringComparison.Ordinal));

        // 40 levels at 10 s each need 400 s, and 31 minutes give 1860 s.
        clock.Advance(TimeSpan.FromMinutes(31));   // past the allowance, and past the bearer token's life
        game.WaitUntilSent();
        Assert.Equal(40L, await server.ScalarAsync<long>("select max(score) from score_posts"));
        // The post was sent more than once but is stored once.
        Assert.Equal(1L, await server.ScalarAsync<long>("select count(*) from score_posts"));
    }

    [SystemFact(DebianPackage.Postgresql)]
    public async Task A_post_the_server_refuses_leaves_the_queue_with_one_line_and_the_next_goes_on()
    {
        // One millisecond a level keeps the time check out of the way, so the refusal below can
        // only come from the score's range.
        await using var server = await TestServer.StartAsync(settings: new Dictionary<string, string?> { ["Scores:ShortestLevelTime"] = "00:00:00.001" });
        using var game = new OnlineGame(server.BaseAddress, NewFolder());
        Assert.True(game.SignIn());
        server.Time.Advance(TimeSpan.FromMinutes(1));
        // Stays null until the callback runs, which tells "no answer yet" from a refusal.
        bool? refused = null;
        game.Services.ReportScore(-1, OnlineGame.BoardId, ok => refused = ok);
        Pump.Until(() => refused.HasValue, "the refusal");
        Assert.False(refused);
        Assert.Single(game.Lines, l => l.Contains("refused the post of level -1", StringComparison.Ordinal) && l.Contains(Reasons.ScoreOutOfRange, StringComparison.Ordinal));
        // A refused post left at the head of the queue would hold this one back. Unlike an
        // implausible score, which is kept and retried, one out of range is dropped.
        Assert.True(game.PostAndWait(2));
        Assert.Equal(0, game.Services.PendingPosts);
    }
}
