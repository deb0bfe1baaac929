/*
 * Gives each refusal a fixed kebab-case string that a program can compare without reading the
 * words meant for people. The values are constants, so the compiler copies them into every
 * assembly that names them: after a changed value, an assembly not rebuilt still holds the old
 * text.
 */
namespace HoopHop.Contracts;

/// <summary>
/// Machine-readable reasons carried in the "reason" member of every refusal (an RFC 9457 problem
/// details body); the "detail" member says the same for people.
/// </summary>
public static class Reasons
{
    public const string InvalidRequest = "invalid-request";
    public const string InvalidBody = "invalid-body";
    public const string BodyTooLarge = "body-too-large";
    public const string WrongCredentials = "wrong-credentials";
    public const string NotAuthenticated = "not-authenticated";
    public const string OtherPlayer = "other-player";
    /// <summary>
    /// DisplayNameRule.TryNormalize tells its failures apart only in its problem text, so this one
    /// code has no room for which rule a name broke.
    /// </summary>
    public const string InvalidName = "invalid-name";
    public const string NameTaken = "name-taken";
    public const string InvalidBoard = "invalid-board";
    public const string UnknownBoard = "unknown-board";
    /// <summary>
    /// Periods.TryParse takes null or empty text as all time and matches case exactly, so "Week"
    /// fails where "week" passes.
    /// </summary>
    public const string InvalidPeriod = "invalid-period";
    public const string InvalidPaging = "invalid-paging";
    public const string ScoreOutOfRange = "score-out-of-range";
    public const string ScoreImplausible = "score-implausible";
    public const string PostIdReused = "post-id-reused";
    public const string RateLimited = "rate-limited";
    public const string UnknownPlayer = "unknown-player";
    public const string UnknownRegistration = "unknown-registration";
    public const string InvalidMessage = "invalid-message";
    public const string OperatorClosed = "operator-closed";
    public const string WrongOperatorKey = "wrong-operator-key";
    public const string Unavailable = "unavailable";
    public const string NotFound = "not-found";
    public const string MethodNotAllowed = "method-not-allowed";
    public const string UnsupportedMediaType = "unsupported-media-type";
    public const string ServerError = "server-error";

    // A daily run whose replay the server refused, and why.
    public const string InvalidDay = "invalid-day";
    public const string WrongDay = "wrong-day";
    public const string ReplayMalformed = "replay-malformed";
    public const string ReplayTooLong = "replay-too-long";
    /// <summary>
    /// The replay decides the score, and the posted one only has to agree: a post claiming 12 whose
    /// replay reaches 11 does not.
    /// </summary>
    public const string ReplayScoreMismatch = "replay-score-mismatch";
    public const string ReplayTooFast = "replay-too-fast";
    public const string ReplayReused = "replay-reused";
    public const string ReplayTimedOut = "replay-timed-out";
}
