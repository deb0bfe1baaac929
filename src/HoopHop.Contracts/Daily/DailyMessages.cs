namespace HoopHop.Contracts.Daily;

/// <summary>The server's day and its course seed, so a game with a wrong clock plays the right day.</summary>
public sealed record DailyTodayResponse(string Day, int Seed, DateTimeOffset ServerTime);

/// <summary>
/// A finished daily run. <see cref="Replay"/> is the run's recorded inputs (base64 of the game's replay
/// bytes); the server replays it and keeps the score the replay reaches, never <see cref="Score"/>,
/// which only has to agree. <see cref="PostId"/> is made once per run and reused on every retry.
/// </summary>
public sealed record DailyPostRequest(Guid PlayerId, Guid PostId, string Day, long Score, string Replay);

/// <summary>
/// Where a daily post stands: <see cref="DailyPostStatus.Pending"/> until its replay has been checked,
/// then verified (on the day's board with <see cref="VerifiedScore"/>) or refused with a reason.
/// </summary>
public sealed record DailyPostResponse(Guid PostId, string Day, string Status, long? VerifiedScore, string? Reason);

/// <summary>The wire values of <see cref="DailyPostResponse.Status"/>.</summary>
public static class DailyPostStatus
{
    public const string Pending = "pending";
    public const string Verified = "verified";
    public const string Refused = "refused";
}
