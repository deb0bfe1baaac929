namespace HoopHop.Online.Server;

internal enum ApiStatus
{
    /// <summary>2xx with a readable body.</summary>
    Ok,
    /// <summary>401 but not for wrong credentials: the bearer token is missing, invalid or expired.</summary>
    NotAuthenticated,
    /// <summary>A 4xx that will not change on a retry: <see cref="ApiResult{T}.Reason"/> says why.</summary>
    Refused,
    /// <summary>No answer, a broken one, 408, 429 or 5xx, or an answer no game-services server gives: worth trying again later.</summary>
    Unavailable,
}

/// <summary>Why an answer was of no use, as the client says it: one line per kind, until the kind changes.</summary>
internal enum ApiFault
{
    None,
    /// <summary>No answer, a broken one, or the server says it cannot serve now.</summary>
    Unanswered,
    /// <summary>A redirect, or a refusal without the server's own reasons: some other server, or none, is at the address.</summary>
    NotHoopHop,
    /// <summary>An answer or a stream event larger than its kind may be.</summary>
    TooLarge,
    /// <summary>An answer of the right size that does not read as what was asked.</summary>
    Unreadable,
}

/// <summary>What came of one request to the server.</summary>
internal readonly record struct ApiResult<T>(ApiStatus Status, T? Value, int Code, string Reason, string Detail, TimeSpan? RetryAfter)
{
    public bool IsOk => Status == ApiStatus.Ok;

    /// <summary>Of an unavailable result: what kind of failure it was.</summary>
    public ApiFault Fault { get; init; }

    public static ApiResult<T> Ok(T value, int code) => new(ApiStatus.Ok, value, code, "", "", null);

    public static ApiResult<T> Unavailable(string why, int code = 0, TimeSpan? retryAfter = null, ApiFault fault = ApiFault.Unanswered) =>
        new(ApiStatus.Unavailable, default, code, "", why, retryAfter) { Fault = fault };

    /// <summary>The same outcome for another kind of value (a failure passed on).</summary>
    public ApiResult<TOther> As<TOther>() => new(Status, default, Code, Reason, Detail, RetryAfter) { Fault = Fault };

    /// <summary>For lines: the reason and the server's words, or why there was no answer.</summary>
    public string Why => Reason.Length > 0 ? $"{Code} {Reason}: {Detail}" : Code > 0 ? $"{Code}: {Detail}" : Detail;
}
