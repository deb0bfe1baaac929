/*
 * Checks the leaderboards through a running server: ranks and ties, the day, week and all-time
 * periods, retried posts, implausible scores, and the stored score counts that ranks are worked
 * out from. Most tests begin with BoardWithAsync, which registers one player per score and posts
 * the scores in order on a clock that moves only when told. Later posts need enough time advanced
 * first, since a best may rise by only one level per shortest level time.
 */
using HoopHop.Contracts;
using HoopHop.Server.Tests.Infrastructure;

namespace HoopHop.Server.Tests;

public sealed class BoardTests
{
    /// <summary>
    /// Player i holds scores[i], so tests refer to players by their place in the argument list. All
    /// of them register before the clock moves, which gives each the same full day to earn a score.
    /// The caller owns the returned server and must dispose it, which is what "await using var _ =
    /// server" does in each test.
    /// </summary>
    private static async Task<(TestServer Server, TestPlayer[] Players)> BoardWithAsync(params long[] scores)
    {
        var server = await TestServer.StartAsync();
        var players = new TestPlayer[scores.Length];
        for (var i = 0; i < scores.Length; i++)
            players[i] = await TestPlayer.RegisterAsync(server.Http);
        server.Time.Advance(TimeSpan.FromDays(1)); // long enough for any of these bests to be plausible
        for (var i = 0; i < scores.Length; i++)
        {
            await players[i].PostScoreOkAsync(scores[i]);
            server.Time.Advance(TimeSpan.FromSeconds(1)); // a strict order of arrival within ties
        }
        return (server, players);
    }

    /// <summary>
    /// Sorted, the scores are 50, 40, 40, 30, 20, 10. A rank is one more than the number of higher
    /// scores: both 40s have one above them and get rank 2, and 30 has three above it and gets rank
    /// 4, so rank 3 is never given.
    /// </summary>
    [SystemFact(DebianPackage.Postgresql)]
    public async Task Ties_share_a_rank_and_the_next_rank_skips_past_them()
    {
        var (server, players) = await BoardWithAsync(30, 50, 40, 10, 40, 20);
        await using var _ = server;

        var top = await players[0].TopAsync();
        Assert.Equal(6, top.Size);
        Assert.Equal([(1L, 50L), (2, 40), (2, 40), (4, 30), (5, 20), (6, 10)], top.Entries.Select(e => (e.Rank, e.Score)));
        Assert.Equal([players[2].Id, players[4].Id], top.Entries.Where(e => e.Score == 40).Select(e => e.PlayerId)); // first there, listed first

        // The offset counts entries and not ranks. Skipping two passes the 50 and the first 40,
        // and the second 40 opens the page still with rank 2.
        var page = await players[0].TopAsync(offset: 2, limit: 2);
        Assert.Equal([(2L, 40L), (4, 30)], page.Entries.Select(e => (e.Rank, e.Score)));

        var around = await players[0].AroundMeAsync(span: 1);
        Assert.Equal(players[0].Id, around.Me!.PlayerId);
        Assert.Equal(4, around.Me.Rank);
        Assert.Equal([(2L, 40L), (4, 30), (5, 20)], around.Entries.Select(e => (e.Rank, e.Score)));
        Assert.Equal(players[4].Id, around.Entries[0].PlayerId); // the nearer of the two tied above

        // At either end of the board the window is cut short and not shifted. With a span of 2 the
        // leader gets itself and two below, three entries and not five.
        var atTop = await players[1].AroundMeAsync(span: 2);
        Assert.Equal([50L, 40, 40], atTop.Entries.Select(e => e.Score));
        var atBottom = await players[3].AroundMeAsync(span: 2);
        Assert.Equal([30L, 20, 10], atBottom.Entries.Select(e => e.Score));
    }

    [SystemFact(DebianPackage.Postgresql)]
    public async Task The_board_keeps_each_players_best_and_a_lower_post_changes_nothing()
    {
        var (server, players) = await BoardWithAsync(30);
        await using var _ = server;
        var me = players[0];

        var lower = await me.PostScoreOkAsync(20);
        Assert.Equal((30L, false), (lower.Best, lower.Improved));
        // One level more needs at least 10 seconds, so a minute makes 31 plausible.
        server.Time.Advance(TimeSpan.FromMinutes(1));
        var higher = await me.PostScoreOkAsync(31);
        Assert.Equal((31L, true), (higher.Best, higher.Improved));

        var top = await me.TopAsync();
        Assert.Equal([31L], top.Entries.Select(e => e.Score));
        Assert.Equal(1L, top.Size);
    }

