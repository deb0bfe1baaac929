using System.Security.Claims;
using System.Text.Encodings.Web;
using HoopHop.Contracts;
using HoopHop.Server.Http;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;

namespace HoopHop.Server.Accounts;

/// <summary>Checks the bearer token of the Authorization header; the player id becomes the user's name identifier.</summary>
/// <remarks>
/// A refused token is said once, at Debug, under its own category: the framework's own lines for it
/// (two at Information per request) are filtered out where the server is built.
/// </remarks>
public sealed partial class BearerAuthenticationHandler(
    IOptionsMonitor<AuthenticationSchemeOptions> options,
    ILoggerFactory logger,
    UrlEncoder encoder,
    TokenService tokens) : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string SchemeName = "Bearer";
    public const string LogCategory = "HoopHop.Server.Accounts.BearerTokens";
    private readonly ILogger refusals = logger.CreateLogger(LogCategory);

    protected override Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        string? header = Request.Headers.Authorization;
        if (string.IsNullOrEmpty(header))
            return Task.FromResult(AuthenticateResult.NoResult());
        if (!header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
            return Refused("not a bearer token");
        if (tokens.Validate(header.AsSpan("Bearer ".Length).Trim()) is not { } playerId)
            return Refused("invalid or expired token");
        var identity = new ClaimsIdentity([new Claim(ClaimTypes.NameIdentifier, playerId.ToString())], SchemeName);
        return Task.FromResult(AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName)));
    }

    protected override Task HandleChallengeAsync(AuthenticationProperties properties)
    {
        Response.Headers.WWWAuthenticate = "Bearer";
        var detail = Request.Headers.Authorization.Count == 0
            ? "Sign in first: this request needs a bearer token."
            : "The bearer token is invalid or has expired: sign in again.";
        return Problems.WriteAsync(Context, StatusCodes.Status401Unauthorized, Reasons.NotAuthenticated, detail);
    }

    private Task<AuthenticateResult> Refused(string why)
    {
        LogRefused(refusals, why);
        return Task.FromResult(AuthenticateResult.Fail(why));
    }

    [LoggerMessage(Level = LogLevel.Debug, Message = "bearer token refused: {Why}")]
    private static partial void LogRefused(ILogger logger, string why);

    /// <summary>The signed-in player of a request that passed authorization.</summary>
    public static Guid PlayerOf(ClaimsPrincipal user) => Guid.Parse(user.FindFirstValue(ClaimTypes.NameIdentifier)!);

    public static Guid? TryPlayerOf(ClaimsPrincipal user) =>
        Guid.TryParse(user.FindFirstValue(ClaimTypes.NameIdentifier), out var id) ? id : null;
}
