using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using HoopHop.Contracts;
using HoopHop.Contracts.Daily;

namespace HoopHop.Online.Server;

/// <summary>
/// The server's endpoints as calls that never throw for the network: each answer is sorted into
/// ok, refused (with the server's reason), not signed in, or unavailable. Only the caller's own
/// cancellation (the game quitting) comes out as <see cref="OperationCanceledException"/>.
/// Tokens and secrets travel in headers and bodies only, never in a line. Any server may be at the
/// address: every answer is read up to a size its kind may have, and a redirect is never followed
/// (the secret or a token would go with it) but taken as a sign that no game-services server is there.
/// </summary>
internal sealed class ServerApi(HttpClient http, OnlineSettings settings)
{
    private static readonly ContractsJsonContext Json = ContractsJsonContext.Default;

    /// <summary>The most an account, a session, a post's answer or a refusal may take; more is not the server's.</summary>
    public const int SmallAnswerBytes = 16 * 1024;

    /// <summary>The most a board page may take: far more than the rows the game asks for.</summary>
    public const int BoardPageBytes = 64 * 1024;

    /// <summary>The server's address, as the files key it.</summary>
    public string Address => http.BaseAddress!.AbsoluteUri;

    public Task<ApiResult<RegisterResponse>> RegisterAsync(CancellationToken cancel) =>
        SendAsync(() => new HttpRequestMessage(HttpMethod.Post, Routes.Accounts), Json.RegisterResponse, SmallAnswerBytes, settings.RequestTimeout, cancel);

    public Task<ApiResult<SessionResponse>> SignInAsync(Guid playerId, string secret, CancellationToken cancel) =>
        SendAsync(() => new HttpRequestMessage(HttpMethod.Post, Routes.Sessions)
        {
            Content = JsonContent.Create(new SignInRequest(playerId, secret), Json.SignInRequest),
        }, Json.SessionResponse, SmallAnswerBytes, settings.RequestTimeout, cancel);

    public Task<ApiResult<PostScoreResponse>> PostScoreAsync(string token, string board, PostScoreRequest post, CancellationToken cancel) =>
        SendAsync(() => Authorized(HttpMethod.Post, Routes.Scores(board), token, JsonContent.Create(post, Json.PostScoreRequest)),
            Json.PostScoreResponse, SmallAnswerBytes, settings.RequestTimeout, cancel);

    public Task<ApiResult<BoardPage>> TopAsync(string token, string board, LeaderboardPeriod period, int limit, CancellationToken cancel) =>
        SendAsync(() => Authorized(HttpMethod.Get, Routes.Top(board, period, 0, limit), token), Json.BoardPage, BoardPageBytes, settings.BoardTimeout, cancel);

    public Task<ApiResult<AroundMePage>> AroundMeAsync(string token, string board, LeaderboardPeriod period, int span, CancellationToken cancel) =>
        SendAsync(() => Authorized(HttpMethod.Get, Routes.AroundMe(board, period, span), token), Json.AroundMePage, BoardPageBytes, settings.BoardTimeout, cancel);

    public Task<ApiResult<PushRegistrationResponse>> RegisterPushAsync(string token, CancellationToken cancel) =>
        SendAsync(() => Authorized(HttpMethod.Post, Routes.PushRegistrations, token), Json.PushRegistrationResponse, SmallAnswerBytes, settings.RequestTimeout, cancel);

    /// <summary>The server's day and clock; asked without a token, as the day is everyone's.</summary>
    public Task<ApiResult<DailyTodayResponse>> DailyTodayAsync(CancellationToken cancel) =>
        SendAsync(() => new HttpRequestMessage(HttpMethod.Get, Routes.DailyToday), Json.DailyTodayResponse, SmallAnswerBytes, settings.RequestTimeout, cancel);

