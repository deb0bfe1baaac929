/*
 * Sends forged, copied and oversized runs to a test server over HTTP, then checks the reason each
 * is refused with and what the board and database hold afterwards. A forged run is first taken as
 * pending and refused later by a verifier, so its test posts and then polls through DecidedAsync.
 * A reused or oversized replay is refused in the answer to the post itself, so those tests read
 * that answer directly. Each test starts its own server and registers its own players, and the row
 * counts of zero rely on no other posts being in that server's database.
 */
using System.Net;
using System.Text;
using HoopHop.Contracts;
using HoopHop.Contracts.Daily;
using HoopHop.Server.Tests.Infrastructure;

namespace HoopHop.Server.Tests.Daily;

/// <summary>Forged daily posts: each is refused with its reason and nothing of it reaches the board.</summary>
public sealed class DailyCheatTests
{
    /// <summary>A forged run: the score the game posts and the replay it sends, and the reason the server must give.</summary>
    public sealed record Forgery(string Name, long Score, Func<string> Replay, string Reason)
    {
        /// <summary>
        /// Takes the place of the ToString a record generates, which would list every property
        /// including the delegate, so a case prints as its sentence.
        /// </summary>
        public override string ToString() => Name;
    }

    private static readonly DateOnly Yesterday = DailyServer.Today.AddDays(-1);

    /// <summary>
    /// The fake replay's text ends in its id, two spaces and "end", so dropping six bytes takes
    /// "end", both spaces and the id's last digit. Day and score stay whole, and the result is
    /// still valid base64, so only the verifier can find it malformed.
    /// </summary>
    private static string Truncated()
    {
        var whole = Convert.FromBase64String(DailyServer.Replay(120));
        return Convert.ToBase64String(whole.AsSpan(0, whole.Length - 6));
    }

    /// <summary>
    /// Each replay is a delegate, so its text and fresh id are made when the case runs. The
    /// unreadable score ends in the letter O, not a zero. Two cases name in act the very reason
    /// they expect back, while the one with 2,000,000 frames leaves act at "ok" and relies on the
    /// Daily:MaxFrames the test sets.
    /// </summary>
    public static TheoryData<Forgery> Forgeries => new()
    {
        new("a score higher than the replay reaches", 500, () => DailyServer.Replay(120), Reasons.ReplayScoreMismatch),
        new("edited inputs that reach another score", 120, () => DailyServer.Replay(135), Reasons.ReplayScoreMismatch),
        new("edited inputs the verifier cannot replay", 120, () => Convert.ToBase64String(Encoding.UTF8.GetBytes("day=2026-03-04 score=12O end")), Reasons.ReplayMalformed),
        new("yesterday's replay posted as today's", 120, () => DailyServer.Replay(120, Yesterday), Reasons.WrongDay),
        new("a truncated replay", 120, Truncated, Reasons.ReplayMalformed),
        new("throws faster than the game allows", 120, () => DailyServer.Replay(120, act: Reasons.ReplayTooFast), Reasons.ReplayTooFast),
        new("a run longer than the frames allowed", 120, () => DailyServer.Replay(120, frames: 2_000_000), Reasons.ReplayTooLong),
        new("a run the verifier refuses as too long", 120, () => DailyServer.Replay(120, act: Reasons.ReplayTooLong), Reasons.ReplayTooLong),
    };

    [SystemTheory(DebianPackage.Postgresql)]
    [MemberData(nameof(Forgeries))]
    public async Task A_forged_run_is_refused_with_its_reason_and_stays_off_the_board(Forgery forgery)
    {
        await using var server = await DailyServer.StartAsync(settings: new Dictionary<string, string?> { ["Daily:MaxFrames"] = "1000000" });
        var cheat = await TestPlayer.RegisterAsync(server.Http);

        // PostPendingAsync asserts a 202, so a forgery refused straight away would fail here:
        // every case has to get as far as a verifier.
        var postId = await cheat.PostPendingAsync(forgery.Score, forgery.Replay());
        Assert.Equal(new DailyPostResponse(postId, "2026-03-04", DailyPostStatus.Refused, null, forgery.Reason), await cheat.DecidedAsync(postId));
        Assert.Equal(0L, (await cheat.DailyTopAsync()).Size);
        Assert.Null((await cheat.DailyAroundMeAsync()).Me);
        Assert.Equal(0L, await server.ScalarAsync<long>("select count(*) from daily_posts where replay is not null")); // the replay is not kept
    }

