/*
 * Builds the problem details answers with which the server refuses a request. Endpoints return the
 * value of Result, while code that runs outside an endpoint uses WriteAsync to write straight to
 * the response. WriteForStatusAsync starts from a status that is already set, picks a reason and
 * text for it and passes them to WriteAsync. Both ways go through Create, so the body has the same
 * shape in either case.
 */
using HoopHop.Contracts;
using Microsoft.AspNetCore.Mvc;

namespace HoopHop.Server.Http;

/// <summary>Every refusal is a problem details body with a machine-readable "reason" beside the text.</summary>
public static class Problems
{
    public static IResult Result(int status, string reason, string detail) =>
        TypedResults.Problem(Create(status, reason, detail));

    public static ProblemDetails Create(int status, string reason, string detail) => new()
    {
        Status = status,
        Title = ReasonPhrase(status),
        Detail = detail,
        Extensions = { ["reason"] = reason },
    };

    /// <summary>For middleware that answers before an endpoint runs.</summary>
    public static async Task WriteAsync(HttpContext context, int status, string reason, string detail)
    {
        // Once the response has started, its status and headers are gone and setting them would
        // throw, so the client keeps what it has.
        if (context.Response.HasStarted)
            return;
        context.Response.StatusCode = status;
        var service = context.RequestServices.GetRequiredService<IProblemDetailsService>();
        await service.WriteAsync(new ProblemDetailsContext { HttpContext = context, ProblemDetails = Create(status, reason, detail) });
    }

    /// <summary>Gives an answer that has a status but no body yet (from the framework) its reason and problem body.</summary>
    public static Task WriteForStatusAsync(HttpContext context, int maxBodyBytes)
    {
        var status = context.Response.StatusCode;
        // Named statuses come first, then the ranges: 503 becomes ServerError, while a 400 or 401
        // falls through to InvalidRequest.
        var (reason, detail) = status switch
        {
            StatusCodes.Status413PayloadTooLarge => (Reasons.BodyTooLarge, $"The request body is larger than {maxBodyBytes} bytes."),
            StatusCodes.Status404NotFound => (Reasons.NotFound, "There is nothing at this path."),
            StatusCodes.Status405MethodNotAllowed => (Reasons.MethodNotAllowed, "This path does not take this method."),
            StatusCodes.Status415UnsupportedMediaType => (Reasons.UnsupportedMediaType, "The body must be JSON (Content-Type: application/json)."),
            >= 500 => (Reasons.ServerError, "The server could not answer this request."),
            _ => (Reasons.InvalidRequest, "The request could not be read."),
        };
        return WriteAsync(context, status, reason, detail);
    }

    /// <summary>
    /// The lookup gives an empty string for a code it does not know, such as 299, and the title
    /// then reads "Error".
    /// </summary>
    private static string ReasonPhrase(int status) =>
        Microsoft.AspNetCore.WebUtilities.ReasonPhrases.GetReasonPhrase(status) is { Length: > 0 } phrase ? phrase : "Error";
}
