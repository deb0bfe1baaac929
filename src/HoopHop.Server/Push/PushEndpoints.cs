/*
 * Registers a player's push channel, streams stored messages to it as server-sent events, and lets
 * an operator add messages. A registration fixes the event id a channel starts after, and a stream
 * sends only ids above that. StreamAsync subscribes to the hub, pages through the database until
 * it has caught up, then forwards what the hub hands over, with lastId as the one cursor through
 * both phases. SendAsync stores a message and notifies the hub's channel in one transaction. All
 * of it rests on event ids becoming visible in rising order, which SendAsync's lock provides.
 */
using System.Globalization;
using System.Text.Json;
using HoopHop.Contracts;
using HoopHop.Server.Accounts;
using HoopHop.Server.Hosting;
using HoopHop.Server.Http;
using Microsoft.Extensions.Options;
using Npgsql;

namespace HoopHop.Server.Push;

public static partial class PushEndpoints
{
    /// <summary>
    /// Both the SQL limit and the catch-up loop's sign that more rows may follow, so the two must
    /// stay the same number.
    /// </summary>
    private const int PageSize = 100;
    private static readonly ReadOnlyMemory<byte> KeepAlive = ": keep-alive\n\n"u8.ToArray();
    /// <summary>
    /// Every server sharing the database must use the same value: two servers with different keys
    /// would not wait for each other, and ids could then commit out of order.
    /// </summary>
    private const long EventOrderLockKey = 0x486f_6f70_5075_7368; // "HoopPush"

    public static void MapPush(this IEndpointRouteBuilder app)
    {
        app.MapPost(Routes.PushRegistrations, RegisterAsync).RequireAuthorization();
        // A stream stays open for as long as the game listens, so a request timeout would cut it
        // off.
        app.MapGet(Routes.PushStream, StreamAsync).RequireAuthorization().DisableRequestTimeout();
        // No bearer token is required here, because SendAsync checks the operator key itself. It
        // also reads the body itself, so Accepts declares the body type that a bound parameter
        // would otherwise have shown.
        app.MapPost(Routes.OperatorMessages, SendAsync).Accepts<OperatorMessageRequest>("application/json");
    }

    /// <summary>A new channel for the signed-in player, starting after the newest message there is now.</summary>
    private static async Task<IResult> RegisterAsync(HttpContext context, NpgsqlDataSource db, TimeProvider time, CancellationToken cancellationToken)
    {
        var playerId = BearerAuthenticationHandler.PlayerOf(context.User);
        var token = Secrets.NewSecret();
        // The insert selects its own row, so a player deleted since signing in yields no row, a
        // null scalar and the 404 below. If the newest event is 41 the channel starts after 41 and
        // first sees 42 or later; with no events it starts after 0.
        await using var command = db.CreateCommand(
            """
            insert into push_registrations (token_hash, player_id, starts_after, created_at)
            select $1, $2, coalesce((select max(id) from push_events), 0), $3
            where exists (select 1 from players where id = $2)
            returning starts_after
            """);
        command.Parameters.Add(new() { Value = Secrets.LookupHash(token) });
        command.Parameters.Add(new() { Value = playerId });
        command.Parameters.Add(new() { Value = time.GetUtcNow() });
        var startsAfter = await command.ExecuteScalarAsync(cancellationToken);
        if (startsAfter is not long after)
            return Problems.Result(StatusCodes.Status404NotFound, Reasons.UnknownPlayer, "This player no longer exists; register again.");
        // The token goes to the game here, while the table gets only its lookup hash, so it cannot
        // be read back from there later.
        return TypedResults.Created(Routes.PushStream, new PushRegistrationResponse(token, after));
    }

