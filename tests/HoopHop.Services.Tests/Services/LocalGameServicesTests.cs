/*
 * Covers the local game services, which keep score posts in a database file in the data folder and
 * rank them for the leaderboard screen. Sign-in, reports and rows are answered later, so three
 * helpers wait with Pump and hand the tests a plain result. Signing in must come before a report,
 * or the report is refused. Some tests open ScoreDatabase directly, to store dated posts, to count
 * what was kept or to write from two threads at once. The last two put a broken file or an
 * unusable path in the way and check that the player gets a warning line and no exception.
 */
using HoopHop.Contracts;
using HoopHop.Platform.Services;
using HoopHop.Platform.Storage;
using Microsoft.Extensions.Time.Testing;
using HoopHop.Testing;

namespace HoopHop.Tests.Services;

public class LocalGameServicesTests
{
    private const string Board = "hoophop_levels_001";

    private static bool SignIn(LocalGameServices services)
    {
        // Null means no answer yet, so an answer of false ends the wait too and reaches the
        // caller.
        bool? ok = null;
        services.Authenticate(r => ok = r);
        Pump.Until(() => ok.HasValue, "the sign-in");
        return ok!.Value;
    }

    /// <summary>
    /// False covers both a report refused for want of a sign-in and one that could not be written;
    /// the callback comes in either case, or the wait would time out.
    /// </summary>
    private static bool Report(LocalGameServices services, long score)
    {
        bool? ok = null;
        services.ReportScore(score, Board, r => ok = r);
        Pump.Until(() => ok.HasValue, "the report");
        return ok!.Value;
    }

    /// <summary>
    /// The screen is there as soon as ShowLeaderboardUI returns, its rows only once IsReady holds.
    /// IsReady also comes true when the scores cannot be read, and the rows are then empty.
    /// </summary>
    private static IReadOnlyList<LeaderboardEntry> Rows(LocalGameServices services)
    {
        services.ShowLeaderboardUI(Board);
        var screen = services.Leaderboard!;
        Pump.Until(() => screen.IsReady, "the rows");
        return screen.Rows;
    }

    [Fact]
    public void The_local_player_is_signed_in_and_every_post_is_kept_with_the_best_per_player_ranked()
    {
        using var folder = new TempFolder();
        // Disposed before the second player's services open the same folder, so ann's scores have
        // to come from the file and not from memory.
        using (var other = new LocalGameServices(folder.Path, () => "ann"))
        {
            Assert.True(SignIn(other));
            Assert.True(Report(other, 3));
            Assert.True(Report(other, 9));
        }
        // The quote in this name would end a text literal in SQL put together from strings; the
        // name must come back from the board letter for letter.
        using var services = new LocalGameServices(folder.Path, () => "bob'); DROP TABLE posts; --");
        Assert.True(SignIn(services));
        Assert.True(Report(services, 4));
        Assert.True(Report(services, 4));
        Assert.True(Report(services, 2));

        var rows = Rows(services);
        Assert.Equal([(1, "ann", 9L, false), (2, "bob'); DROP TABLE posts; --", 4L, true)],
            rows.Select(r => (r.Rank, r.Player, r.Score, r.IsLocalPlayer)));
        using var db = ScoreDatabase.Open(services.DatabasePath);
        // Two posts by ann and three by bob, the repeated 4 included: ranking only the best of
        // each player removes no post.
        Assert.Equal(5, db.CountPosts(Board));
        services.Leaderboard!.Close();
        Assert.Null(services.Leaderboard);
    }

    [Fact]
    public void A_report_before_any_sign_in_is_refused()
    {
        using var folder = new TempFolder();
        using var services = new LocalGameServices(folder.Path, () => "ann");
        Assert.False(Report(services, 5));
        Assert.Empty(Rows(services));
    }

