/*
 * Picks a body size limit by path, applies it before the rest of the pipeline runs, and turns the
 * BadHttpRequestException that comes back into a problem response. A declared length is checked up
 * front; the server enforces the limit on a body without one as it is read. InvokeAsync handles
 * both size cases and leaves other bad requests to RefuseAsync. It must wrap whatever reads the
 * body, since it only sees exceptions thrown beneath it.
 */
using System.Text.Json;
using HoopHop.Contracts;
using HoopHop.Server.Hosting;
using Microsoft.Extensions.Options;

namespace HoopHop.Server.Http;

/// <summary>
/// Refuses a body larger than the limit before reading it (by its Content-Length), caps one sent
/// without a length while it is read, and turns an unreadable body into a problem that names the
/// field at fault. A daily post, which carries its run's replay, may be as large as the largest replay allows.
/// </summary>
public sealed class BodyLimitMiddleware(RequestDelegate next, IOptions<LimitOptions> options, IOptions<Daily.DailyOptions> daily)
{
    private readonly int bodyBytes = options.Value.MaxRequestBodyBytes;
    /// <summary>
    /// Taking the larger of the two means a small daily setting cannot push daily posts below the
    /// general limit.
    /// </summary>
    private readonly long dailyPostBytes = Math.Max(options.Value.MaxRequestBodyBytes, daily.Value.MaxPostBodyBytes);

    public async Task InvokeAsync(HttpContext context)
    {
        var maxBytes = context.Request.Path.Equals(Routes.DailyPosts, StringComparison.Ordinal) ? dailyPostBytes : bodyBytes;
        // A missing Content-Length is null and compares false, so such a body goes on to the cap
        // below.
        if (context.Request.ContentLength > maxBytes)
        {
            await Problems.WriteAsync(context, StatusCodes.Status413PayloadTooLarge, Reasons.BodyTooLarge,
                $"The request body is larger than {maxBytes} bytes.");
            return;
        }

        var sizeFeature = context.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>();
        // The feature turns read-only once reading of the body has begun, and setting it then
        // would throw.
        if (sizeFeature is { IsReadOnly: false })
            sizeFeature.MaxRequestBodySize = maxBytes;

        try
        {
            await next(context);
        }
        catch (BadHttpRequestException e)
        {
            if (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
                await Problems.WriteAsync(context, e.StatusCode, Reasons.BodyTooLarge, $"The request body is larger than {maxBytes} bytes.");
            else
                await RefuseAsync(context, e);
        }
    }

    private static readonly Dictionary<string, string> FieldHints = new(StringComparer.OrdinalIgnoreCase)
    {
        ["score"] = "a whole number",
        ["playerId"] = "an id in GUID form",
        ["postId"] = "an id in GUID form",
        ["secret"] = "a string",
        ["name"] = "a string",
        ["from"] = "a string",
        ["title"] = "a string",
        ["body"] = "a string",
    };

    private static async Task RefuseAsync(HttpContext context, BadHttpRequestException e)
    {
        // Without a JsonException inside there is no field to name, so the exception's own message
        // is the detail.
        if (e.InnerException is not JsonException json)
        {
            await Problems.WriteAsync(context, StatusCodes.Status400BadRequest, Reasons.InvalidRequest, e.Message);
            return;
        }
        // A path of "$.score" becomes "score", which finds its hint; "$" alone means the whole
        // body failed, so no field is named.
        var field = string.IsNullOrEmpty(json.Path) || json.Path == "$" ? null : json.Path.TrimStart('$', '.');
        var detail = field is null
            ? "The body is not valid JSON for this request, or a required field is missing."
            : FieldHints.TryGetValue(field, out var hint)
                ? $"The field '{field}' is not valid: {hint} is expected."
                : $"The field '{field}' is not valid.";
        await Problems.WriteAsync(context, StatusCodes.Status400BadRequest, Reasons.InvalidBody, detail);
    }
}