    /// <summary>
    /// The player's messages as server-sent events, from the registration's start or from the
    /// Last-Event-ID the game saw before it reconnected, whichever is later: what came before the
    /// stream opened is read from the database once, what comes after is handed over by the hub.
    /// Ends when the server stops.
    /// </summary>
    private static async Task StreamAsync(HttpContext context, NpgsqlDataSource db, PushHub hub, ConnectionLimits limits,
        IHostApplicationLifetime lifetime, IOptions<PushOptions> options, TimeProvider time)
    {
        var playerId = BearerAuthenticationHandler.PlayerOf(context.User);
        string? registration = context.Request.Headers[Routes.PushRegistrationHeader];
        // A missing or overlong header counts as no registration and costs no query. An unknown
        // token and another player's token also give null, so all of these get the same 403.
        var startsAfter = string.IsNullOrEmpty(registration) || registration.Length > 200
            ? null
            : await FindRegistrationAsync(db, registration, playerId, context.RequestAborted);
        if (startsAfter is null)
        {
            await Problems.WriteAsync(context, StatusCodes.Status403Forbidden, Reasons.UnknownRegistration,
                $"The {Routes.PushRegistrationHeader} header must hold a registration token of this player.");
            return;
        }

        var lastId = startsAfter.Value;
        // NumberStyles.None takes digits only; a sign, a space or an overflow fails the parse and
        // leaves the registration's start in force. With a start of 40, a header of 57 resumes
        // after 57, while 12 still resumes after 40.
        if (long.TryParse(context.Request.Headers[Routes.LastEventIdHeader], NumberStyles.None, CultureInfo.InvariantCulture, out var resumeAfter))
            lastId = Math.Max(lastId, resumeAfter);

        // Taken before the catch-up read, so nothing stored meanwhile falls between the two.
        using var subscription = hub.TrySubscribe(playerId, limits.MaxStreams);
        if (subscription is null)
        {
            context.Response.Headers.RetryAfter = "30";
            await Problems.WriteAsync(context, StatusCodes.Status503ServiceUnavailable, Reasons.Unavailable,
                "The server holds as many push streams as it can; try again later.");
            return;
        }

        // Either the game leaving or the server stopping cancels every wait and write below.
        // Without the second, an open stream would hold up shutdown.
        using var ended = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, lifetime.ApplicationStopping);
        var cancellationToken = ended.Token;
        context.Response.ContentType = "text/event-stream";
        context.Response.Headers.CacheControl = "no-store";
        // Asks a proxy that honours this header not to buffer, since buffered events would reach
        // the game late.
        context.Response.Headers["X-Accel-Buffering"] = "no";
        var output = context.Response.Body;
        // Once the first line is out, no error status can be sent, so cancellation and a broken
        // connection both end the method quietly. Other exceptions, such as a database failure
        // during catch-up, still leave it.
        try
        {
            // A heartbeat every interval whatever else is sent. Each timer is armed before the write it
            // follows, so a game that has read a line knows the next beat is already on its way.
            var heartbeat = options.Value.Heartbeat;
            var beat = Task.Delay(heartbeat, time, cancellationToken);
            // Tells the client to wait 2000 ms before reconnecting; the write also flushes the
            // headers, so the game sees the stream open even with no messages.
            await WriteAsync(output, "retry: 2000\n\n", cancellationToken);
            int sent;
            // A full page may have more behind it, so reading goes on until a short one: 250
            // messages take pages of 100, 100 and 50, and exactly 200 take a third, empty page.
            do
            {
                sent = 0;
                foreach (var message in await ReadAfterAsync(db, playerId, lastId, cancellationToken))
                {
                    await WriteMessageAsync(output, message, cancellationToken);
                    lastId = message.EventId;
                    sent++;
                }
            }
            while (sent == PageSize);

            var messages = subscription.Messages;
            Task<bool>? waiting = null;
            while (!cancellationToken.IsCancellationRequested)
            {
                // A heartbeat leaves the pending wait in place, and ??= picks it up again instead
                // of starting a second one on the same reader. AsTask is needed because the wait
                // is used by WhenAny, perhaps several times, and then awaited, which a ValueTask
                // does not allow.
                waiting ??= messages.WaitToReadAsync(cancellationToken).AsTask();
                // Cancellation also completes the beat, so this branch can run then too; the
                // cancelled token ends the stream through the write or the loop condition.
                if (await Task.WhenAny(waiting, beat) == beat)
                {
                    beat = Task.Delay(heartbeat, time, cancellationToken);
                    await output.WriteAsync(KeepAlive, cancellationToken);
                    await output.FlushAsync(cancellationToken);
                    continue;
                }
                var open = await waiting;
                waiting = null;
                if (!open)
                    return; // fell too far behind: the game resumes from its last id
                while (messages.TryRead(out var message))
                {
                    // If catch-up ended at 57 and the hub hands over 56, 57 and 58, only 58 is
                    // written.
                    if (message.EventId <= lastId)
                        continue; // already sent by the catch-up read
                    await WriteMessageAsync(output, message, cancellationToken);
                    lastId = message.EventId;
                }
            }
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            // The game went away or the server is stopping: the stream simply ends.
        }
        catch (IOException)
        {
        }
    }

    private static Task WriteMessageAsync(Stream output, PushMessage message, CancellationToken cancellationToken)
    {
        // JSON escapes line breaks inside strings, so the payload stays on one data line; a raw
        // line break in a title or body would otherwise break the event's framing. The id line is
        // what the game returns as its last event id.
        var data = JsonSerializer.Serialize(message, ContractsJsonContext.Default.PushMessage);
        return WriteAsync(output, $"id: {message.EventId.ToString(CultureInfo.InvariantCulture)}\nevent: {Routes.PushMessageEvent}\ndata: {data}\n\n", cancellationToken);
    }

    private static async Task<long?> FindRegistrationAsync(NpgsqlDataSource db, string token, Guid playerId, CancellationToken cancellationToken)
    {
        await using var command = db.CreateCommand("select player_id, starts_after from push_registrations where token_hash = $1");
        command.Parameters.Add(new() { Value = Secrets.LookupHash(token) });
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        // The owner is compared as well as the token, so a registration works only for the player
        // who made it.
        if (!await reader.ReadAsync(cancellationToken) || reader.GetGuid(0) != playerId)
            return null;
        return reader.GetInt64(1);
    }

    /// <summary>One page of the player's messages after an id, read whole before any is written, so a slow game holds no connection.</summary>
    private static async Task<List<PushMessage>> ReadAfterAsync(NpgsqlDataSource db, Guid playerId, long afterId, CancellationToken cancellationToken)
    {
        // A row with a null player_id is meant for everyone. The order matters: the caller takes
        // the last row's id as its cursor, so unordered rows would make it skip messages.
        await using var command = db.CreateCommand(
            """
            select id, sender, title, body, created_at from push_events
            where id > $1 and (player_id is null or player_id = $2)
            order by id limit $3
            """);
        command.Parameters.Add(new() { Value = afterId });
        command.Parameters.Add(new() { Value = playerId });
        command.Parameters.Add(new() { Value = PageSize });
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var page = new List<PushMessage>();
        while (await reader.ReadAsync(cancellationToken))
            page.Add(new PushMessage(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetFieldValue<DateTimeOffset>(4)));
        return page;
    }

    private static async Task WriteAsync(Stream output, string text, CancellationToken cancellationToken)
    {
        await output.WriteAsync(System.Text.Encoding.UTF8.GetBytes(text), cancellationToken);
        // Flushed after each write, so an event does not sit in a buffer until more output
        // follows.
        await output.FlushAsync(cancellationToken);
    }

    /// <summary>The operator sends a message to one player or to all; its own key guards it.</summary>
    private static async Task<IResult> SendAsync(HttpContext context, NpgsqlDataSource db,
        IOptions<PushOptions> options, TimeProvider time, ILoggerFactory loggers, CancellationToken cancellationToken)
    {
        var push = options.Value;
        if (string.IsNullOrEmpty(push.OperatorKey))
            return Problems.Result(StatusCodes.Status403Forbidden, Reasons.OperatorClosed, "The operator endpoint is closed: the server has no operator key.");
        string? given = context.Request.Headers[Routes.OperatorKeyHeader];
        if (string.IsNullOrEmpty(given) || !Secrets.KeysEqual(given, push.OperatorKey))
            return Problems.Result(StatusCodes.Status401Unauthorized, Reasons.WrongOperatorKey, $"The {Routes.OperatorKeyHeader} header does not hold the operator key.");

        // Only the key holder's body is read at all.
        if (!context.Request.HasJsonContentType())
            return Problems.Result(StatusCodes.Status415UnsupportedMediaType, Reasons.UnsupportedMediaType, "The body must be JSON (Content-Type: application/json).");
        OperatorMessageRequest? request;
        try
        {
            request = await context.Request.ReadFromJsonAsync(ContractsJsonContext.Default.OperatorMessageRequest, cancellationToken);
        }
        catch (JsonException e)
        {
            // Wrapped with the JsonException inside so that BodyLimitMiddleware can name the
            // field: a number sent as title has the path "$.title" and is answered with "a string
            // is expected".
            throw new BadHttpRequestException("The body is not a message.", StatusCodes.Status400BadRequest, e);
        }
        // A body holding the JSON literal null parses without error but gives no request.
        if (request is null)
            return Problems.Result(StatusCodes.Status400BadRequest, Reasons.InvalidBody, "The body is not valid JSON for this request, or a required field is missing.");

        if (MessageProblem(request, push) is { } problem)
            return Problems.Result(StatusCodes.Status400BadRequest, Reasons.InvalidMessage, problem);

        await using var connection = await db.OpenConnectionAsync(cancellationToken);
        // The lock taken next lasts until this transaction ends. The early return for an unknown
        // player disposes the transaction uncommitted, which rolls it back and frees the lock.
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        // Messages take their ids one at a time, so they commit in id order and a stream that has
        // seen id N can never miss a smaller one committed later.
        await using (var order = new NpgsqlCommand("select pg_advisory_xact_lock($1)", connection, transaction))
        {
            order.Parameters.Add(new() { Value = EventOrderLockKey });
            await order.ExecuteNonQueryAsync(cancellationToken);
        }
        if (request.PlayerId is { } target)
        {
            await using var exists = new NpgsqlCommand("select 1 from players where id = $1", connection, transaction);
            exists.Parameters.Add(new() { Value = target });
            if (await exists.ExecuteScalarAsync(cancellationToken) is null)
                return Problems.Result(StatusCodes.Status404NotFound, Reasons.UnknownPlayer, "No player has this id.");
        }
        // Postgres delivers a notification only on commit, so a listener that hears an id can
        // already read its row, and a rollback announces nothing. The id is the first column
        // because ExecuteScalar returns that one.
        await using var insert = new NpgsqlCommand(
            $"""
            with sent as (
                insert into push_events (player_id, sender, title, body, created_at) values ($1, $2, $3, $4, $5) returning id)
            select id, pg_notify('{PushHub.Channel}', id::text) from sent
            """, connection, transaction);
        // A null PlayerId addresses everyone. The type is given explicitly because DBNull carries
        // none to infer.
        insert.Parameters.Add(new() { Value = (object?)request.PlayerId ?? DBNull.Value, NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Uuid });
        insert.Parameters.Add(new() { Value = request.From });
        insert.Parameters.Add(new() { Value = request.Title });
        insert.Parameters.Add(new() { Value = request.Body });
        insert.Parameters.Add(new() { Value = time.GetUtcNow() });
        var eventId = (long)(await insert.ExecuteScalarAsync(cancellationToken))!;
        await transaction.CommitAsync(cancellationToken);
        var audience = request.PlayerId is null ? "every player" : "one player";
        var logger = loggers.CreateLogger("HoopHop.Server.Push");
        LogSent(logger, eventId, audience);
        // Accepted means the message is stored and announced, not that any game has received it.
        return TypedResults.Accepted((string?)null, new OperatorMessageResponse(eventId));
    }

    /// <summary>
    /// Returns null for an acceptable message, otherwise the text for the 400 answer. The limits
    /// are inclusive: with the default of 200, a title of 200 characters passes and 201 is refused.
    /// An empty sender is allowed.
    /// </summary>
    private static string? MessageProblem(OperatorMessageRequest request, PushOptions limits)
    {
        if (request.From.Length > limits.MaxFromLength || request.Title.Length > limits.MaxTitleLength || request.Body.Length > limits.MaxBodyLength)
            return $"from, title and body may be at most {limits.MaxFromLength}, {limits.MaxTitleLength} and {limits.MaxBodyLength} characters.";
        if (request.Title.Length == 0 && request.Body.Length == 0)
            return "A message needs a title or a body.";
        // The text goes into an event-stream line: a NUL would be refused by the database anyway.
        if (request.From.Contains('\0', StringComparison.Ordinal) || request.Title.Contains('\0', StringComparison.Ordinal) || request.Body.Contains('\0', StringComparison.Ordinal))
            return "A message may not contain NUL characters.";
        return null;
    }

    /// <summary>
    /// The method body is generated at build time, with the placeholders matched to the parameters
    /// by name, so rename both together.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "push message {EventId} sent to {Audience}")]
    private static partial void LogSent(ILogger logger, long eventId, string audience);
}
