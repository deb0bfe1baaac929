using System.Runtime.CompilerServices;
using HoopHop.Online;
using HoopHop.Platform.Services;
using HoopHop.Platform.Storage;

namespace HoopHop.App.Wiring;

/// <summary>
/// Which game services, daily course service and push messages the game uses: the server's when
/// one is set, otherwise the local board, this machine's day and the inbox. Owns what it made until the quit.
/// </summary>
internal sealed class GameServicesChoice : IDisposable
{
    private readonly LocalGameServices? local;
    private readonly InboxPushMessaging? inbox;
    private readonly IDisposable? online; // the online client, named by its type only where it is made

    private GameServicesChoice(IGameServices gameServices, IDailyService daily, IPushMessaging push, LocalGameServices? local,
        InboxPushMessaging? inbox, IDisposable? online)
    {
        GameServices = gameServices;
        Daily = daily;
        Push = push;
        this.local = local;
        this.inbox = inbox;
        this.online = online;
    }

    public IGameServices GameServices { get; }
    public IDailyService Daily { get; }
    public IPushMessaging Push { get; }

    /// <summary>True when the game talks to a game-services server.</summary>
    public bool IsOnline => online is not null;

    /// <param name="folder">The data folder.</param>
    /// <param name="serverUrl">The server's address, already held to the link rule; null or empty for none.</param>
    /// <param name="maxServerPause">The longest pause the server may ask the online client for.</param>
    public static GameServicesChoice Make(string? serverUrl, TimeSpan maxServerPause, DataFolder folder)
    {
        if (!string.IsNullOrWhiteSpace(serverUrl) && Uri.TryCreate(serverUrl, UriKind.Absolute, out var server))
            return MakeOnline(server, maxServerPause, folder);
        var local = new LocalGameServices(folder);
        var inbox = new InboxPushMessaging(folder.Path) { ReportsInboxProblems = folder.IsUsable };
        inbox.Start();
        return new GameServicesChoice(local, new LocalDailyService(), inbox, local, inbox, null);
    }

    /// <summary>
    /// Apart, so that a game without a server never loads the online client and the HTTP stack
    /// beneath it: they would be loaded, while the game is built before the first frame, by the
    /// compiling of the method that names them.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static GameServicesChoice MakeOnline(Uri server, TimeSpan maxServerPause, DataFolder folder)
    {
        var online = OnlineServices.Start(server, folder, new OnlineSettings { MaxServerPause = maxServerPause });
        return new GameServicesChoice(online.GameServices, online.Daily, online.Push, null, null, online);
    }

    public void Dispose()
    {
        inbox?.Dispose();
        local?.Dispose();
        online?.Dispose();
    }
}
