/*
 * Signs a simulated player up over HTTP and makes its later calls as that player. RegisterAsync
 * creates an account, trades its secret for a session token and only then builds the Player.
 * Request puts that token on each later call. The HttpClient belongs to the caller and is shared
 * between players, so nothing here disposes it.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using HoopHop.Contracts;

namespace HoopHop.ClusterDrill;

/// <summary>A registered, signed-in player, with the calls the game makes.</summary>
public sealed class Player(HttpClient http, Guid id, string token)
{
    public const string Board = "hoophop_levels_001"; // the game's own board, the one a server keeps by default

    public Guid Id { get; } = id;
    public HttpClient Http { get; } = http;

    public static async Task<Player> RegisterAsync(HttpClient http)
    {
        // A refusal at either step throws HttpRequestException, which Checks.RegisterAsync answers
        // by starting again with another account.
        var registered = (await (await http.PostAsync(Routes.Accounts, null)).EnsureSuccessStatusCode()
            .Content.ReadFromJsonAsync(ContractsJsonContext.Default.RegisterResponse))!;
        var session = await http.PostAsJsonAsync(Routes.Sessions, new SignInRequest(registered.PlayerId, registered.Secret), ContractsJsonContext.Default.SignInRequest);
        var token = (await session.EnsureSuccessStatusCode().Content.ReadFromJsonAsync(ContractsJsonContext.Default.SessionResponse))!.Token;
        return new Player(http, registered.PlayerId, token);
    }

    /// <summary>
    /// Builds a new message per call, since an HttpRequestMessage can be sent only once. The token
    /// goes on the message, not on the shared client's default headers, where players would
    /// overwrite each other's.
    /// </summary>
    public HttpRequestMessage Request(HttpMethod method, string path, HttpContent? content = null)
    {
        var request = new HttpRequestMessage(method, path) { Content = content };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return request;
    }

    /// <summary>
    /// Hands back refusals too, so callers can read a 503 and its Retry-After; they also dispose
    /// the response.
    /// </summary>
    public Task<HttpResponseMessage> PostScoreAsync(Guid postId, long score, CancellationToken cancel) =>
        Http.SendAsync(Request(HttpMethod.Post, Routes.Scores(Board),
            JsonContent.Create(new PostScoreRequest(Id, postId, score), ContractsJsonContext.Default.PostScoreRequest)), cancel);

    public async Task<AroundMePage> AroundMeAsync(CancellationToken cancel = default)
    {
        using var response = await Http.SendAsync(Request(HttpMethod.Get, Routes.AroundMe(Board, LeaderboardPeriod.AllTime, 2)), cancel);
        return (await response.EnsureSuccessStatusCode().Content.ReadFromJsonAsync(ContractsJsonContext.Default.AroundMePage, cancel))!;
    }

    public async Task<string> RegisterPushAsync()
    {
        using var response = await Http.SendAsync(Request(HttpMethod.Post, Routes.PushRegistrations));
        return (await response.EnsureSuccessStatusCode().Content.ReadFromJsonAsync(ContractsJsonContext.Default.PushRegistrationResponse))!.RegistrationToken;
    }
}
