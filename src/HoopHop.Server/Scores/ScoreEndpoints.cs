/*
 * Maps the score routes for authorized callers: one posts a score, two read rankings. Each handler
 * checks its input before it calls the writer or the reader, and tells a malformed board id (400)
 * from a well-formed one that is not kept here (404). Posts go through ScoreWriter's queue and are
 * answered once their group has committed or been refused; reads go straight to BoardReader.
 */
using HoopHop.Contracts;
using HoopHop.Server.Accounts;
using HoopHop.Server.Hosting;
using HoopHop.Server.Http;
using Microsoft.Extensions.Options;

namespace HoopHop.Server.Scores;

public static class ScoreEndpoints
{
    /// <summary>A score is a level count: a whole number from 0 to the largest 32-bit level.</summary>
    public const long MaxScore = int.MaxValue;

    public static void MapScores(this IEndpointRouteBuilder app)
    {
        app.MapPost(Routes.ScoresTemplate, PostAsync).RequireAuthorization();
        app.MapGet(Routes.TopTemplate, TopAsync).RequireAuthorization();
        app.MapGet(Routes.AroundMeTemplate, AroundMeAsync).RequireAuthorization();
    }

    /// <summary>
    /// Bad input is refused before it can take a place in the writer's queue. No cancellation token
    /// is taken: once queued, a post is still judged if the client hangs up, and a repeat with the
    /// same post id, board and score gets the stored answer.
    /// </summary>
    private static async Task<IResult> PostAsync(string boardId, PostScoreRequest request, HttpContext context, ScoreWriter writer, IOptions<ScoreOptions> options)
    {
        var playerId = BearerAuthenticationHandler.PlayerOf(context.User);
        if (request.PlayerId != playerId)
            return Problems.Result(StatusCodes.Status403Forbidden, Reasons.OtherPlayer, "A player may post only their own scores.");
        if (!BoardIds.IsValid(boardId))
            return InvalidBoard();
        if (request.Score is < 0 or > MaxScore)
            return Problems.Result(StatusCodes.Status400BadRequest, Reasons.ScoreOutOfRange, $"A score is a whole number from 0 to {MaxScore}.");
        // Player and post id together identify a retry, so different scores sent under one empty
        // id would collide as a reused post.
        if (request.PostId == Guid.Empty)
            return Problems.Result(StatusCodes.Status400BadRequest, Reasons.InvalidBody, "The post id may not be empty.");

        if (!options.Value.KeptBoards.Contains(boardId))
            return UnknownBoard();

        var outcome = await writer.PostAsync(playerId, boardId, request.PostId, request.Score);
        if (outcome.Status == StatusCodes.Status503ServiceUnavailable)
            DatabaseUnavailableMiddleware.SetRetryAfter(context);
        // Every refusal from the writer pairs its null answer with a reason and a detail, which
        // the two ! rely on; a new kind of refusal must do the same.
        return outcome.Answer is { } answer
            ? TypedResults.Ok(answer)
            : Problems.Result(outcome.Status, outcome.Reason!, outcome.Detail!);
    }

    private static async Task<IResult> TopAsync(string boardId, string? period, int? offset, int? limit,
        BoardReader boards, IOptions<ScoreOptions> options, CancellationToken cancellationToken)
    {
        if (!BoardIds.IsValid(boardId))
            return InvalidBoard();
        if (!options.Value.KeptBoards.Contains(boardId))
            return UnknownBoard();
        if (!Periods.TryParse(period, out var which))
            return InvalidPeriod();
        var max = options.Value;
        // Comparing null with a number gives false, so an omitted offset or limit passes and
        // becomes 0 or 20 below. An explicit offset of 0 is accepted, a limit of 0 is not.
        if (offset is < 0 || offset > max.MaxOffset || limit is < 1 || limit > max.MaxPageSize)
        {
            return Problems.Result(StatusCodes.Status400BadRequest, Reasons.InvalidPaging,
                $"offset must be 0 to {max.MaxOffset} and limit 1 to {max.MaxPageSize}.");
        }
        return TypedResults.Ok(await boards.TopAsync(boardId, which, offset ?? 0, limit ?? 20, cancellationToken));
    }

    private static async Task<IResult> AroundMeAsync(string boardId, string? period, int? span, HttpContext context,
        BoardReader boards, IOptions<ScoreOptions> options, CancellationToken cancellationToken)
    {
        if (!BoardIds.IsValid(boardId))
            return InvalidBoard();
        if (!options.Value.KeptBoards.Contains(boardId))
            return UnknownBoard();
        if (!Periods.TryParse(period, out var which))
            return InvalidPeriod();
        if (span is < 1 || span > options.Value.MaxSpan)
            return Problems.Result(StatusCodes.Status400BadRequest, Reasons.InvalidPaging, $"span must be 1 to {options.Value.MaxSpan}.");
        // The player comes from the authenticated user, not from the query, so callers see only
        // their own surroundings.
        var playerId = BearerAuthenticationHandler.PlayerOf(context.User);
        return TypedResults.Ok(await boards.AroundAsync(boardId, which, playerId, span ?? 3, cancellationToken));
    }

    private static IResult InvalidBoard() => Problems.Result(StatusCodes.Status400BadRequest, Reasons.InvalidBoard,
        $"A board id is 1 to {BoardIds.MaxLength} letters, digits, '_' or '-'.");

    private static IResult UnknownBoard() => Problems.Result(StatusCodes.Status404NotFound, Reasons.UnknownBoard,
        "This server keeps no board with this id.");

    private static IResult InvalidPeriod() => Problems.Result(StatusCodes.Status400BadRequest, Reasons.InvalidPeriod,
        $"period is one of {Periods.AllTime}, {Periods.Week} or {Periods.Day}.");
}
