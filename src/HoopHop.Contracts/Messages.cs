namespace HoopHop.Contracts;

/// <summary>Answer to a registration: the new player's id and secret. The secret is shown only here.</summary>
public sealed record RegisterResponse(Guid PlayerId, string Secret);

public sealed record SignInRequest(Guid PlayerId, string Secret);

/// <summary>A short-lived bearer token for the Authorization header.</summary>
public sealed record SessionResponse(string Token, DateTimeOffset ExpiresAt);

public sealed record SetNameRequest(string Name);

/// <summary>A player as others see them; <see cref="DisplayName"/> is null until the player sets one.</summary>
public sealed record PlayerProfile(Guid PlayerId, string? DisplayName);

/// <summary>
/// A score for one board. <see cref="PostId"/> is made by the game once per post and reused on every
/// retry of that post, so a retried post counts once and gets the same answer.
/// </summary>
public sealed record PostScoreRequest(Guid PlayerId, Guid PostId, long Score);

/// <summary>The answer to an accepted post: the player's all-time best after it, and whether it rose.</summary>
public sealed record PostScoreResponse(string BoardId, Guid PostId, long Score, long Best, bool Improved);

/// <summary>One row of a board. Players with the same score share a rank.</summary>
public sealed record BoardEntry(long Rank, Guid PlayerId, string? DisplayName, long Score, DateTimeOffset AchievedAt);

/// <summary>A page of a board from the top, in rank order.</summary>
public sealed record BoardPage(
    string BoardId,
    string Period,
    DateTimeOffset PeriodStart,
    long Size,
    int Offset,
    IReadOnlyList<BoardEntry> Entries);

/// <summary>
/// The signed-in player's row with the few rows above and below it, in rank order.
/// <see cref="Me"/> is null when the player has no score in this period; <see cref="Entries"/> is then empty.
/// </summary>
public sealed record AroundMePage(
    string BoardId,
    string Period,
    DateTimeOffset PeriodStart,
    long Size,
    BoardEntry? Me,
    IReadOnlyList<BoardEntry> Entries);

/// <summary>
/// A new push channel: the registration token, handed out only in this answer, opens the stream.
/// The channel starts from now: only messages after <see cref="StartsAfterEventId"/> reach it.
/// </summary>
public sealed record PushRegistrationResponse(string RegistrationToken, long StartsAfterEventId);

/// <summary>A push message as the operator sends it: to one player, or to every player when <see cref="PlayerId"/> is null.</summary>
public sealed record OperatorMessageRequest(string From, string Title, string Body, Guid? PlayerId = null);

public sealed record OperatorMessageResponse(long EventId);

/// <summary>The data of one "message" event of the push stream; the event's id is <see cref="EventId"/>.</summary>
public sealed record PushMessage(long EventId, string From, string Title, string Body, DateTimeOffset SentAt);
