/*
 * Checks the daily client against a server whose faults a test can switch on and off: the day it
 * reports, its queue file, its log lines and its board. The usual path is to set the server up,
 * open a game on the test's own folder, submit runs, and pump until a log line or an empty queue
 * shows the work done. The log, the file and the server's counts are then compared. Changing the
 * server's settings while the game runs takes a test from failure to recovery. The game's lines
 * span a restart, so line counts cover both lives of the game.
 */
using System.Text.Json;
using HoopHop.Contracts;
using HoopHop.Contracts.Daily;
using HoopHop.Online.Files;
using HoopHop.Platform.Services;
using HoopHop.Server.Testing;
using HoopHop.Testing;

namespace HoopHop.Online.Tests;

/// <summary>
/// The daily course's client against a server on loopback: the server's day, runs queued with
/// their replays and delivered once, the check's verdict said once, the day's board on its tab.
/// </summary>
public sealed class DailyTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so a case never finds a queue or a saved
    /// board left by another.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("hoophop-daily-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string QueueFile => Path.Combine(folder, ClientFiles.DailyQueue);

    private static DateOnly LocalToday => DailyCourse.DayOf(DateTimeOffset.UtcNow);

    [Theory]
    [InlineData(1.0)]      // this machine's clock is a day behind the server's
    [InlineData(-1.0)]     // a day ahead
    [InlineData(-400.0)]   // more than a year ahead
    public async Task The_day_is_the_servers_once_it_has_answered_and_this_machines_until_then(double serverAheadDays)
    {
        await using var server = await HostileServer.StartAsync(Role.Unavailable);
        server.ClockAhead = TimeSpan.FromDays(serverAheadDays);
        using var game = new OnlineGame(server.BaseAddress, folder);
        // Waits until the request has reached the server; otherwise the next check could pass
        // merely because the client had not asked yet.
        Pump.Until(() => server.Count("GET " + Routes.DailyToday) >= 1, "today asked for");
        Assert.False(game.Daily.KnowsServerDay);
        Assert.Equal(LocalToday, game.Daily.Today(DateTimeOffset.UtcNow));

        server.Role = Role.Fair;
        Pump.Until(() => game.Daily.KnowsServerDay, "the server's day", context: () => string.Join("\n", game.Lines));
        // One reading of the clock feeds both sides, so midnight cannot fall between them.
        var now = DateTimeOffset.UtcNow;
        Assert.Equal(DailyCourse.DayOf(now + server.ClockAhead), game.Daily.Today(now));
        // The client works its offset out from an answer that took time to travel, so it is held
        // to two seconds either way and not to equality.
        Assert.InRange(game.Daily.ServerOffset - server.ClockAhead, TimeSpan.FromSeconds(-2), TimeSpan.FromSeconds(2));
    }

    [Fact]
    public async Task A_server_whose_clock_stands_at_the_calendars_end_gives_its_last_day_and_never_an_overflow()
    {
        await using var server = await HostileServer.StartAsync(Role.Fair);
        // Sets the server's clock one minute before the last moment a DateTimeOffset can hold.
        // Asking for a time two days on would then carry the sum past the calendar's end, so the
        // day has to stop at DateOnly.MaxValue.
        server.ClockAhead = DateTimeOffset.MaxValue - DateTimeOffset.UtcNow - TimeSpan.FromMinutes(1);
        using var game = new OnlineGame(server.BaseAddress, folder);
        Pump.Until(() => game.Daily.KnowsServerDay, "the server's day");
        Assert.Equal(DateOnly.MaxValue, game.Daily.Today(DateTimeOffset.UtcNow.AddDays(2)));
    }

    [Fact]
    public async Task A_run_queued_while_the_server_is_down_waits_in_its_file_across_a_restart_and_is_delivered_once_with_the_same_post_id()
    {
        // The port is picked while nothing listens on it, so the game first meets a dead address
        // and the server can later start on that same one.
        int port = PostgresCluster.FreePort();
        using var game = new OnlineGame(new Uri($"http://127.0.0.1:{port}/"), folder);
        var postId = game.SubmitRun(12, replayBytes: 4000);
        game.Restart();   // the game quits as the run ends, as a daily run handed over at the quit does
        Assert.Contains(postId.ToString(), File.ReadAllText(QueueFile), StringComparison.Ordinal);
        Assert.Equal(1, game.Daily.PendingRuns);
        // This line proves that an attempt to reach the server has failed before the server comes
        // up.
        Pump.Until(() => game.Lines.Any(l => l.Contains("does not answer", StringComparison.Ordinal)), "the server found down");

        await using var server = await HostileServer.StartAsync(Role.Fair, port);
        server.DailyFailures = 2;   // the first two posts meet a server whose database is away
        server.PendingPolls = 2;
        Pump.Until(() => game.Daily.PendingRuns == 0, "the run delivered", context: () => string.Join("\n", game.Lines));
        // Pumps on after the queue is empty, so that a surplus post or ask would still show in the
        // exact counts below.
        Pump.For(0.3);

        Assert.Equal([postId, postId, postId], server.DailyPostIds);   // two refused for now, then taken: never posted again after
        Assert.Equal(3, server.Count("GET " + Routes.DailyPost(postId)));   // pending twice, then verified
        Assert.Single(game.Lines, l => l.Contains("verified: score 12", StringComparison.Ordinal));
        Assert.InRange(game.Lines.Count(l => l.Contains("does not answer", StringComparison.Ordinal)), 1, 2);   // at most once in each run of the game
        Assert.DoesNotContain(postId.ToString(), File.ReadAllText(QueueFile), StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_daily_queue_is_bounded_the_oldest_run_past_its_cap_leaves_and_a_replay_too_large_is_not_queued_each_with_one_line()
    {
        await using var server = await HostileServer.StartAsync(Role.Unavailable);
        // With room for three, the runs scoring 1 to 4 overflow by one: score 1 leaves, and 2, 3
        // and 4 stay.
        using var game = new OnlineGame(server.BaseAddress, folder, OnlineGame.Quick with { MaxQueuedRuns = 3 });
        // ToList submits the four runs here, once. Left as a lazy query, it would submit four more
        // each time it was enumerated.
        var ids = Enumerable.Range(1, 4).Select(score => game.SubmitRun(score)).ToList();
        // One byte over the limit, then an empty replay: neither may take a place in the queue, or
        // one of the scores 2 to 4 would be pushed out too.
        game.SubmitRun(99, replayBytes: ClientFiles.MaxReplayBytes + 1);
        game.SubmitRun(98, replayBytes: 0);
        Pump.Until(() => game.Lines.Count(l => l.Contains("daily", StringComparison.Ordinal)) >= 3, "the lines", context: () => string.Join("\n", game.Lines));
        // After the restart the count below comes from the saved queue, not from what the first
        // game held in memory.
        game.Restart();

        Assert.Equal(3, game.Daily.PendingRuns);
        var kept = File.ReadAllText(QueueFile);
        Assert.DoesNotContain(ids[0].ToString(), kept, StringComparison.Ordinal);
        Assert.All(ids.Skip(1), id => Assert.Contains(id.ToString(), kept, StringComparison.Ordinal));
        // The closing bracket pins the score, since "score 1" alone would also match a score such
        // as 12.
        Assert.Single(game.Lines, l => l.Contains("more than 3 daily runs", StringComparison.Ordinal) && l.Contains("score 1)", StringComparison.Ordinal));
        Assert.Single(game.Lines, l => l.Contains("score 99", StringComparison.Ordinal) && l.Contains("not posted", StringComparison.Ordinal));
        Assert.Single(game.Lines, l => l.Contains("score 98", StringComparison.Ordinal) && l.Contains("not posted", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, Reasons.WrongDay)]                 // refused as it is posted
    [InlineData(false, Reasons.ReplayScoreMismatch)]     // taken, then refused by the check of its replay
    public async Task A_refused_run_leaves_the_queue_with_one_line_naming_the_reason_and_the_next_run_goes_on(bool atPost, string reason)
    {
        await using var server = await HostileServer.StartAsync(Role.Fair);
        // The two settings refuse at different moments: the first answers the post itself with
        // 422, the second takes the post and gives the reason when the client later asks how it
        // stands.
        if (atPost) server.DailyRefusal = reason;
        else server.CheckRefusal = reason;
        using var game = new OnlineGame(server.BaseAddress, folder);
        var refused = game.SubmitRun(40);
        Pump.Until(() => game.Lines.Any(l => l.Contains(reason, StringComparison.Ordinal)), "the refusal", context: () => string.Join("\n", game.Lines));
        Pump.Until(() => game.Daily.PendingRuns == 0, "the run gone");

        // Cleared only once the queue is empty, so the first run is sure to have met its refusal
        // and the next one meets none.
        server.DailyRefusal = server.CheckRefusal = null;
        var next = game.SubmitRun(7);
        Pump.Until(() => game.Lines.Any(l => l.Contains("verified: score 7", StringComparison.Ordinal)), "the next run verified");
        Assert.Single(game.Lines, l => l.Contains(reason, StringComparison.Ordinal) && l.Contains("score 40", StringComparison.Ordinal));
        // Each id came once: a refusal is final, where a 503 would have brought the same id again.
        Assert.Equal([refused, next], server.DailyPostIds);
        Assert.Equal(0, game.Daily.PendingRuns);
    }

    [Theory]
    [InlineData(Role.InvalidJson, "cannot read")]
    [InlineData(Role.NullBody, "cannot read")]
    [InlineData(Role.GiantBody, "larger than")]
    public async Task A_hostile_answer_to_the_daily_routes_is_one_line_the_run_waits_and_goes_once_the_server_answers_fairly(Role role, string said)
    {
        // A forced collection here and another at the end leave only what is still held, so the
        // difference shows whether answers were kept.
        long before = GC.GetTotalMemory(forceFullCollection: true);
        await using var server = await HostileServer.StartAsync(Role.Fair);
        // Only the daily routes misbehave, so signing in below still works.
        server.DailyRole = role;
        // Three days of difference make the check on the local day tell: a client that had learned
        // this clock would give another date.
        server.ClockAhead = TimeSpan.FromDays(3);
        using var game = new OnlineGame(server.BaseAddress, folder, HostileServerTests.Paced);
        Assert.True(game.SignIn());
        var postId = game.SubmitRun(5);
        Assert.Equal(LeaderboardViewState.Offline, game.DailyBoard().State);
        game.CloseBoard();
        // A fixed wait, since the checks that follow are upper limits and there is no event to
        // wait for.
        Pump.For(4);

        Assert.Single(game.Lines, l => l.Contains(said, StringComparison.Ordinal));
        Assert.True(game.Lines.Length <= 2, "lines:\n" + string.Join("\n", game.Lines));
        Assert.False(game.Daily.KnowsServerDay);
        Assert.Equal(LocalToday, game.Daily.Today(DateTimeOffset.UtcNow));
        Assert.Equal(1, game.Daily.PendingRuns);
        Assert.InRange(server.Count("POST " + Routes.DailyPosts), 1, 6);   // at the back-off's pace
        // The giant answer runs to 1 GiB, so holding on to even one of them would break the 64 MiB
        // limit.
        Assert.True(GC.GetTotalMemory(forceFullCollection: true) - before < 64L << 20, "the answers were kept");

        server.DailyRole = null;
        Pump.Until(() => game.Daily.PendingRuns == 0, "the run delivered", seconds: 40, context: () => string.Join("\n", game.Lines));
        // Posts that met the hostile role were counted but their ids not recorded, so this list
        // starts at the recovery. It may hold more than one entry, provided the id is the same.
        Assert.All(server.DailyPostIds, id => Assert.Equal(postId, id));
        Assert.Single(game.Lines, l => l.Contains("verified: score 5", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_daily_tab_shows_the_days_board_with_the_players_row_marked_and_the_last_one_seen_when_the_server_is_away()
    {
        await using var server = await HostileServer.StartAsync(Role.Fair);
        using var game = new OnlineGame(server.BaseAddress, folder);
        Assert.True(game.SignIn());
        game.SubmitRun(30);
        // The server gives the player a row only after a check has ended well, so the board is
        // opened after this line appears.
        Pump.Until(() => game.Lines.Any(l => l.Contains("verified: score 30", StringComparison.Ordinal)), "the run verified");

        var ready = game.DailyBoard();
        Assert.Equal(LeaderboardViewState.Ready, ready.State);
        // The server puts its own entry of 1000 first, and this player's best verified score, 30,
        // second.
        Assert.Equal([(1, 1000L, false), (2, 30L, true)], ready.Board!.Top.Select(r => (r.Rank, r.Score, r.IsLocalPlayer)));
        Assert.Equal([false, true], ready.Board.AroundPlayer.Select(r => r.IsLocalPlayer));
        Assert.Equal(2, ready.Board.Players);
        game.CloseBoard();

        // The server away in a later run: the tab shows the day's board as last read, offline.
        server.Role = Role.Unavailable;
        // The restart drops what was in memory, so the board shown next has to come from the
        // game's folder.
        game.Restart();
        var offline = game.DailyBoard();
        Assert.Equal(LeaderboardViewState.Offline, offline.State);
        Assert.Equal(ready.Board.Top, offline.Board!.Top);
        // The time of reading stays that of the last good answer; falling back to the saved board
        // does not count as a new reading.
        Assert.Equal(ready.Board.ReadAt, offline.Board.ReadAt);
    }

    [Fact]
    public void Without_a_server_the_daily_tab_is_offline_at_once_and_the_day_is_this_machines()
    {
        var local = new LocalDailyService();
        var screen = new LeaderboardScreen(OnlineGame.BoardId);
        var now = DateTimeOffset.UtcNow;
        // Nothing is pumped after this call, so the offline state has to be in place when it
        // returns.
        screen.SelectDaily(local, now);
        Assert.True(screen.ShowsDaily);
        Assert.Equal(DailyCourse.DayOf(now), screen.DailyDay);
        Assert.Equal(LeaderboardViewState.Offline, screen.Current.State);
        Assert.Null(screen.Current.Board);
    }

    [Theory]
    [InlineData("{\"runs\": [", "moved aside")]
    [InlineData("{\"runs\": [null, 3, {\"postId\": \"00000000-0000-0000-0000-000000000000\"}, {\"replay\": \"@@@\"}]}", "4 entries")]
    public async Task A_broken_daily_queue_file_costs_one_line_and_the_game_goes_on(string content, string said)
    {
        // Written before the game is built, because the queue is read as the game starts.
        File.WriteAllText(QueueFile, content);
        await using var server = await HostileServer.StartAsync(Role.Fair);
        using var game = new OnlineGame(server.BaseAddress, folder);
        Assert.Equal(0, game.Daily.PendingRuns);
        Assert.Single(game.Lines, l => l.Contains(QueueFile, StringComparison.Ordinal) && l.Contains(said, StringComparison.Ordinal));
        game.SubmitRun(3);
        Pump.Until(() => game.Lines.Any(l => l.Contains("verified: score 3", StringComparison.Ordinal)), "a new run delivered");
        Pump.Until(() => game.Daily.PendingRuns == 0, "the run gone from the queue");
        // Parsing the file again shows that the damaged content was replaced by a readable, empty
        // queue.
        using var json = JsonDocument.Parse(File.ReadAllBytes(QueueFile));
        Assert.Equal(0, json.RootElement.GetProperty("runs").GetArrayLength());
    }
}
