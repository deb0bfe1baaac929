/*
 * Maps two plain-text probes, both exempt from rate limiting: the live one returns a constant and
 * asks nothing of the database, while the ready one turns the combined result of the tagged health
 * checks into 200 or 503.
 */
using HoopHop.Contracts;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace HoopHop.Server.Hosting;

/// <summary>For the balancer: live when the process answers, ready when the database and its schema are the ones this build needs.</summary>
public static class HealthEndpoints
{
    public static void MapHealth(this IEndpointRouteBuilder app)
    {
        app.MapGet(Routes.HealthLive, () => TypedResults.Text("Healthy")).DisableRateLimiting().Produces(StatusCodes.Status200OK, contentType: "text/plain");
        app.MapGet(Routes.HealthReady, ReadyAsync).DisableRateLimiting()
            .Produces(StatusCodes.Status200OK, contentType: "text/plain").Produces(StatusCodes.Status503ServiceUnavailable, contentType: "text/plain");
    }

    private static async Task<IResult> ReadyAsync(HealthCheckService checks, CancellationToken cancellationToken)
    {
        // A check registered without this tag has no say here. Degraded gives 503 as well, since
        // just Healthy passes below.
        var report = await checks.CheckHealthAsync(c => c.Tags.Contains("ready"), cancellationToken);
        return report.Status == HealthStatus.Healthy
            ? TypedResults.Text("Healthy")
            : TypedResults.Text("Unhealthy", statusCode: StatusCodes.Status503ServiceUnavailable);
    }
}