    public Task<ApiResult<DailyPostResponse>> PostDailyAsync(string token, DailyPostRequest post, CancellationToken cancel) =>
        SendAsync(() => Authorized(HttpMethod.Post, Routes.DailyPosts, token, JsonContent.Create(post, Json.DailyPostRequest)),
            Json.DailyPostResponse, SmallAnswerBytes, settings.RequestTimeout, cancel);

    /// <summary>Where a daily post stands now: pending, verified or refused.</summary>
    public Task<ApiResult<DailyPostResponse>> DailyPostAsync(string token, Guid postId, CancellationToken cancel) =>
        SendAsync(() => Authorized(HttpMethod.Get, Routes.DailyPost(postId), token), Json.DailyPostResponse, SmallAnswerBytes, settings.RequestTimeout, cancel);

    public Task<ApiResult<BoardPage>> DailyTopAsync(string token, DateOnly day, int limit, CancellationToken cancel) =>
        SendAsync(() => Authorized(HttpMethod.Get, Routes.DailyTop(day, 0, limit), token), Json.BoardPage, BoardPageBytes, settings.BoardTimeout, cancel);

    public Task<ApiResult<AroundMePage>> DailyAroundMeAsync(string token, DateOnly day, int span, CancellationToken cancel) =>
        SendAsync(() => Authorized(HttpMethod.Get, Routes.DailyAroundMe(day, span), token), Json.AroundMePage, BoardPageBytes, settings.BoardTimeout, cancel);

    /// <summary>
    /// Opens the push stream; on success the caller owns the answer and reads its body until it ends.
    /// The wait for the headers is bounded; the body is not (the caller watches it for silence).
    /// </summary>
    public async Task<ApiResult<HttpResponseMessage>> OpenStreamAsync(string token, string registration, long? lastEventId, CancellationToken cancel)
    {
        using var request = Authorized(HttpMethod.Get, Routes.PushStream, token);
        request.Headers.Add(Routes.PushRegistrationHeader, registration);
        if (lastEventId is { } last) request.Headers.Add(Routes.LastEventIdHeader, last.ToString(CultureInfo.InvariantCulture));
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(settings.RequestTimeout);
        HttpResponseMessage response;
        try
        {
            response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (Unanswered(e, cancel, out string why))
        {
            return ApiResult<HttpResponseMessage>.Unavailable(why);
        }
        if (response.IsSuccessStatusCode) return ApiResult<HttpResponseMessage>.Ok(response, (int)response.StatusCode);
        using (response)
            return await RefusalAsync<HttpResponseMessage>(response, timeout.Token, cancel).ConfigureAwait(false);
    }

    private static HttpRequestMessage Authorized(HttpMethod method, string path, string token, HttpContent? content = null)
    {
        var request = new HttpRequestMessage(method, path) { Content = content };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return request;
    }

    private async Task<ApiResult<T>> SendAsync<T>(Func<HttpRequestMessage> make, JsonTypeInfo<T> type, int maxBytes, TimeSpan patience,
        CancellationToken cancel)
    {
        using var request = make();
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(patience);
        try
        {
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return await RefusalAsync<T>(response, timeout.Token, cancel).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            var body = await ReadCappedAsync(response.Content, maxBytes, timeout.Token).ConfigureAwait(false);
            if (body is null)
                return ApiResult<T>.Unavailable($"an answer larger than {maxBytes} bytes to {request.Method} {request.RequestUri}", code, fault: ApiFault.TooLarge);
            T? value;
            try
            {
                value = JsonSerializer.Deserialize(body, type);
            }
            catch (JsonException e)
            {
                return ApiResult<T>.Unavailable($"an answer that is not the expected JSON ({e.Message})", code, fault: ApiFault.Unreadable);
            }
            return value is null
                ? ApiResult<T>.Unavailable("an empty answer", code, fault: ApiFault.Unreadable)
                : ApiResult<T>.Ok(value, code);
        }
        catch (Exception e) when (Unanswered(e, cancel, out string why))
        {
            return ApiResult<T>.Unavailable(why);
        }
    }

    /// <summary>The body, or null when it is larger than <paramref name="maxBytes"/>: it is read no further.</summary>
    private static async Task<byte[]?> ReadCappedAsync(HttpContent content, int maxBytes, CancellationToken cancel)
    {
        if (content.Headers.ContentLength > maxBytes) return null;
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var kept = new MemoryStream();
        var chunk = new byte[8192];
        while (true)
        {
            int read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false);
            if (read == 0) return kept.ToArray();
            if (kept.Length + read > maxBytes) return null;
            kept.Write(chunk, 0, read);
        }
    }

