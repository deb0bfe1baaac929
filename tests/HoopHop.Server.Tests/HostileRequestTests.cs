/*
 * Sends one bad request per named case to a real server and checks its status, its reason and that
 * the database is unchanged. The Attacks table holds the cases. Running an entry performs its
 * setup and returns a delegate that sends the request, so the test can take its snapshot between
 * the two. The helpers below build requests that a normal client would not, with mismatched ids,
 * altered tokens or raw JSON. They send directly, without the token renewal of TestPlayer, so a
 * 401 reaches the test.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using HoopHop.Contracts;
using HoopHop.Server.Tests.Infrastructure;

namespace HoopHop.Server.Tests;

/// <summary>Requests a cheat or an attacker would send: each gets a clear 4xx with its reason, and nothing is stored.</summary>
public sealed class HostileRequestTests : IAsyncLifetime
{
    /// <summary>
    /// Pasted unescaped into a statement, this would close a string literal and drop the players
    /// table. The snapshot counts that table, so a successful injection could not go unnoticed.
    /// </summary>
    private const string Sql = "'; drop table players; --";
    /// <summary>
    /// xUnit creates a new instance for each case and awaits InitializeAsync before the test, so
    /// these three are set by the time a case reads them.
    /// </summary>
    private TestServer server = null!;
    private TestPlayer me = null!;
    private TestPlayer other = null!;

    /// <summary>
    /// The clock moves between registering and posting because scores are weighed against the age
    /// of the account. The hour also expires both tokens. PostScoreOkAsync renews them, so the
    /// cases start with valid ones in me and other.
    /// </summary>
    public async Task InitializeAsync()
    {
        server = await TestServer.StartAsync();
        me = await TestPlayer.RegisterAsync(server.Http);
        other = await TestPlayer.RegisterAsync(server.Http);
        server.Time.Advance(TimeSpan.FromHours(1));
        await me.PostScoreOkAsync(3);
        await other.PostScoreOkAsync(4);
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Only the names are theory data, and the test looks the delegate up by name. Ordinal order
    /// keeps the list the same on each run and in each culture.
    /// </summary>
    public static TheoryData<string> Cases => new(Attacks.Keys.Order(StringComparer.Ordinal));

    /// <summary>Each case: set up what it needs, then the request under test, its status and its reason.</summary>
    private static readonly Dictionary<string, Func<HostileRequestTests, Task<(Func<Task<HttpResponseMessage>> Send, HttpStatusCode Status, string Reason)>>> Attacks = new()
    {
        ["wrong secret"] = t => Ready(() => SignIn(t, t.me.Id, t.me.Secret[..^2] + "xx"), HttpStatusCode.Unauthorized, Reasons.WrongCredentials),
        ["unknown player signs in"] = t => Ready(() => SignIn(t, Guid.NewGuid(), t.me.Secret), HttpStatusCode.Unauthorized, Reasons.WrongCredentials),
        ["expired token"] = async t =>
        {
            // The token is taken before the clock moves, so it is genuine in all but its age: 31
            // minutes at the time of sending.
            var token = await TestPlayer.SignInAsync(t.server.Http, t.me.Id, t.me.Secret);
            t.server.Time.Advance(TimeSpan.FromMinutes(31));
            return (() => Post(t, token, t.me.Id, 5), HttpStatusCode.Unauthorized, Reasons.NotAuthenticated);
        },
        ["forged signature"] = t => Ready(() => Post(t, Forge(t.me.Token), t.me.Id, 5), HttpStatusCode.Unauthorized, Reasons.NotAuthenticated),
        ["token claims another player"] = t => Ready(() => Post(t, SwapPlayer(t.me.Token, t.other.Id), t.other.Id, 5), HttpStatusCode.Unauthorized, Reasons.NotAuthenticated),
        ["token from another server's key"] = async t =>
        {
            // The other server is disposed before the request is sent. Only its token is needed,
            // well formed and correctly signed, but with a key that the server under test does not
            // use.
            await using var stranger = await TestServer.StartAsync(settings: new Dictionary<string, string?> { ["Auth:SigningKey"] = Convert.ToBase64String(new byte[40]) });
            var foreign = await TestPlayer.RegisterAsync(stranger.Http);
            return (() => Post(t, foreign.Token, foreign.Id, 0), HttpStatusCode.Unauthorized, Reasons.NotAuthenticated);
        },
        ["post for another player"] = t => Ready(() => Post(t, t.me.Token, t.other.Id, 5), HttpStatusCode.Forbidden, Reasons.OtherPlayer),
        ["other player's push registration"] = async t =>
        {
            // The registration is real and belongs to the other player, while OpenStream sends the
            // token of this one. The answer is the same as for a registration that does not exist.
            var theirs = await t.other.RegisterPushAsync();
            return (() => OpenStream(t, theirs), HttpStatusCode.Forbidden, Reasons.UnknownRegistration);
        },
        ["name with control characters"] = t => Ready(() => SetName(t, "Bad\u0007Name\n"), HttpStatusCode.BadRequest, Reasons.InvalidName),
        ["name with an invisible character"] = t => Ready(() => SetName(t, "Pl\u200Bayer"), HttpStatusCode.BadRequest, Reasons.InvalidName),
        ["name of 10 KB"] = t => Ready(() => SetName(t, new string('a', 10 * 1024)), HttpStatusCode.BadRequest, Reasons.InvalidName),
        ["score -1"] = t => Ready(() => Post(t, t.me.Token, t.me.Id, -1), HttpStatusCode.BadRequest, Reasons.ScoreOutOfRange),
        ["score 2^40"] = t => Ready(() => Post(t, t.me.Token, t.me.Id, 1L << 40), HttpStatusCode.BadRequest, Reasons.ScoreOutOfRange),
        ["score 2.5"] = t => Ready(() => RawPost(t, $$"""{"playerId":"{{t.me.Id}}","postId":"{{Guid.NewGuid()}}","score":2.5}"""), HttpStatusCode.BadRequest, Reasons.InvalidBody),
        ["score as text"] = t => Ready(() => RawPost(t, $$"""{"playerId":"{{t.me.Id}}","postId":"{{Guid.NewGuid()}}","score":"5"}"""), HttpStatusCode.BadRequest, Reasons.InvalidBody),
        ["score missing"] = t => Ready(() => RawPost(t, $$"""{"playerId":"{{t.me.Id}}","postId":"{{Guid.NewGuid()}}"}"""), HttpStatusCode.BadRequest, Reasons.InvalidBody),
        ["fifty levels a minute after registering"] = async t =>
        {
            // A fresh account is needed, because the two shared players are already an hour old.
            // One minute of age does not explain a score of 50.
            var fresh = await TestPlayer.RegisterAsync(t.server.Http);
            t.server.Time.Advance(TimeSpan.FromMinutes(1));
            return (() => Post(t, fresh.Token, fresh.Id, 50), HttpStatusCode.UnprocessableEntity, Reasons.ScoreImplausible);
        },
        ["level 500 on a fresh account"] = async t =>
        {
            // The clock is not moved at all here, so the account has no age to set against a score
            // of 500.
            var fresh = await TestPlayer.RegisterAsync(t.server.Http);
            return (() => Post(t, fresh.Token, fresh.Id, 500), HttpStatusCode.UnprocessableEntity, Reasons.ScoreImplausible);
        },
        ["10 MB body"] = t => Ready(() => RawPost(t, "{\"playerId\":\"" + new string('x', 10 * 1024 * 1024) + "\"}"), HttpStatusCode.RequestEntityTooLarge, Reasons.BodyTooLarge),
        ["10 MB body without a length"] = t => Ready(() => RawHttp.PostChunkedAsync(t.server.BaseAddress, Routes.Scores(TestPlayer.Board), t.me.Token, 10 * 1024 * 1024), HttpStatusCode.RequestEntityTooLarge, Reasons.BodyTooLarge),
        ["SQL in the board id"] = t => Ready(() => t.me.Http.SendAsync(Authed(t, HttpMethod.Post, Routes.Scores("x" + Sql), Json(new PostScoreRequest(t.me.Id, Guid.NewGuid(), 1)))), HttpStatusCode.BadRequest, Reasons.InvalidBoard),
        ["SQL in the name"] = t => Ready(() => SetName(t, "Bob" + Sql), HttpStatusCode.BadRequest, Reasons.InvalidName),
        ["SQL in the secret"] = t => Ready(() => SignIn(t, t.me.Id, "' or '1'='1"), HttpStatusCode.Unauthorized, Reasons.WrongCredentials),
        ["SQL in the player id"] = t => Ready(() => RawPost(t, $$"""{"playerId":"{{Sql}}","postId":"{{Guid.NewGuid()}}","score":1}"""), HttpStatusCode.BadRequest, Reasons.InvalidBody),
        ["SQL in the period"] = t => Ready(() => t.me.Http.SendAsync(Authed(t, HttpMethod.Get, $"/v1/boards/{TestPlayer.Board}/top?period=all{Uri.EscapeDataString(Sql)}")), HttpStatusCode.BadRequest, Reasons.InvalidPeriod),
        ["SQL in the paging"] = t => Ready(() => t.me.Http.SendAsync(Authed(t, HttpMethod.Get, $"/v1/boards/{TestPlayer.Board}/top?offset=1{Uri.EscapeDataString(Sql)}")), HttpStatusCode.BadRequest, Reasons.InvalidRequest),
        ["SQL in the push registration"] = t => Ready(() => OpenStream(t, Sql), HttpStatusCode.Forbidden, Reasons.UnknownRegistration),
        ["SQL in the operator key"] = t => Ready(() => Operator(t, Sql), HttpStatusCode.Unauthorized, Reasons.WrongOperatorKey),
        ["no operator key"] = t => Ready(() => Operator(t, null), HttpStatusCode.Unauthorized, Reasons.WrongOperatorKey),
        ["no operator key and a bad body"] = t => Ready(() => Operator(t, null, "{\"from\": 5"), HttpStatusCode.Unauthorized, Reasons.WrongOperatorKey),
        ["wrong operator key and no body"] = t => Ready(() => Operator(t, "x" + TestServer.OperatorKey, ""), HttpStatusCode.Unauthorized, Reasons.WrongOperatorKey),
        ["name drawn like a taken one"] = async t =>
        {
            // Taking the name is part of the setup, so it is already in the first snapshot. The
            // status check makes sure that the later conflict is with a name really taken.
            await Expect.StatusAsync(await SetName(t, "Alice", t.other.Token), HttpStatusCode.OK);
            return (() => SetName(t, "\u0410lice"), HttpStatusCode.Conflict, Reasons.NameTaken); // a Cyrillic А
        },
        ["name of Hangul fillers"] = t => Ready(() => SetName(t, "\u3164\u3164\u3164"), HttpStatusCode.BadRequest, Reasons.InvalidName),
        ["name under 150 combining marks"] = t => Ready(() => SetName(t, "abc" + new string('\u0301', 150)), HttpStatusCode.BadRequest, Reasons.InvalidName),
        ["name in a script the game cannot draw"] = t => Ready(() => SetName(t, "ქართველი"), HttpStatusCode.BadRequest, Reasons.InvalidName),
        ["name of Tamil letters"] = t => Ready(() => SetName(t, "தமிழ்நாடு"), HttpStatusCode.BadRequest, Reasons.InvalidName),
        ["post to a board the server does not keep"] = t => Ready(() => t.me.Http.SendAsync(Authed(t, HttpMethod.Post, Routes.Scores("made-up-board-7"), Json(new PostScoreRequest(t.me.Id, Guid.NewGuid(), 1)))), HttpStatusCode.NotFound, Reasons.UnknownBoard),
        ["top of a board the server does not keep"] = t => Ready(() => t.me.Http.SendAsync(Authed(t, HttpMethod.Get, Routes.Top("made-up-board-7", LeaderboardPeriod.AllTime, 0, 10))), HttpStatusCode.NotFound, Reasons.UnknownBoard),
    };

    /// <summary>
    /// Runs one case in a fixed order: setup, snapshot, request, check of the refusal, second
    /// snapshot.
    /// </summary>
    [SystemTheory(DebianPackage.Postgresql)]
    [MemberData(nameof(Cases))]
    public async Task Is_refused_with_its_reason_and_stores_nothing(string attack)
    {
        var (send, status, reason) = await Attacks[attack](this);
        // Taken after the setup and before the request, since a setup may itself store an account,
        // a name or a registration. An earlier snapshot would report those as damage done by the
        // request.
        var before = await SnapshotAsync();
        await Expect.ProblemAsync(await send(), status, reason);
        Assert.Equal(before, await SnapshotAsync());
    }

    /// <summary>
    /// Condenses the tables a request could write to into one string, so that a single comparison
    /// covers them. The scores are listed by player and period and not just counted, which also
    /// catches a changed value. The fixed order inside string_agg is needed, because equal rows
    /// returned in another order would otherwise look like a change.
    /// </summary>
    private Task<string> SnapshotAsync() => server.ScalarAsync<string>(
        """
        select concat_ws(' ', (select count(*) from players), (select count(*) from players where display_name is not null),
            (select count(*) from score_posts), (select string_agg(concat(player_id, period, score), ',' order by player_id, period) from best_scores),
            (select sum(players) from score_counts), (select count(*) from push_events), (select count(*) from push_registrations))
        """);

    /// <summary>
    /// Wraps a case that needs no setup in a completed task, so that it has the same shape as the
    /// async entries. The send delegate is passed on without being called.
    /// </summary>
    private static Task<(Func<Task<HttpResponseMessage>>, HttpStatusCode, string)> Ready(Func<Task<HttpResponseMessage>> send, HttpStatusCode status, string reason) =>
        Task.FromResult((send, status, reason));

    /// <summary>
    /// Without a token argument the request carries the one me holds when the request is built,
    /// which for the cases is the moment of sending. Content stays null for GET requests.
    /// </summary>
    private static HttpRequestMessage Authed(HostileRequestTests t, HttpMethod method, string path, HttpContent? content = null, string? token = null)
    {
        var request = new HttpRequestMessage(method, path) { Content = content };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token ?? t.me.Token);
        return request;
    }

    private static JsonContent Json(PostScoreRequest request) => JsonContent.Create(request, ContractsJsonContext.Default.PostScoreRequest);

    /// <summary>
    /// The player id in the body is independent of the token, which lets a case claim a player that
    /// the token does not name. The post id is new each time, so the server cannot take the request
    /// for a repeat of an earlier one.
    /// </summary>
    private static Task<HttpResponseMessage> Post(HostileRequestTests t, string token, Guid playerId, long score) =>
        t.server.Http.SendAsync(Authed(t, HttpMethod.Post, Routes.Scores(TestPlayer.Board), Json(new PostScoreRequest(playerId, Guid.NewGuid(), score)), token));

    /// <summary>
    /// Takes the body as text because PostScoreRequest cannot express a score of 2.5, a score in
    /// quotes or a missing score.
    /// </summary>
    private static Task<HttpResponseMessage> RawPost(HostileRequestTests t, string json)
    {
        var content = new StringContent(json, Encoding.UTF8);
        // StringContent labels its text as text/plain by default. Without this line a refusal
        // could be about the media type instead of the body.
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        var request = Authed(t, HttpMethod.Post, Routes.Scores(TestPlayer.Board), content);
        // As a well-behaved client sends a large body: the server can refuse it before it is sent.
        request.Headers.ExpectContinue = json.Length > 1024 * 1024;
        return t.server.Http.SendAsync(request);
    }

    /// <summary>
    /// Opens the stream with the token of me and whatever registration text is given, so ownership
    /// and existence can both be tested.
    /// </summary>
    private static Task<HttpResponseMessage> OpenStream(HostileRequestTests t, string registration)
    {
        var request = Authed(t, HttpMethod.Get, Routes.PushStream);
        request.Headers.Add(Routes.PushRegistrationHeader, registration);
        return t.server.Http.SendAsync(request);
    }

    /// <summary>
    /// Carries no bearer token: the id and the secret in the body are the credentials.
    /// </summary>
    private static Task<HttpResponseMessage> SignIn(HostileRequestTests t, Guid id, string secret) =>
        t.server.Http.PostAsJsonAsync(Routes.Sessions, new SignInRequest(id, secret), ContractsJsonContext.Default.SignInRequest);

    /// <summary>
    /// The optional token lets a case act as the other player, as when that player takes a name
    /// first.
    /// </summary>
    private static Task<HttpResponseMessage> SetName(HostileRequestTests t, string name, string? token = null) =>
        t.server.Http.SendAsync(Authed(t, HttpMethod.Put, Routes.MyName, JsonContent.Create(new SetNameRequest(name), ContractsJsonContext.Default.SetNameRequest), token));

    /// <summary>
    /// A null key leaves the header out, and a null body sends a valid message. Any other body goes
    /// out as written, the empty one included. The cases pairing a bad key with a bad body expect
    /// 401, so the key has to be judged before the body.
    /// </summary>
    private static Task<HttpResponseMessage> Operator(HostileRequestTests t, string? key, string? body = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, Routes.OperatorMessages)
        {
            Content = body is null
                ? JsonContent.Create(new OperatorMessageRequest("x", "t", "b"), ContractsJsonContext.Default.OperatorMessageRequest)
                : new StringContent(body, Encoding.UTF8, "application/json"),
        };
        if (key is not null)
            request.Headers.Add(Routes.OperatorKeyHeader, key);
        return t.server.Http.SendAsync(request);
    }

    /// <summary>The same token with one character of its signature changed.</summary>
    private static string Forge(string token)
    {
        // The last but one character is changed and not the last, because the final character of
        // unpadded Base64 can hold spare bits. In a 32-byte value, for instance, it has two, and
        // changing only those could decode to the same bytes.
        var last = token[^2];
        // An A becomes B and anything else becomes A, so the result differs from the input
        // whatever the token was: a token ending in Ax ends in Bx, one ending in Qx ends in Ax.
        return token[..^2] + (last == 'A' ? 'B' : 'A') + token[^1];
    }

    /// <summary>The payload rewritten to name another player, the old signature kept.</summary>
    private static string SwapPlayer(string token, Guid player)
    {
        // A token is a payload and a signature joined by a dot, each in Base64Url.
        var parts = token.Split('.');
        var payload = System.Buffers.Text.Base64Url.DecodeFromChars(parts[0]);
        // The player id fills bytes 1 to 16 of the payload. Byte 0 and what follows the id are
        // kept, so only the player differs. If the token layout changes, this offset must change
        // with it.
        player.TryWriteBytes(payload.AsSpan(1, 16));
        return System.Buffers.Text.Base64Url.EncodeToString(payload) + "." + parts[1];
    }
}
