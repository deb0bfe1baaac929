using System.Net;
using HoopHop.Online.Daily;
using HoopHop.Online.Push;
using HoopHop.Online.Scores;
using HoopHop.Online.Server;
using HoopHop.Platform.Storage;

namespace HoopHop.Online;

/// <summary>
/// The game's client of one game-services server: the game services, the daily course and the push
/// messages, sharing one connection pool, one sign-in and one account file. Made at start when a server is set.
/// </summary>
public sealed class OnlineServices : IDisposable
{
    private readonly HttpClient http;
    private readonly Session session;
    private bool disposed;

    private OnlineServices(HttpClient http, Session session, OnlineGameServices gameServices, OnlineDailyService daily, ServerPushMessaging push)
    {
        this.http = http;
        this.session = session;
        GameServices = gameServices;
        Daily = daily;
        Push = push;
    }

    public OnlineGameServices GameServices { get; }
    public OnlineDailyService Daily { get; }
    public ServerPushMessaging Push { get; }

    /// <summary>
    /// Reads the client's files from <paramref name="folder"/> and starts the workers: the queued
    /// posts and daily runs go out, the server's day is asked for and the push stream opens. Takes no network time itself. On a folder this game may
    /// not write in (another game holds it), the files are read and never written: the queue and the
    /// push position live in memory, and without an account there the client stays offline rather
    /// than register a player no file would keep.
    /// </summary>
    /// <remarks>Its one-line messages go to the game's log.</remarks>
    public static OnlineServices Start(Uri server, DataFolder folder, OnlineSettings? settings = null,
        TimeProvider? clock = null, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(server);
        ArgumentNullException.ThrowIfNull(folder);
        settings ??= new OnlineSettings();
        clock ??= folder.Clock;
        handler ??= new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(5),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = DecompressionMethods.None,
            // A request carries the secret or a token: a redirect would hand it to whatever the server names.
            AllowAutoRedirect = false,
            MaxResponseHeadersLength = 16,
        };
        var http = new HttpClient(handler) { BaseAddress = server, Timeout = Timeout.InfiniteTimeSpan };
        var api = new ServerApi(http, settings);
        var availability = new Availability(api.Address);
        var accounts = new AccountStore(folder, api.Address);
        var session = new Session(api, accounts, availability, settings, clock);
        var queue = new ScoreQueue(api, session, availability, folder, settings, clock);
        var boards = new BoardFetcher(api, session, availability, new BoardStore(folder, api.Address), settings, clock);
        var daily = new OnlineDailyService(new ServerDay(api, availability, settings, clock),
            new DailyQueue(api, session, availability, folder, settings, clock), boards, settings, clock);
        var push = new ServerPushMessaging(api, session, accounts, folder, availability, settings, clock);
        var services = new OnlineServices(http, session, new OnlineGameServices(session, queue, boards), daily, push);
        queue.Start();
        daily.Start();
        push.Start();
        return services;
    }

    /// <summary>Stops the workers without waiting on the network; the queue file keeps what is not sent.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Push.Dispose();
        Daily.Dispose();
        GameServices.Dispose();
        http.Dispose();
        session.Dispose();
    }
}
