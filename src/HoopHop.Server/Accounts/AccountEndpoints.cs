/*
 * Maps four HTTP routes over the players table: register, sign in, read the own profile and set
 * the own name. Registering hands out a player id and a secret; signing in trades those for a
 * bearer token from TokenService. The two profile routes require that token and take the player id
 * from its claims, not from the request. Handlers share no state: each builds its own command on
 * the injected data source, and refusals go out through Problems.
 */
using HoopHop.Contracts;
using HoopHop.Server.Http;
using Npgsql;

namespace HoopHop.Server.Accounts;

public static class AccountEndpoints
{
    public static void MapAccounts(this IEndpointRouteBuilder app)
    {
        // Registering needs no token and inserts a row on each call, so it is the route here that
        // carries a rate limit policy.
        app.MapPost(Routes.Accounts, RegisterAsync).RequireRateLimiting(Hosting.ServerApp.RegistrationPolicy);
        app.MapPost(Routes.Sessions, SignInAsync);
        app.MapGet(Routes.Me, GetMeAsync).RequireAuthorization();
        app.MapPut(Routes.MyName, SetNameAsync).RequireAuthorization();
    }

    private static async Task<IResult> RegisterAsync(NpgsqlDataSource db, TimeProvider time, CancellationToken cancellationToken)
    {
        // A version 7 Guid starts with its timestamp, so ids made later sort later, to the
        // millisecond.
        var playerId = Guid.CreateVersion7(time.GetUtcNow());
        var secret = Secrets.NewSecret();
        // Only the salt and the hash go to the database. The plain secret leaves once, in the
        // response below, and can't be read back from the row.
        var (salt, hash) = Secrets.Hash(secret);
        await using var command = db.CreateCommand(
            "insert into players (id, secret_salt, secret_hash, created_at) values ($1, $2, $3, $4)");
        command.Parameters.Add(new() { Value = playerId });
        command.Parameters.Add(new() { Value = salt });
        command.Parameters.Add(new() { Value = hash });
        command.Parameters.Add(new() { Value = time.GetUtcNow() });
        await command.ExecuteNonQueryAsync(cancellationToken);
        return TypedResults.Created(Routes.Me, new RegisterResponse(playerId, secret));
    }

    private static async Task<IResult> SignInAsync(SignInRequest request, NpgsqlDataSource db, TokenService tokens, CancellationToken cancellationToken)
    {
        await using var command = db.CreateCommand("select secret_salt, secret_hash from players where id = $1");
        command.Parameters.Add(new() { Value = request.PlayerId });
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var known = await reader.ReadAsync(cancellationToken);
        // The same answer, and a hash computed either way, for an unknown player and a wrong secret.
        var salt = known ? reader.GetFieldValue<byte[]>(0) : new byte[16];
        // The substitute arrays have the sizes of a real salt and SHA-256 hash. FixedTimeEquals
        // returns at once when lengths differ, so another size would make the unknown player's
        // path differ.
        var hash = known ? reader.GetFieldValue<byte[]>(1) : new byte[32];
        // Verify stands left of the || so that it runs before known is looked at; swapping the two
        // would skip the hash for unknown players.
        if (!Secrets.Verify(request.Secret, salt, hash) || !known)
            return Problems.Result(StatusCodes.Status401Unauthorized, Reasons.WrongCredentials, "Unknown player or wrong secret.");
        var (token, expiresAt) = tokens.Issue(request.PlayerId);
        return TypedResults.Ok(new SessionResponse(token, expiresAt));
    }

    private static async Task<IResult> GetMeAsync(HttpContext context, NpgsqlDataSource db, CancellationToken cancellationToken)
    {
        var playerId = BearerAuthenticationHandler.PlayerOf(context.User);
        await using var command = db.CreateCommand("select display_name from players where id = $1");
        command.Parameters.Add(new() { Value = playerId });
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        // Tokens are checked without the database, so a valid one can name a player whose row is
        // gone.
        if (!await reader.ReadAsync(cancellationToken))
            return Problems.Result(StatusCodes.Status404NotFound, Reasons.UnknownPlayer, "This player no longer exists.");
        return TypedResults.Ok(new PlayerProfile(playerId, reader.IsDBNull(0) ? null : reader.GetString(0)));
    }

    private static async Task<IResult> SetNameAsync(SetNameRequest request, HttpContext context, NpgsqlDataSource db, CancellationToken cancellationToken)
    {
        var playerId = BearerAuthenticationHandler.PlayerOf(context.User);
        if (!DisplayNames.TryNormalize(request.Name, out var name, out var key, out var problem))
            return Problems.Result(StatusCodes.Status400BadRequest, Reasons.InvalidName, problem);
        // The name, its key and the key's kind change in one statement. With the current kind set,
        // NameKeyService.RekeyAsync, which picks rows of a lower kind, passes this row by.
        await using var command = db.CreateCommand("update players set display_name = $2, name_key = $3, name_key_kind = $4 where id = $1");
        command.Parameters.Add(new() { Value = playerId });
        command.Parameters.Add(new() { Value = name });
        command.Parameters.Add(new() { Value = key });
        command.Parameters.Add(new() { Value = NameKeyService.CurrentKind });
        try
        {
            if (await command.ExecuteNonQueryAsync(cancellationToken) == 0)
                return Problems.Result(StatusCodes.Status404NotFound, Reasons.UnknownPlayer, "This player no longer exists.");
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation)
        {
            // The database decides whether a name is taken, so there is no gap between a check and
            // the write in which two players could both get it.
            return Problems.Result(StatusCodes.Status409Conflict, Reasons.NameTaken, "Another player already has this name.");
        }
        return TypedResults.Ok(new PlayerProfile(playerId, name));
    }
}