    [SystemFact(DebianPackage.Postgresql)]
    public async Task Week_and_day_boards_start_again_at_their_UTC_boundaries()
    {
        var (server, players) = await BoardWithAsync(30, 20); // posted on Thursday 2026-03-05
        await using var _ = server;
        var (a, b) = (players[0], players[1]);

        // Exactly midnight, so this also shows that the first instant belongs to the new day. The
        // 5 is below b's best of 20, yet it leads today's board, because each period keeps its own
        // best.
        server.Time.SetUtcNow(new DateTimeOffset(2026, 3, 6, 0, 0, 0, TimeSpan.Zero)); // Friday: a new day, the same week
        await b.PostScoreOkAsync(5);
        Assert.Equal([(b.Id, 5L)], (await a.TopAsync(LeaderboardPeriod.Today)).Entries.Select(e => (e.PlayerId, e.Score)));
        Assert.Equal([30L, 20], (await a.TopAsync(LeaderboardPeriod.Week)).Entries.Select(e => e.Score));
        // Player a has not posted since midnight and so has no entry of their own today.
        Assert.Null((await a.AroundMeAsync(LeaderboardPeriod.Today)).Me);

        server.Time.SetUtcNow(new DateTimeOffset(2026, 3, 9, 0, 0, 0, TimeSpan.Zero)); // Monday: a new week
        var week = await a.TopAsync(LeaderboardPeriod.Week);
        Assert.Equal(new DateTimeOffset(2026, 3, 9, 0, 0, 0, TimeSpan.Zero), week.PeriodStart);
        Assert.Empty(week.Entries);
        // 12 is below a's all-time 30, so it enters the new week's board and leaves the all-time
        // board unchanged.
        await a.PostScoreOkAsync(12);
        Assert.Equal([(a.Id, 12L)], (await a.TopAsync(LeaderboardPeriod.Week)).Entries.Select(e => (e.PlayerId, e.Score)));
        Assert.Equal([30L, 20], (await a.TopAsync(LeaderboardPeriod.AllTime)).Entries.Select(e => e.Score));
    }

    [SystemFact(DebianPackage.Postgresql)]
    public async Task A_retried_post_counts_once_and_gets_the_same_answer()
    {
        var (server, players) = await BoardWithAsync(10);
        await using var _ = server;
        var me = players[0];
        // Going from 10 to 15 takes at least 50 seconds, so ten minutes is ample.
        server.Time.Advance(TimeSpan.FromMinutes(10));

        var postId = Guid.NewGuid();
        // Eight posts with one id race each other. Exactly one may be stored, and the others must
        // return that one's answer, including Improved being true, though by then the best is
        // already 15.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => me.PostScoreOkAsync(15, postId)));
        Assert.All(answers, a => Assert.Equal(answers[0], a));
        Assert.True(answers[0].Improved);
        server.Time.Advance(TimeSpan.FromMinutes(10));
        Assert.Equal(answers[0], await me.PostScoreOkAsync(15, postId)); // later still the first answer
        Assert.Equal(1L, await server.ScalarAsync<long>("select count(*) from score_posts where post_id = $1", postId));

        // The same id with another score is not a retry. It is refused, and the best stays at 15.
        await Expect.ProblemAsync(await me.PostScoreAsync(16, postId), System.Net.HttpStatusCode.Conflict, Reasons.PostIdReused);
        Assert.Equal(15L, (await me.TopAsync()).Entries.Single(e => e.PlayerId == me.Id).Score);
    }

    [SystemFact(DebianPackage.Postgresql)]
    public async Task A_best_rises_no_faster_than_levels_can_be_passed()
    {
        await using var server = await TestServer.StartAsync(); // a level takes at least 10 s
        var me = await TestPlayer.RegisterAsync(server.Http);

        server.Time.Advance(TimeSpan.FromSeconds(100));
        await me.PostScoreOkAsync(10);                         // 10 levels in 100 s since registering
        await Expect.ProblemAsync(await me.PostScoreAsync(11), System.Net.HttpStatusCode.UnprocessableEntity, Reasons.ScoreImplausible);
        await me.PostScoreOkAsync(10);                         // the same level again is fine at any time
        // Ten seconds allow one more level, from 10 to 11. The 30 seconds after that allow three,
        // so 15 is refused and 14 accepted; the refused post does not use up the allowance.
        server.Time.Advance(TimeSpan.FromSeconds(10));
        await me.PostScoreOkAsync(11);
        server.Time.Advance(TimeSpan.FromSeconds(30));
        await Expect.ProblemAsync(await me.PostScoreAsync(15), System.Net.HttpStatusCode.UnprocessableEntity, Reasons.ScoreImplausible);
        await me.PostScoreOkAsync(14);
    }

