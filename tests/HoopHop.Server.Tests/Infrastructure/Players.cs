/*
 * Gives the server tests a player who talks to a server over HTTP, and shared checks on the
 * responses. RegisterAsync creates the account and signs it in, and the resulting TestPlayer keeps
 * the credentials needed to sign in again. The score, board and push calls go through SendAsync,
 * which renews an expired token, while Request and PostScoreRawAsync leave a 401 for the test to
 * see. The typed calls check the status through Expect before they read the body, so a failure
 * shows what the server answered.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using HoopHop.Contracts;

namespace HoopHop.Server.Tests.Infrastructure;

/// <summary>A registered, signed-in player of a test server, with the calls the game makes.</summary>
public sealed class TestPlayer(HttpClient http, Guid id, string secret, string token)
{
    public const string Board = "CgkIhoophop1234567"; // the game's board has an 18-character id

    public static readonly JsonSerializerOptions Json = ContractsJsonContext.Default.Options;

    public Guid Id { get; } = id;
    public string Secret { get; } = secret;
    /// <summary>
    /// Settable because SendAsync replaces it on renewal, and tests store a new one after moving
    /// the clock or changing server.
    /// </summary>
    public string Token { get; set; } = token;
    public HttpClient Http { get; } = http;

    /// <summary>
    /// Takes two requests, since registering returns only an id and a secret and the token comes
    /// from signing in. A failure of either throws, so a returned player is ready for use.
    /// </summary>
    public static async Task<TestPlayer> RegisterAsync(HttpClient http)
    {
        var registered = await (await http.PostAsync(Routes.Accounts, null)).EnsureSuccessStatusCode()
            .Content.ReadFromJsonAsync(ContractsJsonContext.Default.RegisterResponse);
        var token = await SignInAsync(http, registered!.PlayerId, registered.Secret);
        return new TestPlayer(http, registered.PlayerId, registered.Secret, token);
    }

    /// <summary>
    /// Returns the token without storing it on a player: the caller assigns it to Token. Being
    /// static, it can also sign a player in on a different server.
    /// </summary>
    public static async Task<string> SignInAsync(HttpClient http, Guid id, string secret)
    {
        var response = await http.PostAsJsonAsync(Routes.Sessions, new SignInRequest(id, secret), ContractsJsonContext.Default.SignInRequest);
        return (await response.EnsureSuccessStatusCode().Content.ReadFromJsonAsync(ContractsJsonContext.Default.SessionResponse))!.Token;
    }

    /// <summary>
    /// The token is read when the message is built, so a message made before a renewal still
    /// carries the old one. A message can be sent once; build another to repeat the call.
    /// </summary>
    public HttpRequestMessage Request(HttpMethod method, string path, HttpContent? content = null)
    {
        var request = new HttpRequestMessage(method, path) { Content = content };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        return request;
    }

    /// <summary>Sends as the game does: a token that has expired meanwhile (the tests move the clock) is renewed once.</summary>
    public async Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, Func<HttpContent>? content = null)
    {
        // The content comes from a factory because sending uses up both the message and its
        // content, and a retry needs new ones.
        var response = await Http.SendAsync(Request(method, path, content?.Invoke()));
        if (response.StatusCode != HttpStatusCode.Unauthorized)
            return response;
        Token = await SignInAsync(Http, Id, Secret);
        // The second answer is returned whatever it is. A 401 that has nothing to do with expiry
        // therefore reaches the caller instead of causing a loop.
        return await Http.SendAsync(Request(method, path, content?.Invoke()));
    }

    public Task<HttpResponseMessage> PostScoreAsync(long score, Guid? postId = null, string board = Board)
    {
        // Built once, outside the factory, so that a retry after renewal repeats the same post id.
        // Generating the id inside the lambda would turn the retry into a different post.
        var request = new PostScoreRequest(Id, postId ?? Guid.NewGuid(), score);
        return SendAsync(HttpMethod.Post, Routes.Scores(board), () => JsonContent.Create(request, ContractsJsonContext.Default.PostScoreRequest));
    }

    /// <summary>One post as it is, without renewing the token.</summary>
    public Task<HttpResponseMessage> PostScoreRawAsync(long score, Guid? postId = null, string board = Board) =>
        Http.SendAsync(Request(HttpMethod.Post, Routes.Scores(board),
            JsonContent.Create(new PostScoreRequest(Id, postId ?? Guid.NewGuid(), score), ContractsJsonContext.Default.PostScoreRequest)));

    /// <summary>
    /// For tests in which the post must succeed: any status but 200 fails at once and quotes the
    /// body.
    /// </summary>
    public async Task<PostScoreResponse> PostScoreOkAsync(long score, Guid? postId = null, string board = Board)
    {
        var response = await PostScoreAsync(score, postId, board);
        await Expect.StatusAsync(response, HttpStatusCode.OK);
        return (await response.Content.ReadFromJsonAsync(ContractsJsonContext.Default.PostScoreResponse))!;
    }

    public async Task<BoardPage> TopAsync(LeaderboardPeriod period = LeaderboardPeriod.AllTime, int offset = 0, int limit = 20, string board = Board)
    {
        var response = await SendAsync(HttpMethod.Get, Routes.Top(board, period, offset, limit));
        await Expect.StatusAsync(response, HttpStatusCode.OK);
        return (await response.Content.ReadFromJsonAsync(ContractsJsonContext.Default.BoardPage))!;
    }

    public async Task<AroundMePage> AroundMeAsync(LeaderboardPeriod period = LeaderboardPeriod.AllTime, int span = 3, string board = Board)
    {
        var response = await SendAsync(HttpMethod.Get, Routes.AroundMe(board, period, span));
        await Expect.StatusAsync(response, HttpStatusCode.OK);
        return (await response.Content.ReadFromJsonAsync(ContractsJsonContext.Default.AroundMePage))!;
    }

    /// <summary>
    /// Expects 201 and returns the registration token, which the push stream request then sends in
    /// its own header beside the bearer token.
    /// </summary>
    public async Task<string> RegisterPushAsync()
    {
        var response = await SendAsync(HttpMethod.Post, Routes.PushRegistrations);
        await Expect.StatusAsync(response, HttpStatusCode.Created);
        return (await response.Content.ReadFromJsonAsync(ContractsJsonContext.Default.PushRegistrationResponse))!.RegistrationToken;
    }
}

public static class Expect
{
    public static async Task StatusAsync(HttpResponseMessage response, HttpStatusCode status)
    {
        // The body is read only on a mismatch, to explain the failure. On success it is left for
        // the caller to deserialise.
        if (response.StatusCode != status)
            Assert.Fail($"expected {(int)status}, got {(int)response.StatusCode}: {await response.Content.ReadAsStringAsync()}");
    }

    /// <summary>A refusal: the status, a problem details body, and its machine-readable reason.</summary>
    public static async Task ProblemAsync(HttpResponseMessage response, HttpStatusCode status, string reason)
    {
        // Read before anything is checked, so that a wrong status is reported together with what
        // the server said.
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == status, $"expected {(int)status} {reason}, got {(int)response.StatusCode}: {body}");
        // Compares the start only, because a charset may follow the media type. A response with no
        // content type becomes an empty string and fails here, not with a null reference.
        Assert.StartsWith("application/problem+json", response.Content.Headers.ContentType?.ToString() ?? "", StringComparison.Ordinal);
        using var json = JsonDocument.Parse(body);
        Assert.True(json.RootElement.TryGetProperty("reason", out var given), "no reason in " + body);
        Assert.Equal(reason, given.GetString());
        // The detail must be present and not blank, but its wording is left free. GetProperty
        // throws if it is missing, which fails the test too.
        Assert.False(string.IsNullOrWhiteSpace(json.RootElement.GetProperty("detail").GetString()));
    }

    /// <summary>
    /// The body text is derived from the title, so a test needs to track only the title. Success is
    /// 202: the message has been accepted, and its delivery has to be checked on the stream.
    /// </summary>
    public static async Task OperatorSendAsync(HttpClient http, string title, Guid? to = null, string key = TestServer.OperatorKey)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, Routes.OperatorMessages)
        {
            Content = JsonContent.Create(new OperatorMessageRequest("HoopHop", title, "body of " + title, to), ContractsJsonContext.Default.OperatorMessageRequest),
        };
        request.Headers.Add(Routes.OperatorKeyHeader, key);
        await StatusAsync(await http.SendAsync(request), HttpStatusCode.Accepted);
    }
}
