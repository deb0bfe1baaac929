/*
 * Checks which table names are read as day pieces of the daily tables, and that a running server
 * drops a day's posts before its board. The server drops tables in the background, so the test
 * moves server.Time past each horizon and then polls the database catalog until the name is gone.
 * The clock moves must stay in order, as the board is checked between them.
 */
using HoopHop.Contracts.Daily;
using HoopHop.Server.Daily;
using HoopHop.Server.Scores;
using HoopHop.Server.Tests.Infrastructure;

namespace HoopHop.Server.Tests.Daily;

/// <summary>A day's posts and board are kept as the score tables' day pieces are, and go as whole tables.</summary>
public sealed class DailyRetentionTests
{
    /// <summary>
    /// A piece is one of the two daily tables followed by an eight-digit day. The parent table has
    /// no day, 2026034 has only seven digits, and the last two names belong to neither table.
    /// </summary>
    [Theory]
    [InlineData("daily_posts_20260304", PartitionKind.Posts)]
    [InlineData("daily_bests_20260304", PartitionKind.DayBoards)]
    [InlineData("daily_posts", null)]
    [InlineData("daily_bests_2026034", null)]
    [InlineData("daily_other_20260304", null)]
    [InlineData("score_posts_20260304", null)]
    public void Only_the_daily_tables_day_pieces_are_read_as_pieces(string table, PartitionKind? kind)
    {
        var piece = DailyPartitions.PieceOf(table);
        Assert.Equal(kind, piece?.Kind);
        if (piece is { } p)
            Assert.Equal(new DateTimeOffset(2026, 3, 4, 0, 0, 0, TimeSpan.Zero), p.Start);
    }

    [SystemFact(DebianPackage.Postgresql)]
    public async Task Past_their_horizons_a_days_posts_and_then_its_board_are_dropped()
    {
        // 4 March ends at midnight on the 5th, so two days later is the 7th and three the 8th; the
        // clock is set five minutes past each.
        await using var server = await DailyServer.StartAsync(settings: new Dictionary<string, string?>
        {
            ["Scores:RetryDays"] = "2",
            ["Scores:BoardHistoryDays"] = "3",
        });
        var me = await TestPlayer.RegisterAsync(server.Http);
        var post = await me.PostPendingAsync(42, DailyServer.Replay(42));
        // The run must reach the board before its post is dropped.
        await me.DecidedAsync(post);
        var tables = await TablesAsync(server);
        Assert.Contains("daily_posts_20260304", tables);
        Assert.Contains("daily_posts_20260305", tables); // tomorrow's is made ahead

        server.Time.SetUtcNow(new DateTimeOffset(2026, 3, 7, 0, 5, 0, TimeSpan.Zero)); // the post ids' two days are over
        await WaitUntilGoneAsync(server, "daily_posts_20260304");
        Assert.Contains("daily_bests_20260304", await TablesAsync(server));
        // Reads 4 March's board although the clock says the 7th: the score outlives the post it
        // came from.
        Assert.Equal([42L], (await me.DailyTopAsync()).Entries.Select(e => e.Score));

        server.Time.SetUtcNow(new DateTimeOffset(2026, 3, 8, 0, 5, 0, TimeSpan.Zero)); // and the board's three days
        await WaitUntilGoneAsync(server, "daily_bests_20260304");
        // A board whose table is gone reads as empty.
        Assert.Equal(0L, (await me.DailyTopAsync()).Size);
        Assert.Contains("daily_bests_" + DailyCourse.ToWire(new DateOnly(2026, 3, 9)).Replace("-", "", StringComparison.Ordinal), await TablesAsync(server));
    }

    private static async Task<HashSet<string>> TablesAsync(TestServer server)
    {
        // Kinds r and p are plain and partitioned tables; this leaves out indexes, whose names can
        // start the same way.
        var names = await server.ScalarAsync<string[]>("select array_agg(relname::text) from pg_class where relname like 'daily_%' and relkind in ('r', 'p')");
        return [.. names];
    }

    private static async Task WaitUntilGoneAsync(TestServer server, string table)
    {
        // Real time, as the server's clock is set by hand.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while ((await TablesAsync(server)).Contains(table))
        {
            Assert.True(DateTime.UtcNow < deadline, $"{table} was not dropped within 15 s");
            await Task.Delay(50); // the keeper runs on its own timer
        }
    }
}
