/*
 * Serves the daily course over HTTP: today's day and seed, posting a run, asking how a post
 * stands, and two views of a day's board. The handlers check input and turn results into status
 * codes, while DailyPostStore keeps posts and DailyBoardReader reads boards. A post is checked
 * field by field, its replay is decoded, and the store gives an answer or a refusal; a pending
 * answer wakes the VerificationService. Its standing can then be asked for by post id.
 */
using HoopHop.Contracts;
using HoopHop.Contracts.Daily;
using HoopHop.Server.Accounts;
using HoopHop.Server.Hosting;
using HoopHop.Server.Http;
using HoopHop.Server.Scores;
using Microsoft.Extensions.Options;

namespace HoopHop.Server.Daily;

/// <summary>The day's course, daily posts with their replays and their standing, and the day boards.</summary>
public static class DailyEndpoints
{
    public static void MapDaily(this IEndpointRouteBuilder app)
    {
        app.MapGet(Routes.DailyToday, Today);
        // Both statuses carry the same body type: 202 while the post is pending, 200 for any other
        // status the store answers with.
        app.MapPost(Routes.DailyPosts, PostAsync).RequireAuthorization()
            .Produces<DailyPostResponse>(StatusCodes.Status202Accepted).Produces<DailyPostResponse>(StatusCodes.Status200OK);
        app.MapGet(Routes.DailyPostTemplate, StandingAsync).RequireAuthorization();
        app.MapGet(Routes.DailyTopTemplate, TopAsync).RequireAuthorization();
        app.MapGet(Routes.DailyAroundMeTemplate, AroundMeAsync).RequireAuthorization();
    }

    private static DailyTodayResponse Today(TimeProvider time)
    {
        // The clock is read once, so the day, its seed and the returned time agree even when a
        // request arrives around midnight.
        var now = time.GetUtcNow();
        var day = DailyCourse.DayOf(now);
        return new DailyTodayResponse(DailyCourse.ToWire(day), DailyCourse.SeedFor(day), now);
    }

    private static async Task<IResult> PostAsync(DailyPostRequest request, HttpContext context, DailyPostStore store, VerificationService verification,
        TimeProvider time, IOptions<DailyOptions> options, CancellationToken cancellationToken)
    {
        var playerId = BearerAuthenticationHandler.PlayerOf(context.User);
        // The body names a player too, and it must be the one the token names. Past this point
        // only the token's id is used.
        if (request.PlayerId != playerId)
            return Problems.Result(StatusCodes.Status403Forbidden, Reasons.OtherPlayer, "A player may post only their own runs.");
        if (request.PostId == Guid.Empty)
            return Problems.Result(StatusCodes.Status400BadRequest, Reasons.InvalidBody, "The post id may not be empty.");
        if (!DailyCourse.TryParseWire(request.Day, out var day))
            return Problems.Result(StatusCodes.Status400BadRequest, Reasons.InvalidDay, "day is a date written yyyy-MM-dd.");
        // Both ends are allowed: 0 and MaxScore pass.
        if (request.Score is < 0 or > ScoreEndpoints.MaxScore)
            return Problems.Result(StatusCodes.Status400BadRequest, Reasons.ScoreOutOfRange, $"A score is a whole number from 0 to {ScoreEndpoints.MaxScore}.");

        var settings = options.Value;
        // A null replay means decoding failed, and problem tells why. Only the too-long case gets
        // 413; any other reason becomes a 400.
        var replay = DailyReplay.Decode(request.Replay, settings.MaxReplayBytes, out var problem);
        if (replay is null)
        {
            return problem == Reasons.ReplayTooLong
                ? Problems.Result(StatusCodes.Status413PayloadTooLarge, Reasons.ReplayTooLong, $"A replay is at most {settings.MaxReplayBytes} bytes.")
                : Problems.Result(StatusCodes.Status400BadRequest, Reasons.ReplayMalformed, "replay is the run's replay bytes in base64.");
        }

        // One instant serves both the check of the day and the store, so they can't disagree
        // around a deadline. PostgreSQL timestamps hold microseconds, while .NET ticks are 100
        // nanoseconds.
        var now = Scores.PeriodClock.ToMicroseconds(time.GetUtcNow());
        // Whether the day still takes posts is passed to the store as a flag and not refused here,
        // so the store gives the answer for a closed day as well. YesterdayGrace goes into that
        // decision, and MaxQueued is handed over for the store to apply.
        var outcome = await store.SubmitAsync(new DailyPostKey(day, playerId, request.PostId), request.Score, replay, DailyReplay.RunKey(replay),
            DailyRules.TakesPostsFor(day, now, settings.YesterdayGrace), settings.MaxQueued, now, cancellationToken);
        // Without an answer the outcome is a refusal, which must carry a status, a reason and a
        // detail; the ! marks rely on that.
        if (outcome.Answer is not { } answer)
        {
            // The header has to be set before the result is returned, since headers can't change
            // once the response has started.
            if (outcome.Status == StatusCodes.Status503ServiceUnavailable)
                DatabaseUnavailableMiddleware.SetRetryAfter(context);
            return Problems.Result(outcome.Status, outcome.Reason!, outcome.Detail!);
        }
        // The verifier is woken only after SubmitAsync has returned, and only for a post still
        // pending. The 202 gives the post's own route as its location, so the client can ask there
        // later.
        if (answer.Status == DailyPostStatus.Pending)
        {
            verification.Wake();
            return TypedResults.Accepted(Routes.DailyPost(answer.PostId), answer);
        }
        return TypedResults.Ok(answer);
    }

