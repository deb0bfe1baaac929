/*
 * Runs a real client against a test server through a proxy that can be told to fail, and checks
 * what the player sees and what reaches the database. PlayedThrough signs in and posts level 3
 * while the proxy still passes calls, so each test starts with a known score and a board that can
 * be seen. The tests then break the connection with SetAsync and watch the queue file, the kept
 * boards and the logged lines. The client's files live in one temporary folder, which outlasts a
 * restart of the game within a test.
 */
using HoopHop.Contracts;
using HoopHop.Online.Files;
using HoopHop.Platform.Services;
using HoopHop.Server.Testing;
using HoopHop.Testing;

namespace HoopHop.Online.Tests;

/// <summary>The client against a server that does not answer as it should: the game goes on and nothing is lost.</summary>
public sealed class BrokenServerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each case, so no queue or boards file passes
    /// from one case to another.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("hoophop-online-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [SystemTheory(DebianPackage.Postgresql)]
    [InlineData(Flake.Down)]
    [InlineData(Flake.Slow)]
    [InlineData(Flake.Error500)]
    [InlineData(Flake.HangsUp)]
    public async Task While_the_server_fails_the_game_goes_on_posts_wait_in_the_queue_file_and_go_once_when_it_answers_again(Flake flake)
    {
        await using var server = await OnlineGame.QuickLevelsServerAsync();
        await using var flaky = await FlakyServer.StartAsync(server.BaseAddress);
        using var game = PlayedThrough(server, flaky);
        var seen = game.Board();
        Assert.Equal(LeaderboardViewState.Ready, seen.State);
        game.CloseBoard();

        await flaky.SetAsync(flake);
        var asked = DateTime.UtcNow;
        Assert.False(game.SignIn());
        game.Post(2);   // lower than the best: no wait for the levels to be plausible
        game.Post(1);
        // One bound covers the sign-in and both posts together, so none of them may sit out a slow
        // or hanging server on the caller's thread.
        Assert.True(DateTime.UtcNow - asked < TimeSpan.FromSeconds(4), "the calls wait on the network");
        // The file may be written after Post returns, so the test waits for the later of the two
        // posts to appear in it.
        Pump.Until(() => File.ReadAllText(Path.Combine(folder, ClientFiles.Queue)).Contains("\"score\":1", StringComparison.Ordinal), "the queue file");

        var offline = game.Board();
        Assert.Equal(LeaderboardViewState.Offline, offline.State);
        Assert.Same(seen.Board, offline.Board);   // the last board seen, with its time
        game.CloseBoard();
        // Gives the client half a second to try sending; both posts must still be pending, neither
        // dropped nor counted as sent.
        Pump.For(0.5);
        Assert.Equal(2, game.Services.PendingPosts);

        await flaky.SetAsync(Flake.Pass);
        game.WaitUntilSent();
        var scores = await Scores(server);
        // The 3 comes from PlayedThrough, the 1 and 2 from the queue. A post sent twice would add
        // a row and a lost one would leave a gap; the query sorts by score, so sending order is
        // not checked.
        Assert.Equal([1L, 2L, 3L], scores);
        // Several calls failed, yet the outage is logged once, and so is the recovery.
        Assert.Single(game.Lines, l => l.Contains("does not answer", StringComparison.Ordinal));
        Assert.Single(game.Lines, l => l.Contains("answers again", StringComparison.Ordinal));
        Assert.Equal(LeaderboardViewState.Ready, game.Board().State);
    }

    [SystemFact(DebianPackage.Postgresql)]
    public async Task The_boards_seen_are_kept_for_a_later_start_that_finds_the_server_down_and_a_broken_boards_file_is_moved_aside()
    {
        await using var server = await OnlineGame.QuickLevelsServerAsync();
        await using var flaky = await FlakyServer.StartAsync(server.BaseAddress);
        using var game = PlayedThrough(server, flaky);
        // Each period's board is opened while the server answers, because only a board seen before
        // the outage can be shown during it.
        var seen = Periods.All.ToDictionary(p => p, p => game.Board(p).Board!);
        game.CloseBoard();

        await flaky.SetAsync(Flake.Down);
        game.Restart();
        foreach (var period in Periods.All)
        {
            var offline = game.Board(period);
            Assert.Equal(LeaderboardViewState.Offline, offline.State);
            Assert.NotNull(offline.Board);
            // Compared by content, not by reference: after the restart the board is no longer the
            // object seen before.
            Assert.Equal(seen[period].Top, offline.Board.Top);
            Assert.Equal(seen[period].AroundPlayer, offline.Board.AroundPlayer);
            Assert.Equal((seen[period].Players, seen[period].ReadAt), (offline.Board.Players, offline.Board.ReadAt));
            Assert.True(offline.Board.Top[0].IsLocalPlayer);
        }
        game.CloseBoard();

        // The game is closed before its file is overwritten, so the running client cannot replace
        // the broken text.
        game.Dispose();
        string boards = Path.Combine(folder, ClientFiles.Boards);
        // JSON cut off in the middle, which no parser can read as a whole document.
        File.WriteAllText(boards, "{\"servers\": {");
        game.Restart();
        var afresh = game.Board();
        Assert.Equal(LeaderboardViewState.Offline, afresh.State);
        Assert.Null(afresh.Board);
        Assert.Single(game.Lines, l => l.Contains(boards, StringComparison.Ordinal) && l.Contains("moved aside", StringComparison.Ordinal));
        Assert.Single(Directory.GetFiles(folder, ClientFiles.Boards + ".broken-*"));
    }

    /// <summary>A game on the test's folder that has signed in through <paramref name="flaky"/> and posted level 3.</summary>
    private OnlineGame PlayedThrough(TestServer server, FlakyServer flaky)
    {
        var game = new OnlineGame(flaky.BaseAddress, folder);
        try
        {
            Assert.True(game.SignIn());
            server.Time.Advance(TimeSpan.FromMinutes(1));
            Assert.True(game.PostAndWait(3));
            return game;
        }
        catch
        {
            // The caller's using takes over only once the game is returned, so a failed step here
            // must dispose it first.
            game.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Reads the rows straight from the database, so the check does not depend on what the client
    /// or a board reports.
    /// </summary>
    private static async Task<long[]> Scores(TestServer server)
    {
        await using var db = Npgsql.NpgsqlDataSource.Create(server.ConnectionString);
        await using var command = db.CreateCommand("select score from score_posts order by score");
        var scores = new List<long>();
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync()) scores.Add(reader.GetInt64(0));
        return [.. scores];
    }
}
