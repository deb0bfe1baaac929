/*
 * Plays the online client, driven through OnlineGame, against a HostileServer whose Role decides
 * how it answers, and judges the client by what the server counted, what the log captured and what
 * the data folder holds. The usual path is to start the server in a role, open a game on the
 * test's folder, let Pump run it for a while, then assert. Some tests change server.Role midway to
 * show that the same game recovers once the answers are fair. Where two games follow each other on
 * one folder, the first is disposed before the second opens it, because OnlineGame holds the
 * folder exclusively. Counts that depend on real time are checked as ranges.
 */
using HoopHop.Contracts;
using System.Text.Json;
using HoopHop.Online.Files;
using HoopHop.Online.Push;
using HoopHop.Online.Server;
using HoopHop.Platform.Services;
using HoopHop.Testing;

namespace HoopHop.Online.Tests;

/// <summary>
/// The client against a server that lies, stalls and floods: the game goes on, asks at a sane pace,
/// keeps its memory and files bounded and says each fault once.
/// </summary>
public sealed class HostileServerTests : IDisposable
{
    /// <summary>The game's own pauses (a second, doubling), with short waits for an answer.</summary>
    internal static readonly OnlineSettings Paced = new()
    {
        RequestTimeout = TimeSpan.FromSeconds(2),
        BoardTimeout = TimeSpan.FromSeconds(1),
    };

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees the account,
    /// queue or push position another one left.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("hoophop-hostile-").FullName;

    /// <summary>
    /// Runs after the test method has ended, when its using declarations have already let go of the
    /// folder.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Sign-in, a post and the board all meet the same useless answer, yet the log may name it in
    /// one line only. The text in each row is the part of that line that tells one kind of fault
    /// from another.
    /// </summary>
    [Theory]
    [InlineData(Role.NotFound, "does not look like a HoopHop server")]
    [InlineData(Role.Unauthorized, "does not look like a HoopHop server")]
    [InlineData(Role.RedirectElsewhere, "does not look like a HoopHop server")]
    [InlineData(Role.RedirectToFile, "does not look like a HoopHop server")]
    [InlineData(Role.RedirectLoop, "does not look like a HoopHop server")]
    [InlineData(Role.InvalidJson, "cannot read")]
    [InlineData(Role.GiantBody, "larger than")]
    [InlineData(Role.EndlessBody, "larger than")]
    public async Task A_server_that_answers_nothing_of_use_gets_one_line_naming_it_few_requests_and_none_elsewhere(Role role, string said)
    {
        // Taken before the server and the game exist, so the difference at the end includes all
        // that both still hold. The limit, 64L << 20, is 67,108,864 bytes.
        long before = GC.GetTotalMemory(forceFullCollection: true);
        await using var server = await HostileServer.StartAsync(role);
        using var game = new OnlineGame(server.BaseAddress, folder, Paced);
        Assert.False(game.SignIn());
        game.Post(3);
        Assert.Equal(LeaderboardViewState.Offline, game.Board().State);
        game.CloseBoard();
        // Leaves the workers time to retry. With pauses that start at a second and double, only a
        // few attempts fit into four seconds, which is why 30 requests is a generous ceiling; a
        // loop without pauses would pass it quickly.
        Pump.For(4);

        Assert.InRange(server.Requests, 1, 30);
        // This counts most for the redirect roles: the client must neither follow the server to
        // another place nor carry its secret there.
        Assert.Equal(0, server.Elsewhere);
        Assert.False(server.SecretElsewhere);
        Assert.Single(game.Lines, l => l.Contains(said, StringComparison.Ordinal));
        Assert.True(game.Lines.Length <= 3, "lines:\n" + string.Join("\n", game.Lines));
        // An answer that makes no sense is not a refusal of the post, so the post must still be
        // waiting.
        Assert.Equal(1, game.Services.PendingPosts);
        Assert.True(GC.GetTotalMemory(forceFullCollection: true) - before < 64L << 20, "the answers were kept");
    }

