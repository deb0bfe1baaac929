using HoopHop.Contracts;
using HoopHop.Online.Files;
using HoopHop.Platform.Core;

namespace HoopHop.Online.Server;

/// <summary>A bearer token and the player it belongs to.</summary>
internal readonly record struct SignedIn(string Token, Guid PlayerId);

/// <summary>
/// The signed-in player: registers once (the id and secret kept in the account file), signs in with
/// them, and keeps the short-lived bearer token in memory only. Every part of the client asks here
/// for a token; one sign-in at a time serves them all. A server that no longer knows the player (its
/// data was reset) gets a new registration, with one line; but no more than one in
/// <see cref="OnlineSettings.RegistrationPause"/>, so a server that forgets every player at once is not
/// given a new one at every post.
/// </summary>
internal sealed class Session(ServerApi api, AccountStore accounts, Availability availability, OnlineSettings settings, TimeProvider clock)
    : IDisposable
{
    /// <summary>A token this close to its end is renewed before use.</summary>
    private static readonly TimeSpan Margin = TimeSpan.FromMinutes(1);

    private readonly SemaphoreSlim gate = new(1, 1);
    private SessionResponse? session;
    private Guid sessionPlayer;
    private long signedInAt;
    private int offlineReported;
    private long? registeredAt;
    private bool pauseReported;

    public Guid? PlayerId => accounts.Current?.PlayerId;

    /// <summary>A token to use: the one held while it lasts, else a fresh sign-in (and a registration first when there is no account).</summary>
    public Task<ApiResult<SignedIn>> TokenAsync(CancellationToken cancel) => SignInAsync(fresh: false, cancel);

    /// <summary>A sign-in now, whatever token is held: the scene start asks for one.</summary>
    public Task<ApiResult<SignedIn>> SignInAgainAsync(CancellationToken cancel) => SignInAsync(fresh: true, cancel);

    /// <summary>The server refused <paramref name="token"/> (expired, or signed by a key it no longer has): the next use signs in again.</summary>
    public void Refused(string token)
    {
        var held = Volatile.Read(ref session);
        if (held?.Token == token) Interlocked.CompareExchange(ref session, null, held);
    }

    /// <summary>The server does not know the player any more: the next use registers a new one.</summary>
    public void PlayerUnknown(Guid playerId)
    {
        if (accounts.Current is { } account && account.PlayerId == playerId)
        {
            // A game that may not keep a new player says so once it tries to sign in again.
            if (accounts.CanKeep)
                GameLog.Warn($"{GameLog.Name} online: the server at {api.Address} no longer knows this player; registering a new one.");
            accounts.Keep(account with { Secret = "", PushToken = null });
        }
        Volatile.Write(ref session, null);
    }

    public void Dispose() => gate.Dispose();

    /// <summary>No account, and none could be kept: a player registered now would be a new one at every start.</summary>
    private ApiResult<SignedIn> StayOffline()
    {
        if (Interlocked.Exchange(ref offlineReported, 1) == 0)
            GameLog.Warn($"{GameLog.Name} online: this game may not write in the data folder and '{accounts.FilePath}' holds no player the server at {api.Address} knows; it plays offline until the game that holds the folder has one.");
        return ApiResult<SignedIn>.Unavailable("no player is kept for this server");
    }

    /// <summary>A registration went out less than the pause ago: none now, said once a pause.</summary>
    private ApiResult<SignedIn>? TooSoonToRegister()
    {
        if (registeredAt is not { } at) return null;
        var since = clock.GetElapsedTime(at);
        if (since >= settings.RegistrationPause)
        {
            pauseReported = false;
            return null;
        }
        if (!pauseReported)
        {
            pauseReported = true;
            GameLog.Warn($"{GameLog.Name} online: the server at {api.Address} has forgotten the player registered {since.TotalSeconds:0} s ago; no new one until {settings.RegistrationPause.TotalMinutes:0.#} min have passed, the game plays offline meanwhile.");
        }
        var left = settings.RegistrationPause - since;
        return ApiResult<SignedIn>.Unavailable("a player was registered moments ago", retryAfter: left);
    }

    private async Task<ApiResult<SignedIn>> SignInAsync(bool fresh, CancellationToken cancel)
    {
        long asked = clock.GetTimestamp();
        await gate.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            // A sign-in that ended while this one waited serves it too.
            if (session is { } held && (!fresh || signedInAt >= asked) && held.ExpiresAt - clock.GetUtcNow() > Margin)
                return ApiResult<SignedIn>.Ok(new SignedIn(held.Token, sessionPlayer), 200);

            for (int attempt = 0; attempt < 2; attempt++)
            {
                var account = accounts.Current;
                // The game that holds the data folder may have registered since this one started.
                if (!accounts.CanKeep && (account is null || account.Secret.Length == 0)) account = accounts.ReadAgain();
                if (account is null || account.Secret.Length == 0)
                {
                    if (!accounts.CanKeep) return StayOffline();
                    if (TooSoonToRegister() is { } wait) return wait;
                    var registered = availability.Note(await api.RegisterAsync(cancel).ConfigureAwait(false));
                    if (!registered.IsOk) return registered.As<SignedIn>();
                    registeredAt = clock.GetTimestamp();
                    account = new SavedAccount(registered.Value!.PlayerId, registered.Value.Secret);
                    accounts.Keep(account);
                }
                var signedIn = availability.Note(await api.SignInAsync(account.PlayerId, account.Secret, cancel).ConfigureAwait(false));
                if (signedIn.IsOk)
                {
                    session = signedIn.Value;
                    sessionPlayer = account.PlayerId;
                    signedInAt = clock.GetTimestamp();
                    return ApiResult<SignedIn>.Ok(new SignedIn(signedIn.Value!.Token, account.PlayerId), 200);
                }
                if (signedIn.Reason != Reasons.WrongCredentials) return signedIn.As<SignedIn>();
                // Unknown id or wrong secret: the server's data was reset, or the file came from elsewhere.
                PlayerUnknown(account.PlayerId);
            }
            return ApiResult<SignedIn>.Unavailable("the sign-in was refused twice");
        }
        finally
        {
            gate.Release();
        }
    }
}