    private static async Task<IResult> StandingAsync(Guid postId, HttpContext context, DailyPostStore store, CancellationToken cancellationToken)
    {
        // The store is asked with the token's player id as well as the post id, so knowing an id
        // alone doesn't reveal a post.
        var playerId = BearerAuthenticationHandler.PlayerOf(context.User);
        // Another player's post is as unknown as one never made.
        return await store.StandingAsync(playerId, postId, cancellationToken) is { } standing
            ? TypedResults.Ok(standing)
            : Problems.Result(StatusCodes.Status404NotFound, Reasons.NotFound, "You made no daily post with this id.");
    }

    private static async Task<IResult> TopAsync(string day, int? offset, int? limit, DailyBoardReader boards, IOptions<ScoreOptions> options,
        CancellationToken cancellationToken)
    {
        if (!DailyCourse.TryParseWire(day, out var which))
            return InvalidDay();
        var max = options.Value;
        // Comparisons with null are false, so an omitted offset or limit passes these checks and
        // gets its default, 0 or 20, below. A limit of 0 is refused, an offset of 0 is not.
        if (offset is < 0 || offset > max.MaxOffset || limit is < 1 || limit > max.MaxPageSize)
        {
            return Problems.Result(StatusCodes.Status400BadRequest, Reasons.InvalidPaging,
                $"offset must be 0 to {max.MaxOffset} and limit 1 to {max.MaxPageSize}.");
        }
        return TypedResults.Ok(await boards.TopAsync(which, offset ?? 0, limit ?? 20, cancellationToken));
    }

    private static async Task<IResult> AroundMeAsync(string day, int? span, HttpContext context, DailyBoardReader boards, IOptions<ScoreOptions> options,
        CancellationToken cancellationToken)
    {
        if (!DailyCourse.TryParseWire(day, out var which))
            return InvalidDay();
        // An omitted span passes in the same way and becomes 3, which asks for up to three rows on
        // each side of the player.
        if (span is < 1 || span > options.Value.MaxSpan)
            return Problems.Result(StatusCodes.Status400BadRequest, Reasons.InvalidPaging, $"span must be 1 to {options.Value.MaxSpan}.");
        var playerId = BearerAuthenticationHandler.PlayerOf(context.User);
        return TypedResults.Ok(await boards.AroundAsync(which, playerId, span ?? 3, cancellationToken));
    }

    /// <summary>
    /// Shared by the two board routes, so a malformed day in the path gets the same answer from
    /// both.
    /// </summary>
    private static IResult InvalidDay() => Problems.Result(StatusCodes.Status400BadRequest, Reasons.InvalidDay, "The day is a date written yyyy-MM-dd.");
}
