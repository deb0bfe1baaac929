/*
 * Checks which table pieces are old enough to drop, that dropping them does not change what
 * players see, and that a database from the first schema survives the move to the present one. Two
 * theories test the name parsing and the expiry rule by themselves. The other tests run a server,
 * move its clock or prepare its database, and look at both the answers and the table names in the
 * catalogue. Tables and WaitUntilAsync serve the test in which the server drops pieces in the
 * background.
 */
using HoopHop.Contracts;
using HoopHop.Server.Database;
using HoopHop.Server.Scores;
using HoopHop.Server.Tests.Infrastructure;
using Npgsql;

namespace HoopHop.Server.Tests;

/// <summary>Kept data is bounded: post ids and past boards go in whole time pieces once past their horizon.</summary>
public sealed class RetentionTests
{
    private static readonly DateTimeOffset Thursday = new(2026, 3, 5, 0, 0, 0, TimeSpan.Zero);

    [Theory]
    // table, now, retry days, history days, expired
    [InlineData("score_posts_20260305", "2026-03-08T00:00:00Z", 2, 30, true)] // the day ends 03-06, two days more
    [InlineData("score_posts_20260305", "2026-03-07T23:59:59Z", 2, 30, false)]
    [InlineData("best_scores_day_20260305", "2026-03-08T00:00:00Z", 2, 3, false)]
    [InlineData("score_counts_day_20260305", "2026-03-09T00:00:00Z", 2, 3, true)]
    [InlineData("best_scores_week_20260302", "2026-03-11T23:59:59Z", 2, 3, false)] // the week ends 03-09
    [InlineData("score_counts_week_20260302", "2026-03-12T00:00:00Z", 2, 3, true)]
    [InlineData("best_scores_day_20260305", "2026-03-06T00:00:00Z", 2, 0, true)] // no history: gone when the day ends
    public void A_piece_expires_once_its_period_and_the_days_kept_after_it_are_over(string table, string now, int retryDays, int historyDays, bool expired)
    {
        // The horizon is the end of the piece's period plus the days kept: retry days for posts,
        // history days for boards. Thursday's posts end with midnight on Friday, and two more days
        // make Sunday 00:00. That instant already counts as expired; a second earlier does not.
        var piece = TimePartition.FromName(table)!.Value;
        Assert.Equal(expired, PartitionRetention.IsExpired(piece, DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture), retryDays, historyDays));
    }

    /// <summary>
    /// Names that must give null, so that they are never judged for expiry: a table with no date,
    /// the parent table, a table outside the score tables, a date one digit short, and one with
    /// eight digits but month 13.
    /// </summary>
    [Theory]
    [InlineData("best_scores_all")]
    [InlineData("score_posts")]
    [InlineData("players_20260305")]
    [InlineData("score_posts_2026030")]
    [InlineData("score_posts_20261332")]
    public void Only_the_pieces_of_the_score_tables_are_read_as_pieces(string table) =>
        Assert.Null(TimePartition.FromName(table));

    [Fact]
    public async Task Past_the_horizon_the_old_pieces_are_dropped_and_the_answers_stay_the_same()
    {
        await using var server = await TestServer.StartAsync(settings: new Dictionary<string, string?>
        {
            ["Scores:RetryDays"] = "2",
            ["Scores:BoardHistoryDays"] = "3",
            ["Scores:ShortestLevelTime"] = "00:00:01",
        });
        var (a, b) = (await TestPlayer.RegisterAsync(server.Http), await TestPlayer.RegisterAsync(server.Http));
        server.Time.SetUtcNow(Thursday.AddHours(12));
        // Kept so that the same post can be repeated later, within the retry days.
        var postId = Guid.NewGuid();
        var first = await a.PostScoreOkAsync(30, postId);
        await b.PostScoreOkAsync(20);
        // These two answers are the baseline for the comparison after the old pieces are gone.
        var top = await a.TopAsync();
        var around = await b.AroundMeAsync();
        string[] old = ["score_posts_20260305", "best_scores_day_20260305", "score_counts_day_20260305", "best_scores_week_20260302", "score_counts_week_20260302"];
        // The pieces must exist first; otherwise their absence later would prove nothing.
        Assert.All(old, table => Assert.Contains(table, Tables(server)));

        // An hour before the horizon: Thursday's piece is kept until Sunday 00:00 and the clock
        // now shows Saturday 23:00, so the post id can still be recognised.
        server.Time.SetUtcNow(new DateTimeOffset(2026, 3, 7, 23, 0, 0, TimeSpan.Zero)); // within the retry days
        Assert.Equal(first, await a.PostScoreOkAsync(30, postId)); // the same answer: counted once

        // Beyond the latest of the horizons, that of the week pieces: the week ends on a Monday
        // and three history days take it to Thursday of the following week.
        server.Time.SetUtcNow(new DateTimeOffset(2026, 3, 20, 12, 0, 0, TimeSpan.Zero)); // the keeper's timer is due
        // The server drops the pieces in the background once its clock has moved, so the test has
        // to poll for the result.
        await WaitUntilAsync(() => !Tables(server).Intersect(old).Any());
        Assert.Contains("score_posts_20260321", Tables(server)); // tomorrow's pieces are made ahead
        // The piece for the week that starts next Monday, three days ahead of the server's clock.
        Assert.Contains("best_scores_week_20260323", Tables(server));

        Assert.Equivalent(top, await a.TopAsync(), strict: true);
        Assert.Equivalent(around, await b.AroundMeAsync(), strict: true);
        Assert.Empty((await a.TopAsync(LeaderboardPeriod.Week)).Entries);
        var later = await a.PostScoreOkAsync(25);
        // 25 is below the 30 posted earlier, so the best stays at 30 although the day and week
        // pieces that held it are gone. Today's board starts afresh and shows the 25.
        Assert.Equal((30L, false), (later.Best, later.Improved));
        Assert.Equal([(a.Id, 25L)], (await a.TopAsync(LeaderboardPeriod.Today)).Entries.Select(e => (e.PlayerId, e.Score)));
    }

    [Fact]
    public async Task A_database_made_by_the_first_schema_keeps_its_boards_and_post_ids()
    {
        var connection = await (await PostgresCluster.GetAsync()).CreateEmptyDatabaseAsync();
        var player = Guid.NewGuid();
        var post = Guid.NewGuid();
        await using (var db = NpgsqlDataSource.Create(connection))
        {
            // Takes the first script from the server's own assembly, so the test starts from the
            // script the migrator carries and not from a copy.
            using var script = new StreamReader(typeof(SchemaMigrator).Assembly.GetManifestResourceStream("migrations/0001_initial.sql")!);
            await using (var first = db.CreateCommand(await script.ReadToEndAsync()))
                await first.ExecuteNonQueryAsync();
            await using var batch = db.CreateBatch();
            // The script is run directly, not through the migrator, so the record of it has to be
            // written by hand. It tells the migrator that version 1 is in place.
            batch.BatchCommands.Add(new("create table schema_migrations (version integer primary key, name text not null, applied_at timestamptz not null default now())"));
            batch.BatchCommands.Add(new("insert into schema_migrations (version, name) values (1, '0001_initial.sql')"));
            batch.BatchCommands.Add(new("insert into players (id, secret_salt, secret_hash, created_at, display_name) values ($1, '\\x00', '\\x00', '2026-02-01', 'Early')") { Parameters = { new() { Value = player } } });
            // One row for each board: period 0 for all time, 1 for the week and 2 for the day. The
            // second day row is for the day before the server's date, to show that a past board is
            // carried over too.
            foreach (var (period, start) in new[] { (0, "epoch"), (1, "2026-03-02"), (2, "2026-03-04"), (2, "2026-03-03") })
            {
                batch.BatchCommands.Add(new($"insert into best_scores values ($1, {period}, '{start}', $2, 42, '2026-03-03 10:00Z')")
                { Parameters = { new() { Value = TestPlayer.Board }, new() { Value = player } } });
                batch.BatchCommands.Add(new($"insert into score_counts values ($1, {period}, '{start}', 42, 1)") { Parameters = { new() { Value = TestPlayer.Board } } });
            }
            batch.BatchCommands.Add(new("insert into score_posts values ($1, $2, $3, 42, 42, true, '2026-03-03 10:00Z')")
            { Parameters = { new() { Value = player }, new() { Value = post }, new() { Value = TestPlayer.Board } } });
            await batch.ExecuteNonQueryAsync();
        }

        // Starting the server brings the old schema up to date; the assertions below read the
        // result.
        await using var server = await TestServer.StartAsync(connection); // Wednesday 2026-03-04
        var reader = await TestPlayer.RegisterAsync(server.Http);
        foreach (var period in new[] { LeaderboardPeriod.AllTime, LeaderboardPeriod.Week, LeaderboardPeriod.Today })
        {
            var page = await reader.TopAsync(period);
            // The reader has posted nothing, so the early player must stand alone at rank 1 on
            // each board, with name and score intact.
            Assert.Equal([(1L, player, "Early", 42L)], page.Entries.Select(e => (e.Rank, e.PlayerId, e.DisplayName, e.Score)));
        }
        Assert.Equal(1L, await server.ScalarAsync<long>("select count(*) from score_posts where player_id = $1 and post_id = $2", player, post));
        // Yesterday's row must have ended up in the piece for its own day.
        Assert.Equal(1L, await server.ScalarAsync<long>("select count(*) from best_scores_day_20260303"));
    }

    /// <summary>
    /// Reads the catalogue afresh on each call, so polling sees drops as they happen. The kinds r
    /// and p are ordinary and partitioned tables; indexes and views are left out.
    /// </summary>
    private static HashSet<string> Tables(TestServer server)
    {
        using var db = NpgsqlDataSource.Create(server.ConnectionString);
        using var command = db.CreateCommand("select relname::text from pg_class where relkind in ('r', 'p')");
        using var reader = command.ExecuteReader();
        var names = new HashSet<string>();
        while (reader.Read())
            names.Add(reader.GetString(0));
        return names;
    }

    private static async Task WaitUntilAsync(Func<bool> condition)
    {
        // Measured in real time, since the server's clock moves only when a test moves it. The
        // condition is tested before the deadline, so one that already holds returns at once.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the expired pieces were not dropped within 15 s");
            await Task.Delay(50);
        }
    }
}