    [SystemFact(DebianPackage.Postgresql)]
    public async Task Another_players_run_posted_again_is_refused_as_reused()
    {
        await using var server = await DailyServer.StartAsync();
        var (player, copier) = (await TestPlayer.RegisterAsync(server.Http), await TestPlayer.RegisterAsync(server.Http));
        // One string serves all three posts. Replay puts a new id in at each call, so calling it
        // again for 200 would give different bytes.
        var replay = DailyServer.Replay(200);

        // The verdict is not awaited before the copy is posted, so reuse has to be noticed even
        // while the first post may still be pending.
        var original = await player.PostPendingAsync(200, replay);
        var copy = await copier.PostDailyAsync(200, replay);
        await Expect.StatusAsync(copy, HttpStatusCode.OK);
        // PostDailyAsync makes up the post id when none is given, so the copy's id can only be
        // learnt from the answer.
        var copyId = (await System.Net.Http.Json.HttpContentJsonExtensions.ReadFromJsonAsync(copy.Content, ContractsJsonContext.Default.DailyPostResponse))!.PostId;
        Assert.Equal((DailyPostStatus.Refused, Reasons.ReplayReused), ((await copier.StandingAsync(copyId)).Status, (await copier.StandingAsync(copyId)).Reason));
        await Expect.StatusAsync(await player.PostDailyAsync(200, replay), HttpStatusCode.OK); // the same player's second post of it too

        Assert.Equal(DailyPostStatus.Verified, (await player.DecidedAsync(original)).Status);
        Assert.Equal([player.Id], (await copier.DailyTopAsync()).Entries.Select(e => e.PlayerId));
    }

    [SystemFact(DebianPackage.Postgresql)]
    public async Task A_ten_megabyte_replay_is_refused_before_it_is_read()
    {
        await using var server = await DailyServer.StartAsync();
        var cheat = await TestPlayer.RegisterAsync(server.Http);
        // 10 MiB of zero bytes become 13,981,016 characters of base64, before the JSON around
        // them.
        var huge = new DailyPostRequest(cheat.Id, Guid.NewGuid(), "2026-03-04", 120, Convert.ToBase64String(new byte[10 * 1024 * 1024]));
        using var request = cheat.Request(HttpMethod.Post, Routes.DailyPosts,
            new StringContent(System.Text.Json.JsonSerializer.Serialize(huge, ContractsJsonContext.Default.DailyPostRequest), Encoding.UTF8, "application/json"));
        request.Headers.ExpectContinue = true; // as a well-behaved client sends a large body: the server can refuse it before it is sent
        await Expect.ProblemAsync(await cheat.Http.SendAsync(request), HttpStatusCode.RequestEntityTooLarge, Reasons.BodyTooLarge);

        // Just over the cap once decoded, within the body's slack: refused by its size.
        var over = Convert.ToBase64String(new byte[256 * 1024 + 1]);
        // 262,145 bytes is one over the cap. The status is the same 413 as above, so the reason is
        // what tells the replay's own limit from the body's.
        await Expect.ProblemAsync(await cheat.PostDailyAsync(120, over), HttpStatusCode.RequestEntityTooLarge, Reasons.ReplayTooLong);
        Assert.Equal(0L, await server.ScalarAsync<long>("select count(*) from daily_posts"));

        // A replay as large as the cap is taken.
        var largest = Convert.ToBase64String(Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(Convert.FromBase64String(DailyServer.Replay(120))).PadRight(256 * 1024)));
        // Spaces after the fake's text bring it to exactly 262,144 bytes; the text is ASCII, so
        // PadRight's count of characters is also the count of bytes. Only the taking is checked,
        // not the verdict.
        await cheat.PostPendingAsync(120, largest);
    }
}
