/*
 * Follows posts through the daily routes: today's course, the verdict, the board's ranks and
 * pages, retries under one id, and refusals made before anything is stored. Verdicts come from
 * background verifiers, so a test waits in DecidedAsync before it reads the board or moves the
 * clock on. server.Time is moved by hand, and the order of those moves matters because the clock
 * settles which day takes posts. Tests that need no verdict start the server with zero verifiers.
 */
using System.Net;
using System.Net.Http.Json;
using HoopHop.Contracts;
using HoopHop.Contracts.Daily;
using HoopHop.Server.Tests.Infrastructure;

namespace HoopHop.Server.Tests.Daily;

public sealed class DailyPostTests
{
    [SystemFact(DebianPackage.Postgresql)]
    public async Task Today_is_the_servers_day_with_its_seed_for_anyone()
    {
        await using var server = await DailyServer.StartAsync(verifiers: 0);
        // One second before midnight UTC: a day taken from a time zone ahead of UTC would already
        // be 5 March.
        server.Time.SetUtcNow(new DateTimeOffset(2026, 3, 4, 23, 59, 59, TimeSpan.Zero));
        var today = await server.Http.GetFromJsonAsync(Routes.DailyToday, ContractsJsonContext.Default.DailyTodayResponse);
        // The expected seed comes from the shared SeedFor, so this checks that server and contract
        // agree, not a particular number.
        Assert.Equal(("2026-03-04", DailyCourse.SeedFor(DailyServer.Today)), (today!.Day, today.Seed));
        Assert.Equal(server.Time.GetUtcNow(), today.ServerTime);
    }

    [SystemFact(DebianPackage.Postgresql)]
    public async Task A_verified_run_goes_onto_the_days_board_with_the_score_its_replay_reached()
    {
        await using var server = await DailyServer.StartAsync();
        var (a, b, c) = (await TestPlayer.RegisterAsync(server.Http), await TestPlayer.RegisterAsync(server.Http), await TestPlayer.RegisterAsync(server.Http));

        var first = await a.PostPendingAsync(120, DailyServer.Replay(120));
        Assert.Equal(new DailyPostResponse(first, "2026-03-04", DailyPostStatus.Verified, 120, null), await a.DecidedAsync(first));
        // The clock moves between runs so that the two scores of 120, by a and later by c, do not
        // carry the same time.
        server.Time.Advance(TimeSpan.FromMinutes(1));
        // Awaited only for the verdict, so that this run is on the board before the clock moves
        // and the next one is posted.
        await b.DecidedAsync(await b.PostPendingAsync(300, DailyServer.Replay(300)));
        server.Time.Advance(TimeSpan.FromMinutes(1));
        await c.DecidedAsync(await c.PostPendingAsync(120, DailyServer.Replay(120)));
        server.Time.Advance(TimeSpan.FromMinutes(1));
        await a.DecidedAsync(await a.PostPendingAsync(90, DailyServer.Replay(90))); // a lower run keeps the best

        var top = await c.DailyTopAsync();
        // Size counts players, not posts: four runs were posted, but a's two count as one.
        Assert.Equal(("daily", "2026-03-04", new DateTimeOffset(2026, 3, 4, 0, 0, 0, TimeSpan.Zero), 3L), (top.BoardId, top.Period, top.PeriodStart, top.Size));
        // Equal scores share a rank: 300 is first and both runs of 120 are second, with a, who got
        // there earlier, listed before c.
        Assert.Equal([(1L, b.Id, 300L), (2, a.Id, 120), (2, c.Id, 120)], top.Entries.Select(e => (e.Rank, e.PlayerId, e.Score)));
        // The offset skips entries, not ranks. Skipping two leaves c alone, still ranked 2, and a
        // limit beyond the end is no error.
        Assert.Equal([(2L, c.Id)], (await c.DailyTopAsync(offset: 2, limit: 5)).Entries.Select(e => (e.Rank, e.PlayerId)));

        var around = await c.DailyAroundMeAsync(span: 1);
        Assert.Equal((c.Id, 2L, 3L), (around.Me!.PlayerId, around.Me.Rank, around.Size));
        Assert.Equal([a.Id, c.Id], around.Entries.Select(e => e.PlayerId)); // the one tied above, nothing below
        // A span wider than the board is cut at its ends: a has one player above and one below, so
        // all three come back.
        Assert.Equal([b.Id, a.Id, c.Id], (await a.DailyAroundMeAsync(span: 3)).Entries.Select(e => e.PlayerId));

        // A day without runs is answered with an empty page, not an error.
        var yesterday = await a.DailyAroundMeAsync(DailyServer.Today.AddDays(-1));
        Assert.Equal((null, 0L), (yesterday.Me, yesterday.Size));
        Assert.Empty(yesterday.Entries);
    }