    /// <summary>A network failure or a timeout (not the caller's own cancellation), said in a few words.</summary>
    private static bool Unanswered(Exception e, CancellationToken cancel, out string why)
    {
        if (cancel.IsCancellationRequested)
        {
            why = "";
            return false;
        }
        why = e switch
        {
            OperationCanceledException => "no answer in time",
            HttpRequestException { InnerException: { } inner } => inner.Message,
            HttpRequestException or IOException => e.Message,
            _ => "",
        };
        return why.Length > 0;
    }

    private static async Task<ApiResult<T>> RefusalAsync<T>(HttpResponseMessage response, CancellationToken timeout, CancellationToken cancel)
    {
        int code = (int)response.StatusCode;
        TimeSpan? retryAfter = response.Headers.RetryAfter switch
        {
            { Delta: { } delta } => delta,
            { Date: { } date } => date - DateTimeOffset.UtcNow,
            _ => null,
        };
        if (code is >= 300 and < 400)
        {
            string where = response.Headers.Location is { } location ? $" to {location.OriginalString}" : "";
            return ApiResult<T>.Unavailable($"it answered {code} {response.ReasonPhrase}, a redirect{where}, which is not followed", code,
                retryAfter, ApiFault.NotHoopHop);
        }

        string reason = "", detail = response.ReasonPhrase ?? "";
        try
        {
            var body = await ReadCappedAsync(response.Content, SmallAnswerBytes, timeout).ConfigureAwait(false);
            if (body is not null)
            {
                using var problem = JsonDocument.Parse(body);
                if (problem.RootElement.ValueKind == JsonValueKind.Object)
                {
                    if (problem.RootElement.TryGetProperty("reason", out var r) && r.ValueKind == JsonValueKind.String) reason = r.GetString() ?? "";
                    if (problem.RootElement.TryGetProperty("detail", out var d) && d.ValueKind == JsonValueKind.String) detail = d.GetString() ?? detail;
                }
            }
        }
        catch (Exception e) when (e is JsonException or HttpRequestException or IOException || (e is OperationCanceledException && !cancel.IsCancellationRequested))
        {
            // A refusal without a readable problem body: the status alone decides.
        }

        // The game-services server gives a reason with every refusal; a 4xx without one comes from something else.
        bool foreign = reason.Length == 0 && code is >= 400 and < 500 && code is not 408 and not 429;
        if (foreign)
            return ApiResult<T>.Unavailable($"it answered {code} {response.ReasonPhrase} to {response.RequestMessage?.Method} {response.RequestMessage?.RequestUri?.AbsolutePath}",
                code, retryAfter, ApiFault.NotHoopHop);
        var status = response.StatusCode switch
        {
            HttpStatusCode.Unauthorized when reason == Reasons.WrongCredentials => ApiStatus.Refused,
            HttpStatusCode.Unauthorized => ApiStatus.NotAuthenticated,
            HttpStatusCode.RequestTimeout or HttpStatusCode.TooManyRequests => ApiStatus.Unavailable,
            _ when code >= 500 => ApiStatus.Unavailable,
            _ => ApiStatus.Refused,
        };
        return new ApiResult<T>(status, default, code, reason, detail, retryAfter) { Fault = status == ApiStatus.Unavailable ? ApiFault.Unanswered : ApiFault.None };
    }
}