    [Theory]
    [InlineData(Role.NullRow, "a row that is not a row")]
    [InlineData(Role.HugePage, "larger than 65536 bytes")]
    public async Task A_board_page_the_game_cannot_read_shows_offline_with_one_line(Role role, string said)
    {
        await using var server = await HostileServer.StartAsync(role);
        using var game = new OnlineGame(server.BaseAddress, folder, Paced);
        Assert.True(game.SignIn());
        // Each period is a read of its own and ends Offline, but the single line asserted below
        // covers them together.
        foreach (var period in Periods.All)
            Assert.Equal(LeaderboardViewState.Offline, game.Board(period).State);
        Assert.Single(game.Lines, l => l.Contains(said, StringComparison.Ordinal));

        server.Role = Role.Fair;
        // Board() reuses a screen that is still open, and its wait ends as soon as the tab reads
        // Offline. Closing first makes the next call open a new screen, so the result comes from
        // the fair server.
        game.CloseBoard();
        var fair = game.Board();
        Assert.Equal(LeaderboardViewState.Ready, fair.State);
        Assert.Single(fair.Board!.Top);
    }

    [Fact]
    public async Task A_server_that_refuses_every_token_it_gave_is_asked_at_the_back_offs_pace()
    {
        await using var server = await HostileServer.StartAsync(Role.TokenRefused);
        using var game = new OnlineGame(server.BaseAddress, folder, Paced);
        game.Post(3);
        Pump.For(5);
        // At least two requests show that the client keeps trying; the upper bound shows that a
        // refused token does not send it straight round for another one.
        Assert.InRange(server.Requests, 2, 40);
        Assert.Equal(1, game.Services.PendingPosts);
    }

    [Fact]
    public async Task A_server_that_forgets_its_players_at_once_gets_one_registration_in_a_long_pause_with_one_line()
    {
        await using var server = await HostileServer.StartAsync(Role.ForgetsPlayers);
        using var game = new OnlineGame(server.BaseAddress, folder, Paced);
        game.Post(1);
        Pump.Until(() => game.Lines.Any(l => l.Contains("has forgotten", StringComparison.Ordinal)), "the line", context: () => string.Join("\n", game.Lines));
        // The line only marks the moment the client noticed. The further four seconds give a
        // second registration the time to happen, so that the count of one below means something.
        Pump.For(4);
        Assert.Equal(1, server.Registrations);
        Assert.Single(game.Lines, l => l.Contains("has forgotten", StringComparison.Ordinal));
        Assert.Equal(1, game.Services.PendingPosts);
    }

    [Fact]
    public async Task Pauses_the_server_asks_for_past_any_timer_are_cut_to_the_ceiling_and_the_workers_go_on()
    {
        await using var server = await HostileServer.StartAsync(Role.RetryAfterHuge);
        // The ceiling of 1.5 seconds replaces whatever huge pause the server names, so three sends
        // need about three seconds and fit well within the 15 allowed.
        using var game = new OnlineGame(server.BaseAddress, folder, Paced with { MaxServerPause = TimeSpan.FromSeconds(1.5) });
        game.Post(1);
        Pump.Until(() => server.Count("POST /v1/boards/scores") >= 3, "the post sent three times", seconds: 15);

        server.Role = Role.RetryHuge;
        // Read after the role has changed, so the three further opens are counted from here and
        // earlier ones do not help.
        int opened = server.StreamOpens;
        Pump.Until(() => server.StreamOpens >= opened + 3, "the stream opened three times more", seconds: 15);
        // A worker that throws is reported as "the ... failed (...)" when it is started again, so
        // the absence of the word shows that the huge pauses broke none of them.
        Assert.DoesNotContain(game.Lines, l => l.Contains("failed", StringComparison.Ordinal));
        server.Role = Role.Fair;
        game.WaitUntilSent();
    }

    [Fact]
    public async Task A_stream_that_says_retry_0_is_opened_again_at_the_back_offs_pace()
    {
        await using var server = await HostileServer.StartAsync(Role.RetryZero);
        using var game = new OnlineGame(server.BaseAddress, folder, Paced);
        Pump.Until(() => server.StreamOpens >= 1, "the stream");
        Pump.For(5);
        // With pauses of one second, then two, then four, the opens fall at about 0, 1 and 3
        // seconds. Taking the server's zero literally would give far more than five.
        Assert.InRange(server.StreamOpens, 2, 5);
    }

