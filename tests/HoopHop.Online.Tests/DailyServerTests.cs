/*
 * Plays two game clients against one running server and its database to prove that a daily score
 * counts only when its replay reaches it. Each client signs in, takes the server's day, submits
 * runs stamped with that day, and is pumped until its queue is empty; the log lines and both daily
 * boards then show what became of each run. The replays are short texts, so a run's posted and
 * replayed scores can be set apart at will.
 */
using System.Text;
using HoopHop.Contracts;
using HoopHop.Contracts.Daily;
using HoopHop.Platform.Services;
using HoopHop.Server.Testing;
using HoopHop.Testing;

namespace HoopHop.Online.Tests;

/// <summary>
/// The daily course's client against the real server and its database, with the server's stand-in
/// verifier, which replays a replay of text to the score it says. The server's clock stands on a
/// day months away from this machine's.
/// </summary>
public sealed class DailyServerTests : IDisposable
{
    private readonly List<string> folders = [];

    public void Dispose()
    {
        foreach (var folder in folders) Directory.Delete(folder, recursive: true);
    }

    private string NewFolder()
    {
        var folder = Directory.CreateTempSubdirectory("hoophop-daily-").FullName;
        folders.Add(folder);
        return folder;
    }

    private static string FakeVerifier
    {
        get
        {
            var path = Path.Combine(AppContext.BaseDirectory, "Daily", "fake-verifier.sh");
            // The script needs its execute bit before it can be started, so the bit is added to
            // whatever mode the copy has. Windows has no such modes, and these calls throw there.
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(path, File.GetUnixFileMode(path) | UnixFileMode.UserExecute);
            return path;
        }
    }

    /// <summary>A run of <paramref name="posted"/> whose replay the verifier takes to <paramref name="replayed"/>.</summary>
    private static DailyRun Run(OnlineGame game, long posted, long replayed)
    {
        // The game is asked for the day, so call this only once it knows the server's day;
        // earlier, the run would carry this machine's.
        var day = game.Daily.Today(DateTimeOffset.UtcNow);
        var replay = Encoding.UTF8.GetBytes($"day={DailyCourse.ToWire(day)} score={replayed} throws=10 frames=600 act=ok id={Guid.NewGuid():N} end");
        return new DailyRun(Guid.NewGuid(), day, posted, 10, replay);
    }

    [SystemFact(DebianPackage.Postgresql)]
    public async Task Two_games_play_the_servers_day_each_sees_the_others_verified_run_on_the_daily_tab_and_a_forged_score_is_refused()
    {
        await using var server = await TestServer.StartAsync(settings: new Dictionary<string, string?>
        {
            ["Daily:VerifierPath"] = FakeVerifier,
            ["Daily:Verifiers"] = "1",
            ["Daily:VerifyTimeout"] = "00:00:05",
            ["Daily:PollInterval"] = "00:00:00.100",
        });
        var serverDay = DailyCourse.DayOf(server.Time.GetUtcNow());
        // Guards the premise of the test: with equal days, the check in the loop would pass even
        // for a client that ignores the server's clock.
        Assert.NotEqual(DailyCourse.DayOf(DateTimeOffset.UtcNow), serverDay);
        using var ann = new OnlineGame(server.BaseAddress, NewFolder());
        using var bob = new OnlineGame(server.BaseAddress, NewFolder());
        foreach (var game in new[] { ann, bob })
        {
            Assert.True(game.SignIn());
            Pump.Until(() => game.Daily.KnowsServerDay, "the server's day");
            Assert.Equal(serverDay, game.Daily.Today(DateTimeOffset.UtcNow));
        }

        ann.Daily.Submit(Run(ann, 120, 120));
        bob.Daily.Submit(Run(bob, 80, 80));
        // Both 500 and 90 beat Bob's honest 80, so either one leaking onto the board would change
        // his row.
        bob.Daily.Submit(Run(bob, 500, 90));   // the score posted is not the one its replay reaches
        // A refusal empties the queue just as a verification does, so zero pending on both sides
        // means that all three runs have their verdict.
        Pump.Until(() => ann.Daily.PendingRuns == 0 && bob.Daily.PendingRuns == 0, "the runs checked", seconds: 30,
            context: () => string.Join("\n", [.. ann.Lines, .. bob.Lines]));

        Assert.Single(ann.Lines, l => l.Contains("verified: score 120", StringComparison.Ordinal));
        Assert.Single(bob.Lines, l => l.Contains("verified: score 80", StringComparison.Ordinal));
        Assert.Single(bob.Lines, l => l.Contains("score 500", StringComparison.Ordinal) && l.Contains(Reasons.ReplayScoreMismatch, StringComparison.Ordinal));

        var annBoard = ann.DailyBoard();
        Assert.Equal(LeaderboardViewState.Ready, annBoard.State);
        Assert.Equal([(1, 120L, true), (2, 80L, false)], annBoard.Board!.Top.Select(r => (r.Rank, r.Score, r.IsLocalPlayer)));
        Assert.Equal(2, annBoard.Board.Players);
        var bobBoard = bob.DailyBoard();
        Assert.Equal([(1, 120L, false), (2, 80L, true)], bobBoard.Board!.Top.Select(r => (r.Rank, r.Score, r.IsLocalPlayer)));
        Assert.Contains(bobBoard.Board.AroundPlayer, r => r is { IsLocalPlayer: true, Score: 80 });
    }
}