    [SystemFact(DebianPackage.Postgresql)]
    public async Task A_retried_post_gets_its_standing_counted_once_and_only_its_player_sees_it()
    {
        await using var server = await DailyServer.StartAsync();
        var (me, other) = (await TestPlayer.RegisterAsync(server.Http), await TestPlayer.RegisterAsync(server.Http));
        var replay = DailyServer.Replay(50);
        var postId = Guid.NewGuid();

        // WhenAll starts all six before waiting for any, so they race to store the same id.
        var answers = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => me.PostDailyAsync(50, replay, postId: postId)));
        // Which of the two codes comes back depends on timing: 202 while the post is pending, 200
        // once it has been decided.
        Assert.All(answers, r => Assert.True(r.StatusCode is HttpStatusCode.Accepted or HttpStatusCode.OK, r.StatusCode.ToString()));
        var verified = await me.DecidedAsync(postId);
        Assert.Equal(DailyPostStatus.Verified, verified.Status);

        server.Time.SetUtcNow(new DateTimeOffset(2026, 3, 5, 9, 0, 0, TimeSpan.Zero)); // the next day, past the grace: still the same answer
        var again = await me.PostDailyAsync(50, replay, postId: postId);
        await Expect.StatusAsync(again, HttpStatusCode.OK);
        Assert.Equal(verified, await again.Content.ReadFromJsonAsync(ContractsJsonContext.Default.DailyPostResponse));
        // Seven posts have gone out under this id by now, six together and one the next day, and
        // they must share one row.
        Assert.Equal(1L, await server.ScalarAsync<long>("select count(*) from daily_posts where post_id = $1", postId));

        // An id is bound to what it was first posted with. Here the score differs; in the next
        // post the score is the same, but Replay writes a new id into the text, so the bytes
        // differ.
        await Expect.ProblemAsync(await me.PostDailyAsync(51, replay, postId: postId), HttpStatusCode.Conflict, Reasons.PostIdReused);
        await Expect.ProblemAsync(await me.PostDailyAsync(50, DailyServer.Replay(50), postId: postId), HttpStatusCode.Conflict, Reasons.PostIdReused);
        // The other player gets NotFound rather than Forbidden, so the answer does not reveal that
        // the post exists.
        await Expect.ProblemAsync(await other.SendAsync(HttpMethod.Get, Routes.DailyPost(postId)), HttpStatusCode.NotFound, Reasons.NotFound);
    }

    [SystemFact(DebianPackage.Postgresql)]
    public async Task A_post_that_cannot_be_taken_is_refused_at_once_and_nothing_is_stored()
    {
        // With no verifier running, every refusal below has to come from the request handling
        // itself.
        await using var server = await DailyServer.StartAsync(verifiers: 0);
        var (me, other) = (await TestPlayer.RegisterAsync(server.Http), await TestPlayer.RegisterAsync(server.Http));

        async Task RefusedAsync(HttpResponseMessage response, HttpStatusCode status, string reason) => await Expect.ProblemAsync(response, status, reason);
        // Only the request's day is wrong here, as the replay still carries today's. The clock
        // stands at noon, far past yesterday's grace.
        await RefusedAsync(await me.PostDailyAsync(10, DailyServer.Replay(10), DailyServer.Today.AddDays(-1)), HttpStatusCode.UnprocessableEntity, Reasons.WrongDay);
        await RefusedAsync(await me.PostDailyAsync(10, DailyServer.Replay(10), DailyServer.Today.AddDays(1)), HttpStatusCode.UnprocessableEntity, Reasons.WrongDay);
        await RefusedAsync(await me.PostDailyAsync(10, "a run, not base64"), HttpStatusCode.BadRequest, Reasons.ReplayMalformed);
        await RefusedAsync(await me.PostDailyAsync(-1, DailyServer.Replay(10)), HttpStatusCode.BadRequest, Reasons.ScoreOutOfRange);
        // Built by hand because PostDailyAsync fills in the sender's own id.
        var someoneElses = new DailyPostRequest(other.Id, Guid.NewGuid(), "2026-03-04", 10, DailyServer.Replay(10));
        await RefusedAsync(await me.SendAsync(HttpMethod.Post, Routes.DailyPosts, () => JsonContent.Create(someoneElses, ContractsJsonContext.Default.DailyPostRequest)),
            HttpStatusCode.Forbidden, Reasons.OtherPlayer);
        // Also built by hand: PostDailyAsync takes a DateOnly, which cannot hold an unreadable
        // day.
        var badDay = new DailyPostRequest(me.Id, Guid.NewGuid(), "4 March", 10, DailyServer.Replay(10));
        await RefusedAsync(await me.SendAsync(HttpMethod.Post, Routes.DailyPosts, () => JsonContent.Create(badDay, ContractsJsonContext.Default.DailyPostRequest)),
            HttpStatusCode.BadRequest, Reasons.InvalidDay);
        await RefusedAsync(await me.SendAsync(HttpMethod.Get, "/v1/daily/yesterday/top"), HttpStatusCode.BadRequest, Reasons.InvalidDay);
        // The body's day is bad as well, so a 401 instead of a 400 shows that the sender is
        // checked before the day is.
        using (var anonymous = new HttpRequestMessage(HttpMethod.Post, Routes.DailyPosts) { Content = JsonContent.Create(badDay, ContractsJsonContext.Default.DailyPostRequest) })
            Assert.Equal(HttpStatusCode.Unauthorized, (await server.Http.SendAsync(anonymous)).StatusCode);

        await RefusedAsync(await me.PostDailyAsync(10, DailyServer.Replay(10), new DateOnly(1999, 1, 1)), HttpStatusCode.UnprocessableEntity, Reasons.WrongDay);

        // Counted before the last post below, which does store a row.
        Assert.Equal(0L, await server.ScalarAsync<long>("select count(*) from daily_posts"));
        Assert.Equal(0L, await server.ScalarAsync<long>("select count(*) from pg_class where relname like 'daily_posts_1999%'")); // no table for a refused day

        server.Time.SetUtcNow(new DateTimeOffset(2026, 3, 5, 0, 10, 0, TimeSpan.Zero)); // ten minutes after midnight
        // The request still names 4 March, because the default day does not follow the clock.
        await me.PostPendingAsync(10, DailyServer.Replay(10)); // yesterday's run, within the grace
    }
}
