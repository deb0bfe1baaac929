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
        if (context.Response.HasStarted)
            return;
        context.Response.StatusCode = status;
        var service = context.RequestServices.GetRequiredService<IProblemDetailsService>();
        await service.WriteAsync(new ProblemDetailsContext { HttpContext = context, ProblemDetails = Create(status, reason, detail) });
    }

    private static string ReasonPhrase(int status) =>
        Microsoft.AspNetCore.WebUtilities.ReasonPhrases.GetReasonPhrase(status) is { Length: > 0 } phrase ? phrase : "Error";
}