    [Fact]
    public void The_own_row_comes_with_those_around_it_below_the_top_rows_and_each_period_counts_its_own_posts()
    {
        using var folder = new TempFolder();
        var now = DateTimeOffset.UtcNow;
        using (var db = ScoreDatabase.Open(Path.Combine(folder.Path, ScoreDatabase.FileName)))
        {
            // With TopRows at 10, as the p014 below implies, this makes 15 players, from p000 with
            // 100 to p014 with 114. The top rows end at p005, which leaves the own row well below
            // them.
            for (int i = 0; i < LocalGameServices.TopRows + 5; i++) db.Post(Board, $"p{i:D3}", 100 + i, now.AddDays(-30));
            // The same score as p000 but one second later, so only the time decides which of the
            // two is listed first.
            db.Post(Board, "tie", 100, now.AddDays(-30).AddSeconds(1));
            db.Post(Board, "me", 1, now);
            // A high score on another board must neither lift this player here nor count as a post
            // of this board.
            db.Post("another board", "me", 1000, now);
        }
        using var services = new LocalGameServices(folder.Path, () => "me");
        SignIn(services);
        services.ShowLeaderboardUI(Board);
        var screen = services.Leaderboard!;
        // AllTime is selected last and is the current period when IsReady is asked, so Today is
        // waited for through its own view.
        screen.Select(LeaderboardPeriod.Today);
        screen.Select(LeaderboardPeriod.AllTime);
        Pump.Until(() => screen.View(LeaderboardPeriod.Today).State == LeaderboardViewState.Ready && screen.IsReady, "both boards");

        var all = screen.View(LeaderboardPeriod.AllTime).Board!;
        Assert.Equal(LocalGameServices.TopRows + 7, all.Players);
        Assert.Equal(LocalGameServices.TopRows, all.Top.Count);
        // Fourteen players, p001 to p014, score above 100. The two with 100 therefore share rank
        // 15, rank 16 is left out and the last player gets 17.
        Assert.Equal(("p014", 114L, 1), (all.Top[0].Player, all.Top[0].Score, all.Top[0].Rank));
        // Ties share a rank; the one who got there first comes first.
        Assert.Equal([("p000", 15), ("tie", 15), ("me", 17)], all.AroundPlayer.Select(r => (r.Player, r.Rank)));
        Assert.True(all.AroundPlayer[^1].IsLocalPlayer);

        var today = screen.View(LeaderboardPeriod.Today).Board!;
        // The other posts are thirty days old and fall out of this period, so the player ranked 17
        // above is first here.
        Assert.Equal([("me", 1)], today.Top.Select(r => (r.Player, r.Rank)));
        Assert.Equal(1, today.Players);
    }

    [Fact]
    public void Two_connections_posting_at_once_lose_nothing()
    {
        using var folder = new TempFolder();
        string path = Path.Combine(folder.Path, ScoreDatabase.FileName);
        const int Posts = 150;
        var players = new[] { "ann", "bob" };
        // Lets both threads go together, so that they also compete in opening the new database
        // file and not only in posting.
        using var start = new Barrier(players.Length);
        var errors = new List<Exception>();
        var threads = players.Select(player => new Thread(() =>
        {
            try
            {
                start.SignalAndWait();
                using var db = ScoreDatabase.Open(path);
                for (int i = 1; i <= Posts; i++) db.Post(Board, player, i, DateTimeOffset.UtcNow);
            }
            catch (Exception e)
            {
                // An exception that left the thread would end the whole test process, so it is
                // collected and checked after the joins.
                lock (errors) errors.Add(e);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Empty(errors);
        using var check = ScoreDatabase.Open(path);
        // Each player posts 1 to 150, so 300 posts must be there and the best of each must be 150.
        Assert.Equal(2 * Posts, check.CountPosts(Board));
        Assert.All(check.Ranked(Board, null, 10), r => Assert.Equal(Posts, r.Score));
    }

    [Fact]
    public void A_file_that_is_not_a_database_is_moved_aside_with_one_line_and_scores_go_on()
    {
        using var folder = new TempFolder();
        using var warnings = new CapturedWarnings();
        // Two broken databases within the same second: each keeps a name of its own, stamped in UTC.
        var clock = new FakeTimeProvider(new DateTimeOffset(2031, 2, 3, 4, 5, 6, TimeSpan.Zero));
        string path = folder.File(ScoreDatabase.FileName);
        for (int round = 1; round <= 2; round++)
        {
            // The data folder and services of the round before were disposed at the end of the
            // loop body, so round 2 overwrites the closed database that round 1 had made anew.
            File.WriteAllText(path, $"these are not the scores you are looking for ({round}), not at all, no");
            using var data = DataFolder.Open(folder.Path, clock);
            using var services = new LocalGameServices(data, () => "ann");
            SignIn(services);
            Assert.True(Report(services, 6));
            Assert.Equal(6, Assert.Single(Rows(services)).Score);
        }

        Assert.Equal(2, warnings.Lines.Length);
        Assert.All(warnings.Lines, line => Assert.Contains("moved aside", line));
        // The clock is never advanced, so both rounds give the same stamp; the second file gets
        // "-2" and does not replace the first.
        Assert.StartsWith("these are not the scores you are looking for (1)", File.ReadAllText(path + ".broken-20310203-040506"));
        Assert.StartsWith("these are not the scores you are looking for (2)", File.ReadAllText(path + ".broken-20310203-040506-2"));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_costs_one_line_and_each_report_fails_quietly()
    {
        using var folder = new TempFolder();
        using var warnings = new CapturedWarnings();
        // A plain file takes up the path, so no folder can be made there, whatever rights the test
        // runs with.
        string blocked = folder.File("not-a-folder");
        File.WriteAllText(blocked, "a file where the data folder should be");
        using var services = new LocalGameServices(blocked, () => "ann");
        SignIn(services);
        Assert.False(Report(services, 1));
        Assert.False(Report(services, 2));
        Assert.Empty(Rows(services));
        // Two failed reports and a board that could not be read still share a single line.
        Assert.Contains("the game goes on", Assert.Single(warnings.Lines));
    }
}