    [Fact]
    public async Task An_event_that_never_ends_drops_the_stream_with_one_line_and_it_is_opened_again_later()
    {
        long before = GC.GetTotalMemory(forceFullCollection: true);
        await using var server = await HostileServer.StartAsync(Role.EndlessEventLine);
        using var game = new OnlineGame(server.BaseAddress, folder, Paced);
        Pump.Until(() => game.Lines.Any(l => l.Contains($"larger than {ServerPushMessaging.MaxEventBytes} bytes", StringComparison.Ordinal)),
            "the line", context: () => string.Join("\n", game.Lines));
        // The first open ended in the oversized event, so a second one proves that the stream is
        // retried after being dropped.
        Pump.Until(() => server.StreamOpens >= 2, "the stream opened again");
        Pump.For(2);
        Assert.InRange(server.StreamOpens, 2, 5);
        Assert.Single(game.Lines, l => l.Contains("larger than", StringComparison.Ordinal));
        Assert.True(GC.GetTotalMemory(forceFullCollection: true) - before < 64L << 20, "the event was kept");
    }

    [Fact]
    public async Task A_flood_of_events_raises_a_few_a_second_writes_the_position_at_most_once_a_second_and_says_so_once_per_burst()
    {
        await using var server = await HostileServer.StartAsync(Role.Fair);
        using var game = new OnlineGame(server.BaseAddress, folder, Paced);
        Pump.Until(() => game.Push.IsStreaming, "the stream");
        // Starts only once the stream is up, to count the writes of the flood. Both Renamed and
        // Changed are counted, so a save shows whether it replaces the file or writes into it; one
        // save may therefore count more than once.
        using var watcher = new FileSystemWatcher(folder, ClientFiles.PushPosition) { EnableRaisingEvents = true };
        int writes = 0;
        // The watcher raises its events on other threads, hence the interlocked count and the
        // volatile read below.
        watcher.Renamed += (_, _) => Interlocked.Increment(ref writes);
        watcher.Changed += (_, _) => Interlocked.Increment(ref writes);

        server.Role = Role.EventFlood;
        Pump.Until(() => game.Messages.Count > 0, "the first messages", seconds: 10);
        Pump.For(4);
        server.Role = Role.Fair;
        // With the flood over, this outlasts the one-second spacing between writes, so the last
        // position is on disk before the counts are compared and the file is parsed.
        Pump.For(1.5);

        int raised = game.Messages.Count;
        Assert.InRange(raised, 4, Paced.MaxPushPerSecond * 8);
        Assert.InRange(Volatile.Read(ref writes), 1, 8);
        Assert.Single(game.Lines, l => l.Contains("faster than", StringComparison.Ordinal));
        Assert.True(game.Lines.Length < 12, string.Join("\n", game.Lines));
        using var position = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(folder, ClientFiles.PushPosition)));
        Assert.True(position.RootElement.GetProperty("servers").EnumerateObject().Single().Value.GetProperty("lastEventId").GetInt64() > 0);
    }

    [Fact]
    public async Task Events_without_an_id_going_back_or_too_large_are_each_said_once_and_the_ones_after_them_still_come()
    {
        await using var server = await HostileServer.StartAsync(Role.BadIds);
        using var game = new OnlineGame(server.BaseAddress, folder, Paced);
        // Waiting for both good messages also means the bad events around them did not end the
        // stream. The half second after it would let a wrongly raised extra message arrive and
        // spoil the exact list.
        Pump.Until(() => game.Messages.Count >= 2, "the good messages", context: () => string.Join("\n", game.Lines));
        Pump.For(0.5);
        Assert.Equal(["HoopHop: five", "HoopHop: six"], game.Messages);
        foreach (var said in new[] { "without a usable id", "is not past the last one", "is too large to be followed" })
            Assert.Single(game.Lines, l => l.Contains(said, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Queue_entries_that_are_not_posts_are_dropped_with_one_line_and_the_quit_goes_through()
    {
        var good = new QueuedPost(Guid.NewGuid(), "", OnlineGame.BoardId, 4, DateTimeOffset.UtcNow);
        await using var server = await HostileServer.StartAsync(Role.NotFound);
        // The address is known only once the server has started, so the post gets it here.
        good = good with { Server = server.BaseAddress.AbsoluteUri };
        string entry = JsonSerializer.Serialize(good, SavedJsonContext.Default.QueuedPost);
        // Five entries: null, a number, a string, an object with nothing but a post id, and one
        // whole post. Four are dropped and one stays, which gives the "4 entries" and the one
        // pending post below.
        File.WriteAllText(Path.Combine(folder, ClientFiles.Queue), $$"""{"posts":[null, 7, "x", {"postId":"{{Guid.NewGuid()}}"}, {{entry}}]}""");

        using (var game = new OnlineGame(server.BaseAddress, folder, Paced))
        {
            Assert.Equal(1, game.Services.PendingPosts);
            Assert.Single(game.Lines, l => l.Contains("4 entries", StringComparison.Ordinal) && l.Contains("do not read as a post", StringComparison.Ordinal));
            game.Post(5);
            Pump.Until(() => game.Services.PendingPosts == 2, "the new post");
        }
        // Read after the game has been disposed, so this is what quitting left on disk: the old
        // post first, then the new one.
        var kept = JsonSerializer.Deserialize(File.ReadAllBytes(Path.Combine(folder, ClientFiles.Queue)), SavedJsonContext.Default.SavedQueue)!;
        Assert.Equal([4L, 5L], kept.Posts.Select(p => p.Score));
    }

    [Fact]
    public async Task The_queue_at_its_cap_fits_its_file_and_a_file_past_the_cap_is_cut_to_it_when_read()
    {
        await using var server = await HostileServer.StartAsync(Role.NotFound);
        var settings = Paced with { MaxRetryDelay = TimeSpan.FromMinutes(5) };
        string queueFile = Path.Combine(folder, ClientFiles.Queue);
        using (var game = new OnlineGame(server.BaseAddress, folder, settings))
        {
            for (int i = 1; i <= 1500; i++) game.Post(i);
            // The count alone reaches the cap long before the last post and then stays there.
            // Finding score 1500 in the file shows that the newest posts were kept and saved.
            Pump.Until(() => game.Services.PendingPosts == settings.MaxQueuedPosts && File.ReadAllText(queueFile).Contains("\"score\":1500", StringComparison.Ordinal),
                "the queue at its cap", seconds: 60);
            Assert.DoesNotContain(game.Lines, l => l.Contains("cannot write", StringComparison.Ordinal));
        }
        Assert.InRange(new FileInfo(queueFile).Length, 1, ClientFiles.MaxBytes);

        // A file with more posts than the cap (as a game with a higher cap left it) keeps the newest.
        var posts = Enumerable.Range(1, 1200)
            .Select(i => new QueuedPost(Guid.NewGuid(), server.BaseAddress.AbsoluteUri, OnlineGame.BoardId, i, DateTimeOffset.UtcNow)).ToList();
        File.WriteAllBytes(queueFile, JsonSerializer.SerializeToUtf8Bytes(new SavedQueue(posts), SavedJsonContext.Default.SavedQueue));
        using var again = new OnlineGame(server.BaseAddress, folder, settings);
        Assert.Equal(settings.MaxQueuedPosts, again.Services.PendingPosts);
        // 1200 posts in the file less the 200 that leave give a cap of 1000.
        Assert.Single(again.Lines, l => l.Contains("the 200 oldest leave", StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_account_file_other_users_may_change_is_made_private_with_one_line()
    {
        if (OperatingSystem.IsWindows()) return;   // file modes are a Unix matter
        await using var server = await HostileServer.StartAsync(Role.Fair);
        string account = Path.Combine(folder, ClientFiles.Account);
        using (var game = new OnlineGame(server.BaseAddress, folder, Paced))
            Assert.True(game.SignIn());
        // The private mode 0600 with group write (020), other read (004) and other write (002)
        // added gives 0626, the mode the line must name.
        File.SetUnixFileMode(account, File.GetUnixFileMode(account) | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite);

        using var again = new OnlineGame(server.BaseAddress, folder, Paced);
        Assert.Equal(ClientFiles.Private, File.GetUnixFileMode(account));
        Assert.Single(again.Lines, l => l.Contains("was open to other users (mode 0626); set to 0600", StringComparison.Ordinal));
        Assert.True(again.SignIn());
        // Still one registration after two games: the opened-up account was kept and used again,
        // not replaced.
        Assert.Equal(1, server.Registrations);
    }

    [Fact]
    public async Task A_worker_that_fails_is_started_again_with_one_line()
    {
        int runs = 0;
        using var warnings = new CapturedWarnings();
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        // The first run throws and the second returns normally, which ends the loop and lets the
        // await finish. The token's 20 seconds bound the test if the loop went on.
        await Retries.KeepRunningAsync("test worker", _ =>
        {
            if (++runs == 1) throw new InvalidOperationException("broken on purpose");
            return Task.CompletedTask;
        }, OnlineGame.Quick, TimeProvider.System, stop.Token);
        Assert.Equal(2, runs);
        Assert.Single(warnings.Lines, l => l.Contains("the test worker failed (InvalidOperationException: broken on purpose); started again", StringComparison.Ordinal));
    }
}