    [SystemFact(DebianPackage.Postgresql)]
    public async Task Ranks_from_the_score_counts_match_a_plain_count_after_many_concurrent_posts()
    {
        // At one millisecond a level, even a jump from 0 to 24 is plausible within the single
        // second that passes before each post.
        await using var server = await TestServer.StartAsync(settings: new Dictionary<string, string?> { ["Scores:ShortestLevelTime"] = "00:00:00.001" });
        var players = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => TestPlayer.RegisterAsync(server.Http)));
        server.Time.Advance(TimeSpan.FromHours(1));
        var random = new Random(7);
        // ToArray fixes the scores once. Left lazy, the query would draw new random numbers each
        // time it was read, and the expected bests would not match what was posted. The fixed seed
        // keeps the plan repeatable.
        var plan = players.Select(p => (Player: p, Scores: Enumerable.Range(0, 6).Select(_ => (long)random.Next(0, 25)).ToArray())).ToArray();
        // Players post side by side; each player's own posts go one after another, as one game sends them.
        async Task PostAllAsync(int count) => await Parallel.ForEachAsync(plan, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (p, _) =>
        {
            foreach (var score in p.Scores.Take(count))
            {
                server.Time.Advance(TimeSpan.FromSeconds(1));
                await p.Player.PostScoreOkAsync(score);
            }
        });
        await PostAllAsync(6);
        server.Time.Advance(TimeSpan.FromDays(1)); // a new day: the day board starts afresh
        await PostAllAsync(2);

        // The limit of 100 exceeds the 40 players, so one page holds the whole board and each rank
        // can be checked by counting the higher bests on it.
        foreach (var period in new[] { LeaderboardPeriod.AllTime, LeaderboardPeriod.Week, LeaderboardPeriod.Today })
        {
            var page = await players[0].TopAsync(period, limit: 100);
            var bests = page.Entries.Select(e => e.Score).ToArray();
            Assert.Equal(bests.Length, page.Size);
            foreach (var entry in page.Entries)
                Assert.Equal(1 + bests.Count(s => s > entry.Score), entry.Rank);
        }
        // The second round repeats each player's first two scores, so the all-time best is still
        // the highest of the six.
        var expectedBests = plan.ToDictionary(p => p.Player.Id, p => p.Scores.Max());
        var allTime = await players[0].TopAsync(LeaderboardPeriod.AllTime, limit: 100);
        Assert.Equal(expectedBests.OrderBy(p => p.Key), allTime.Entries.ToDictionary(e => e.PlayerId, e => e.Score).OrderBy(p => p.Key));
        // A single slot may fall below zero when one writer adds a player and another takes one
        // away. Only the sum over the slots of one score has to stay at zero or above.
        Assert.Equal(0L, await server.ScalarAsync<long>(
            "select count(*) from (select from score_counts group by board_id, period, period_start, score having sum(players) < 0) as below_zero"));
    }

    [SystemFact(DebianPackage.Postgresql)]
    public async Task A_count_split_across_the_writers_slots_reads_as_one()
    {
        var (server, players) = await BoardWithAsync(30, 50, 40, 10, 40, 20);
        await using var _ = server;
        // Read before the counts are touched, as the answers that the split board must repeat.
        var top = await players[0].TopAsync();
        var around = await players[2].AroundMeAsync(span: 2);

        // Every count moved partly into another slot, that slot below zero, as two writers can leave it.
        await server.ScalarAsync<int>(
            """
            with moved as (update score_counts set players = players + 2 where slot < 5 returning board_id, period, period_start, score, slot)
            insert into score_counts (board_id, period, period_start, score, slot, players)
            select board_id, period, period_start, score, slot + 5, -2 from moved returning 1
            """);
        var splitTop = await players[0].TopAsync();
        Assert.Equal(top.Size, splitTop.Size);
        Assert.Equal(top.Entries, splitTop.Entries);
        var splitAround = await players[2].AroundMeAsync(span: 2);
        Assert.Equal((around.Size, around.Me), (splitAround.Size, splitAround.Me));
        Assert.Equal(around.Entries, splitAround.Entries);

        server.Time.Advance(TimeSpan.FromHours(1));
        await players[3].PostScoreOkAsync(45); // 10 -> 45 on top of the split counts
        // The player's count has to leave 10 as well as arrive at 45. The board still has six
        // entries, and those from 40 down to 20 each move one rank lower.
        Assert.Equal([(1L, 50L), (2, 45), (3, 40), (3, 40), (5, 30), (6, 20)], (await players[0].TopAsync()).Entries.Select(e => (e.Rank, e.Score)));
        Assert.Equal(3, (await players[2].AroundMeAsync()).Me!.Rank);
    }

    [SystemFact(DebianPackage.Postgresql)]
    public async Task Boards_are_kept_apart()
    {
        var (server, players) = await BoardWithAsync(7);
        await using var _ = server;
        Assert.Empty((await players[0].TopAsync(board: "another-board")).Entries);
        // 3 is below this player's 7 on the default board but is still a first best here, since
        // bests are kept per board.
        await players[0].PostScoreOkAsync(3, board: "another-board");
        Assert.Equal([3L], (await players[0].TopAsync(board: "another-board")).Entries.Select(e => e.Score));
        Assert.Equal([7L], (await players[0].TopAsync()).Entries.Select(e => e.Score));
    }
}
