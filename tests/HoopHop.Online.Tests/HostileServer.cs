/*
 * Answers a game client's HTTP requests inside the test process, well or badly as a test chooses.
 * HandleAsync takes each request, reads its body and counts it, then either gives the whole answer
 * for a role that spoils all routes alike or hands over to DailyAsync for the daily routes and
 * FairAsync for the rest. Roles that bend a single kind of answer, such as a board page or the
 * push stream, act in FairAsync and StreamAsync. Tests change the role while requests run, so the
 * counters are updated atomically and the collections are concurrent. Get instances from
 * StartAsync, since the constructor does not start listening.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using HoopHop.Contracts;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace HoopHop.Online.Tests;

/// <summary>What the hostile server does; <see cref="Fair"/> plays a game-services server that works.</summary>
public enum Role
{
    Fair,
    NotFound,
    Unauthorized,
    RedirectElsewhere,
    RedirectToFile,
    RedirectLoop,
    InvalidJson,
    GiantBody,
    EndlessBody,
    /// <summary>
    /// Board pages hold the JSON literal null where an entry should be.
    /// </summary>
    NullRow,
    /// <summary>
    /// Board pages say their size is 1 and then carry a hundred thousand rows.
    /// </summary>
    HugePage,
    /// <summary>
    /// Registration and sessions still work, but a request that carries a bearer token gets 401.
    /// The daily routes do not look at this role.
    /// </summary>
    TokenRefused,
    ForgetsPlayers,
    RetryAfterHuge,
    EndlessEventLine,
    EventFlood,
    RetryZero,
    RetryHuge,
    BadIds,
    /// <summary>200 with the JSON literal null.</summary>
    NullBody,
    /// <summary>503 with the server's own reason, as a server whose database is away answers.</summary>
    Unavailable,
}

/// <summary>
/// A server on loopback that speaks the game-services server's routes just well enough and lies,
/// stalls and floods in the way its <see cref="Role"/> says. It listens on 127.0.0.1 and, on the same
/// port, on 127.0.0.2: the "other host" a redirect may point at, whose requests are counted apart.
/// Every endless answer it gives stops by itself after a bounded size or when the client goes.
/// </summary>
internal sealed class HostileServer : IAsyncDisposable
{
    private const long GiantBytes = 1L << 30;
    private const long EndlessLineBytes = 64L << 20;
    /// <summary>
    /// One block shared by all endless answers and written over and over, so sending 1 GiB takes
    /// 16,384 writes and only 64 KiB of memory here.
    /// </summary>
    private static readonly byte[] Zeros = new byte[64 * 1024];

    private readonly WebApplication app;
    private readonly ConcurrentDictionary<string, int> counts = new();
    /// <summary>
    /// Shared by all flood streams, so event ids go on rising when a client reconnects.
    /// </summary>
    private long floodId;
    private int requests;
    private int elsewhere;
    private volatile bool secretElsewhere;
    private volatile Role role;
    private readonly ConcurrentQueue<Guid> dailyPostIds = new();
    /// <summary>
    /// Filled when a post is taken, and so also the record of which post ids are known: a post that
    /// was failed or refused at once leaves nothing here.
    /// </summary>
    private readonly ConcurrentDictionary<Guid, long> dailyScores = new();
    /// <summary>
    /// Asks per post id. A check ends after a number of asks, not after a time, and a key gets in
    /// only if dailyScores has it, which the board relies on.
    /// </summary>
    private readonly ConcurrentDictionary<Guid, int> dailyPolls = new();
    private int dailyFailures;
    /// <summary>
    /// Each registration overwrites this, so with several players the daily board's second row
    /// belongs to the latest one.
    /// </summary>
    private Guid lastPlayer;

    private HostileServer(int port, Role role)
    {
        Port = port;
        this.role = role;
        var builder = WebApplication.CreateSlimBuilder();
        // Both addresses share the port and the handler; the Host header is what tells them apart.
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}/", $"http://127.0.0.2:{port}/");
        builder.Logging.ClearProviders();
        app = builder.Build();
        app.Run(HandleAsync);
    }

    public int Port { get; }
    public Uri BaseAddress => new($"http://127.0.0.1:{Port}/");

    public Role Role
    {
        get => role;
        set => role = value;
    }

    /// <summary>Requests to 127.0.0.1, all told.</summary>
    public int Requests => Volatile.Read(ref requests);

    /// <summary>Requests that reached the other host, 127.0.0.2.</summary>
    public int Elsewhere => Volatile.Read(ref elsewhere);

    /// <summary>Whether a body with the player's secret ever reached the other host.</summary>
    public bool SecretElsewhere => secretElsewhere;

    /// <summary>What the daily routes do, when not as <see cref="Role"/> says; null: as it says.</summary>
    public Role? DailyRole { get; set; }

    /// <summary>How far this server's clock is ahead of the machine's, as today's answer tells it.</summary>
    public TimeSpan ClockAhead { get; set; }

    /// <summary>How many daily posts are answered 503 before one is taken.</summary>
    public int DailyFailures
    {
        // Each daily post lowers the count by one, past zero too, so it reads negative once the
        // failures are spent. Setting it starts a new count.
        get => Volatile.Read(ref dailyFailures);
        set => Volatile.Write(ref dailyFailures, value);
    }

    /// <summary>The reason a daily post is refused at once (422), or null to take it for checking (202 pending).</summary>
    public string? DailyRefusal { get; set; }

    /// <summary>How many asks about a daily post's standing are answered pending before its check ends.</summary>
    public int PendingPolls { get; set; } = 1;

    /// <summary>The reason the check of a taken daily post refuses it, or null to verify its score.</summary>
    public string? CheckRefusal { get; set; }

    /// <summary>The post id of every daily post that came, in order, retries included.</summary>
    public Guid[] DailyPostIds => [.. dailyPostIds];

    public int Registrations => Count("POST " + Routes.Accounts);
    public int StreamOpens => Count("GET " + Routes.PushStream);

    /// <param name="port">The port to listen on: a free one when not given.</param>
    public static async Task<HostileServer> StartAsync(Role role, int? port = null)
    {
        // A port given by the caller lets a test start the server at an address its game has
        // already been trying.
        var server = new HostileServer(port ?? HoopHop.Server.Testing.PostgresCluster.FreePort(), role);
        await server.app.StartAsync();
        return server;
    }

    /// <summary>
    /// The key is the method, a space and the path without its query. Board paths are shortened by
    /// BoardRoute first, and a route that was not asked for gives 0.
    /// </summary>
    public int Count(string methodAndPath) => counts.GetValueOrDefault(methodAndPath);

    public async ValueTask DisposeAsync()
    {
        // The token is already cancelled, so stopping does not wait for open requests to finish; a
        // push stream could otherwise hold it up for as long as a minute.
        await app.StopAsync(new CancellationToken(canceled: true));
        await app.DisposeAsync();
    }

    private async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        string path = request.Path.Value ?? "/";
        // Read before any answer is chosen, so the search for the secret below sees the whole body
        // whatever the role.
        string body = await ReadBodyAsync(request);
        if (request.Host.Host == "127.0.0.2")
        {
            Interlocked.Increment(ref elsewhere);
            // Knows a secret by the word itself, which FairAsync puts in each one it hands out
            // ("the-secret-..."). Change that prefix and this check together. Once set, the flag
            // is not cleared.
            if (body.Contains("secret", StringComparison.OrdinalIgnoreCase)) secretElsewhere = true;
            context.Response.StatusCode = 404;
            return;
        }
        Interlocked.Increment(ref requests);
        counts.AddOrUpdate(request.Method + " " + (path.StartsWith("/v1/boards/", StringComparison.Ordinal) ? BoardRoute(path) : path), 1, (_, n) => n + 1);
        var stop = context.RequestAborted;
        var response = context.Response;
        // DailyRole replaces the role on daily paths only. With Role.Fair and DailyRole set to
        // NullBody, a sign-in works while the question for today is answered with null.
        var acting = path.StartsWith("/v1/daily/", StringComparison.Ordinal) && DailyRole is { } daily ? daily : role;
        // Roles without a case here, Fair among them, drop through to the route handlers below.
        switch (acting)
        {
            case Role.NotFound:
                response.StatusCode = 404;
                response.ContentType = "text/plain";
                await response.WriteAsync("Not Found", stop);
                return;
            case Role.Unauthorized:
                response.StatusCode = 401;
                return;
            case Role.RedirectElsewhere:
                // 307 tells the client to repeat the same method and body, so a client that
                // follows it would carry a posted secret to the other host. A 302 would let it
                // switch to GET and drop the body.
                response.StatusCode = 307;
                response.Headers.Location = $"http://127.0.0.2:{Port}{path}{request.QueryString}";
                return;
            case Role.RedirectToFile:
                response.StatusCode = 302;
                response.Headers.Location = "file:///etc/passwd";
                return;
            case Role.RedirectLoop:
                response.StatusCode = 302;
                // Points back at the same path and query, so following it never reaches an answer.
                response.Headers.Location = path + request.QueryString;
                return;
            case Role.InvalidJson:
                response.ContentType = "application/json";
                await response.WriteAsync("{\"token\": [oops", stop);
                return;
            case Role.GiantBody or Role.EndlessBody:
                response.ContentType = "application/json";
                // The only difference between the two roles: GiantBody announces 1 GiB, so a
                // client can turn it down from the headers, while EndlessBody gives no length and
                // is found out only by counting bytes as they arrive.
                if (acting == Role.GiantBody) response.ContentLength = GiantBytes;
                await WriteZerosAsync(response, GiantBytes, stop);
                return;
            case Role.NullBody:
                await WriteJsonAsync(response, "null", stop);
                return;
            case Role.Unavailable:
                await ProblemAsync(response, 503, Reasons.Unavailable, stop);
                return;
        }
        if (path.StartsWith("/v1/daily/", StringComparison.Ordinal))
        {
            await DailyAsync(context, path, body, stop);
            return;
        }
        await FairAsync(context, path, body, stop);
    }

    /// <summary>The routes as a working server answers them, bent where the role says.</summary>
    private async Task FairAsync(HttpContext context, string path, string body, CancellationToken stop)
    {
        var response = context.Response;
        bool withToken = context.Request.Headers.Authorization.ToString().StartsWith("Bearer ", StringComparison.Ordinal);
        // Checked before the routes, so whatever is asked with a token is refused, while requests
        // without one are served as usual.
        if (role == Role.TokenRefused && withToken)
        {
            await ProblemAsync(response, 401, Reasons.NotAuthenticated, stop);
            return;
        }
        var json = ContractsJsonContext.Default;
        var now = DateTimeOffset.UtcNow;
        switch (context.Request.Method, path)
        {
            case ("POST", Routes.Accounts):
                response.StatusCode = 201;
                lastPlayer = Guid.NewGuid();
                await WriteJsonAsync(response, JsonSerializer.Serialize(new RegisterResponse(lastPlayer, "the-secret-" + Guid.NewGuid().ToString("N")), json.RegisterResponse), stop);
                return;
            case ("POST", Routes.Sessions):
                await WriteJsonAsync(response, JsonSerializer.Serialize(new SessionResponse("token-" + Guid.NewGuid().ToString("N"), now.AddHours(1)), json.SessionResponse), stop);
                return;
            case ("POST", Routes.PushRegistrations):
                await WriteJsonAsync(response, JsonSerializer.Serialize(new PushRegistrationResponse("channel-1", 0), json.PushRegistrationResponse), stop);
                return;
            case ("GET", Routes.PushStream):
                await StreamAsync(response, stop);
                return;
        }
        if (path.EndsWith("/scores", StringComparison.Ordinal))
        {
            // These two roles spoil score posts alone; registering, sessions and boards go on as
            // in Fair.
            if (role == Role.ForgetsPlayers)
            {
                await ProblemAsync(response, 404, Reasons.UnknownPlayer, stop);
                return;
            }
            if (role == Role.RetryAfterHuge)
            {
                // In seconds, this is more than 31 years: a client that obeyed it to the letter
                // would not post again.
                response.Headers.RetryAfter = "999999999";
                await ProblemAsync(response, 503, Reasons.Unavailable, stop);
                return;
            }
            using var post = JsonDocument.Parse(body);
            var posted = post.RootElement;
            long score = posted.GetProperty("score").GetInt64();
            // Nothing is stored: the post id and score are echoed from the request, and the board
            // id is the constant one whatever board the path names.
            await WriteJsonAsync(response, JsonSerializer.Serialize(
                new PostScoreResponse(OnlineGame.BoardId, posted.GetProperty("postId").GetGuid(), score, score, true), json.PostScoreResponse), stop);
            return;
        }
        if (path.EndsWith("/top", StringComparison.Ordinal) || path.EndsWith("/around-me", StringComparison.Ordinal))
        {
            bool top = path.EndsWith("/top", StringComparison.Ordinal);
            // The page is put together by hand so that a role can place in it what the contract
            // types would not give, such as a null row or more rows than the stated size.
            string start = "\"boardId\":\"" + OnlineGame.BoardId + "\",\"period\":\"all\",\"periodStart\":\"1970-01-01T00:00:00+00:00\",\"size\":1,";
            response.ContentType = "application/json";
            await response.WriteAsync(top ? "{" + start + "\"offset\":0,\"entries\":[" : "{" + start + "\"me\":" + Row(1) + ",\"entries\":[", stop);
            switch (role)
            {
                case Role.NullRow:
                    await response.WriteAsync("null", stop);
                    break;
                case Role.HugePage:
                    // A hundred thousand rows, written a thousand at a time as the client takes them.
                    for (int from = 1; from <= 100_000 && !stop.IsCancellationRequested; from += 1000)
                    {
                        // The first round gives ranks 1 to 1000 and the last, from 99,001, ends at
                        // 100,000. The comma goes before each batch but the first, which keeps the
                        // array valid JSON.
                        string rows = string.Join(',', Enumerable.Range(from, 1000).Select(Row));
                        await response.WriteAsync((from == 1 ? "" : ",") + rows, stop);
                        await response.Body.FlushAsync(stop);
                    }
                    break;
                default:
                    await response.WriteAsync(Row(1), stop);
                    break;
            }
            await response.WriteAsync("]}", stop);
            return;
        }
        await ProblemAsync(response, 404, Reasons.NotFound, stop);
    }

    /// <summary>
    /// The daily routes as a working server answers them: today by its clock; posts taken for checking
    /// (or refused, or failed, as set), their checks ending after a few asks; and the day's board: a
    /// player ahead, then the last registered player with the best verified score, if any.
    /// </summary>
    private async Task DailyAsync(HttpContext context, string path, string body, CancellationToken stop)
    {
        var response = context.Response;
        var json = ContractsJsonContext.Default;
        // The day, its seed and the times on the board all come from this shifted clock, so moving
        // ClockAhead moves them together.
        var now = DateTimeOffset.UtcNow + ClockAhead;
        string day = Contracts.Daily.DailyCourse.ToWire(Contracts.Daily.DailyCourse.DayOf(now));
        if (context.Request.Method == "GET" && path == Routes.DailyToday)
        {
            await WriteJsonAsync(response, JsonSerializer.Serialize(
                new Contracts.Daily.DailyTodayResponse(day, Contracts.Daily.DailyCourse.SeedFor(Contracts.Daily.DailyCourse.DayOf(now)), now),
                json.DailyTodayResponse), stop);
            return;
        }
        if (context.Request.Method == "POST" && path == Routes.DailyPosts)
        {
            var post = JsonSerializer.Deserialize(body, json.DailyPostRequest)!;
            // Recorded before the failure and refusal checks, so DailyPostIds shows those posts as
            // well.
            dailyPostIds.Enqueue(post.PostId);
            // With DailyFailures at 2, the first two posts bring it to 1 and 0 and get 503; the
            // third brings it to -1 and goes on.
            if (Interlocked.Decrement(ref dailyFailures) >= 0)
            {
                await ProblemAsync(response, 503, Reasons.Unavailable, stop);
                return;
            }
            if (DailyRefusal is { } refusal)
            {
                await ProblemAsync(response, 422, refusal, stop);
                return;
            }
            // The posted score is what a later check will confirm; the replay is not looked at.
            // Posting the same id again overwrites the score and leaves its count of asks alone.
            dailyScores[post.PostId] = post.Score;
            response.StatusCode = 202;
            await WriteJsonAsync(response, JsonSerializer.Serialize(
                new Contracts.Daily.DailyPostResponse(post.PostId, post.Day, Contracts.Daily.DailyPostStatus.Pending, null, null), json.DailyPostResponse), stop);
            return;
        }
        // An id that does not parse, or was never taken, fails this condition and ends at the 404
        // below.
        if (context.Request.Method == "GET" && path.StartsWith(Routes.DailyPosts + "/", StringComparison.Ordinal)
            && Guid.TryParse(path[(Routes.DailyPosts.Length + 1)..], out var postId) && dailyScores.TryGetValue(postId, out long score))
        {
            // Counts this ask too. With PendingPolls at 1, the first ask is answered pending and
            // the second gets the verdict; at 0 the first ask gets it.
            int asked = dailyPolls.AddOrUpdate(postId, 1, (_, n) => n + 1);
            var standing = asked <= PendingPolls
                ? new Contracts.Daily.DailyPostResponse(postId, day, Contracts.Daily.DailyPostStatus.Pending, null, null)
                : CheckRefusal is { } reason
                    ? new Contracts.Daily.DailyPostResponse(postId, day, Contracts.Daily.DailyPostStatus.Refused, null, reason)
                    : new Contracts.Daily.DailyPostResponse(postId, day, Contracts.Daily.DailyPostStatus.Verified, score, null);
            await WriteJsonAsync(response, JsonSerializer.Serialize(standing, json.DailyPostResponse), stop);
            return;
        }
        if (context.Request.Method == "GET" && (path.EndsWith("/top", StringComparison.Ordinal) || path.EndsWith("/around-me", StringComparison.Ordinal)))
        {
            // Takes the best score among posts asked about more than PendingPolls times, the same
            // rule by which an ask ends the check. -1 means none, so a verified score of 0 still
            // earns a row. While CheckRefusal is set, no score counts.
            var verified = CheckRefusal is null ? dailyPolls.Where(p => p.Value > PendingPolls).Select(p => dailyScores[p.Key]).DefaultIfEmpty(-1).Max() : -1;
            // The ranks 1 and 2 are fixed and not worked out from the scores, so the order holds
            // only while a test's scores stay under 1000.
            var ahead = new BoardEntry(1, Guid.Parse("0000000a-1ead-0000-0000-000000000001"), "ahead", 1000, now);
            var mine = verified >= 0 ? new BoardEntry(2, lastPlayer, null, verified, now) : null;
            // The leading slash makes the first part empty, so in "/v1/daily/x/top" the parts are
            // "", "v1", "daily", "x" and "top", and index 3 is "x".
            string period = path.Split('/')[3];
            var start = new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero);
            BoardEntry[] rows = mine is null ? [ahead] : [ahead, mine];
            string answer = path.EndsWith("/top", StringComparison.Ordinal)
                ? JsonSerializer.Serialize(new BoardPage("daily", period, start, rows.Length, 0, rows), json.BoardPage)
                : JsonSerializer.Serialize(new AroundMePage("daily", period, start, rows.Length, mine, mine is null ? [] : rows), json.AroundMePage);
            await WriteJsonAsync(response, answer, stop);
            return;
        }
        await ProblemAsync(response, 404, Reasons.NotFound, stop);
    }

    /// <summary>The push stream of the role: a quiet one with keep-alives, or one that misbehaves.</summary>
    private async Task StreamAsync(HttpResponse response, CancellationToken stop)
    {
        response.ContentType = "text/event-stream";
        // Kept so that the loops below can compare it with the current role and end the stream
        // when a test changes it.
        var began = role;
        // A client that hangs up shows as a cancellation or an I/O error. Both are a normal end of
        // a stream here, so the catches below are empty.
        try
        {
            switch (began)
            {
                case Role.RetryZero:
                    // Returning ends the stream at once, which makes the client decide how long to
                    // wait before it reconnects: here it is told not to wait at all.
                    await response.WriteAsync("retry: 0\n\n", stop);
                    return;
                case Role.RetryHuge:
                    // Event streams give retry in milliseconds, so this is about three years, and
                    // the number is too big for a 32-bit integer.
                    await response.WriteAsync("retry: 99999999999\n\n", stop);
                    return;
                case Role.EndlessEventLine:
                    await response.WriteAsync("event: message\ndata: ", stop);
                    var line = Encoding.ASCII.GetBytes(new string('x', 64 * 1024));
                    // Sends 1,024 blocks of 64 KiB and no line break, so a reader that waits for
                    // the end of the line would gather 64 MiB.
                    for (long sent = 0; sent < EndlessLineBytes && !stop.IsCancellationRequested; sent += line.Length)
                        await response.Body.WriteAsync(line, stop);
                    return;
                case Role.EventFlood:
                    // About ten thousand events a second, for as long as the role lasts (a minute at most).
                    var until = DateTime.UtcNow.AddMinutes(1);
                    while (role == began && DateTime.UtcNow < until && !stop.IsCancellationRequested)
                    {
                        var burst = new StringBuilder();
                        // The atomic increment keeps ids unique when two flood streams are open
                        // together.
                        for (int i = 0; i < 100; i++) burst.Append(Message(Interlocked.Increment(ref floodId), "flood"));
                        await response.WriteAsync(burst.ToString(), stop);
                        await Task.Delay(10, stop);
                    }
                    return;
                case Role.BadIds:
                    // One event without an id, then ids 5, 3, the largest long, and 6: a step
                    // back, a leap to the limit, and a plain next id after it. The break keeps the
                    // stream open with keep-alives, so the client stays connected after reading
                    // them.
                    await response.WriteAsync(
                        "event: message\ndata: {}\n\n" + Message(5, "five") + Message(3, "three") + Message(long.MaxValue, "huge") + Message(6, "six"), stop);
                    break;
            }
            await response.Body.FlushAsync(stop);
            // A quiet stream: a keep-alive a second while the role lasts, a minute at most.
            for (int i = 0; i < 60 && role == began && !stop.IsCancellationRequested; i++)
            {
                await response.WriteAsync(": keep-alive\n\n", stop);
                await Task.Delay(1000, stop);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The id is given twice, on the event's own id line and inside the JSON. The blank line at the
    /// end is what completes the event.
    /// </summary>
    private static string Message(long id, string title) =>
        $"event: message\nid: {id.ToString(CultureInfo.InvariantCulture)}\ndata: " +
        JsonSerializer.Serialize(new PushMessage(id, "HoopHop", title, "body", DateTimeOffset.UnixEpoch), ContractsJsonContext.Default.PushMessage) + "\n\n";

    /// <summary>
    /// Scores fall as rank grows and go below zero after rank 100: rank 1 has 99, rank 1000 has
    /// -900.
    /// </summary>
    private static string Row(int rank) =>
        JsonSerializer.Serialize(new BoardEntry(rank, Guid.NewGuid(), "player", 100 - rank, DateTimeOffset.UnixEpoch), ContractsJsonContext.Default.BoardEntry);

    /// <summary>
    /// Drops the board's own part, so "/v1/boards/some-board/top" is counted as "/v1/boards/top"
    /// and tests need not name the board.
    /// </summary>
    private static string BoardRoute(string path) => "/v1/boards/" + path[(path.LastIndexOf('/') + 1)..];

    private static async Task<string> ReadBodyAsync(HttpRequest request)
    {
        using var reader = new StreamReader(request.Body);
        return await reader.ReadToEndAsync();
    }

    private static async Task WriteJsonAsync(HttpResponse response, string json, CancellationToken stop)
    {
        response.ContentType = "application/json";
        await response.WriteAsync(json, stop);
    }

    private static async Task ProblemAsync(HttpResponse response, int status, string reason, CancellationToken stop)
    {
        response.StatusCode = status;
        response.ContentType = "application/problem+json";
        // The reason goes into the JSON as it is, without escaping, so it must hold no quotes or
        // backslashes.
        await response.WriteAsync($"{{\"status\":{status},\"reason\":\"{reason}\",\"detail\":\"as the role says\"}}", stop);
    }

    private static async Task WriteZerosAsync(HttpResponse response, long total, CancellationToken stop)
    {
        try
        {
            // Writes whole blocks only, so the total has to be a multiple of 64 KiB to match an
            // announced length; 1 GiB is. Each write is awaited, so a slow client holds the
            // sending back.
            for (long sent = 0; sent < total && !stop.IsCancellationRequested; sent += Zeros.Length)
                await response.Body.WriteAsync(Zeros, stop);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
        }
    }

    public override string ToString() => $"hostile server ({role}) at {BaseAddress}";
}
