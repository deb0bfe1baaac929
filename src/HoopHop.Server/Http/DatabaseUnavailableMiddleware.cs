using System.Globalization;
using HoopHop.Contracts;
using HoopHop.Server.Database;

namespace HoopHop.Server.Http;

/// <summary>
/// Answers 503 with a reason and Retry-After when the database cannot be reached or cannot take
/// the work, instead of a 500 and a stack trace per request; while it is known to be away, the
/// game's requests get that answer before they try.
/// </summary>
public sealed class DatabaseUnavailableMiddleware(RequestDelegate next, DatabaseOutage outage)
{
    public async Task InvokeAsync(HttpContext context)
    {
        if (outage.IsDown && context.Request.Path.StartsWithSegments("/v1", StringComparison.Ordinal))
        {
            await WriteAsync(context, DatabaseFault.Unreachable);
            return;
        }
        try
        {
            await next(context);
        }
        catch (Exception e) when (DatabaseErrors.Classify(e) is not DatabaseFault.None and var fault)
        {
            if (fault == DatabaseFault.Unreachable)
                outage.Report(e);
            if (context.Response.HasStarted)
                context.Abort(); // a stream already under way simply ends; the game reconnects
            else
                await WriteAsync(context, fault);
        }
    }

    public static void SetRetryAfter(HttpContext context) =>
        context.Response.Headers.RetryAfter = DatabaseOutage.RetryAfterSeconds.ToString(CultureInfo.InvariantCulture);

    private static Task WriteAsync(HttpContext context, DatabaseFault fault)
    {
        SetRetryAfter(context);
        var detail = fault == DatabaseFault.Unreachable
            ? "The server cannot reach its database just now; try again shortly."
            : "The server's database is too busy to take this request now; try again shortly.";
        return Problems.WriteAsync(context, StatusCodes.Status503ServiceUnavailable, Reasons.Unavailable, detail);
    }
}
