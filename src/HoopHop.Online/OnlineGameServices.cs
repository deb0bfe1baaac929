using HoopHop.Contracts;
using HoopHop.Online.Scores;
using HoopHop.Online.Server;
using HoopHop.Platform.Core;
using HoopHop.Platform.Services;

namespace HoopHop.Online;

/// <summary>
/// The game services served by the game-services server: the sign-in at every scene start, score
/// posts through the queue file, and the leaderboard screen's boards. Every call returns at once;
/// the network is worked on by workers and answers reach the main thread through its hand-over.
/// </summary>
public sealed class OnlineGameServices : IGameServices, IDisposable
{
    /// <summary>How long a board waits for the posts made before it was opened.</summary>
    private static readonly TimeSpan PostPatience = TimeSpan.FromSeconds(2);

    private readonly Session session;
    private readonly ScoreQueue queue;
    private readonly BoardFetcher boards;
    private readonly CancellationTokenSource stopping = new();
    private LeaderboardScreen? screen;
    private volatile bool signedIn;

    internal OnlineGameServices(Session session, ScoreQueue queue, BoardFetcher boards)
    {
        this.session = session;
        this.queue = queue;
        this.boards = boards;
    }

    public LeaderboardScreen? Leaderboard => screen is { IsOpen: true } ? screen : null;

    /// <summary>True once a sign-in has gone through.</summary>
    public bool IsSignedIn => signedIn;

    /// <summary>This game's player id on the server, once registered.</summary>
    public Guid? PlayerId => session.PlayerId;

    /// <summary>Posts still waiting for the server's answer.</summary>
    public int PendingPosts => queue.Pending;

    /// <summary>Raised on a worker whenever a post has left the queue.</summary>
    public event Action? PostLeft
    {
        add => queue.PostLeft += value;
        remove => queue.PostLeft -= value;
    }

    public void InitializeInstance(GameServicesConfiguration configuration) => ArgumentNullException.ThrowIfNull(configuration);

    public void Activate() { }

    public void Authenticate(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var stop = stopping.Token;
        _ = Task.Run(async () =>
        {
            bool ok = false;
            try
            {
                ok = (await session.SignInAgainAsync(stop).ConfigureAwait(false)).IsOk;
            }
            catch (OperationCanceledException)
            {
            }
            if (ok) signedIn = true;
            MainThread.Post(() => callback(ok));
        }, CancellationToken.None);
    }

    /// <summary>Queues the post; the callback hears whether the server took it, when it has answered.</summary>
    public void ReportScore(long score, string leaderboardId, Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(leaderboardId);
        ArgumentNullException.ThrowIfNull(callback);
        queue.Add(leaderboardId, score, ok => MainThread.Post(() => callback(ok)));
    }

    public void ShowLeaderboardUI(string leaderboardId)
    {
        ArgumentNullException.ThrowIfNull(leaderboardId);
        var opened = new LeaderboardScreen(leaderboardId, Read);
        screen = opened;
        opened.Select(LeaderboardPeriod.AllTime);
    }

    public void Dispose()
    {
        stopping.Cancel();
        queue.Dispose();
        stopping.Dispose();
    }

    private void Read(LeaderboardScreen opened, LeaderboardPeriod period)
    {
        var stop = stopping.Token;
        _ = Task.Run(async () =>
        {
            LeaderboardBoard? board = null;
            try
            {
                // A post made just before (the Scores button posts, then opens the board) shows on it.
                try
                {
                    await queue.SettledAsync(stop).WaitAsync(PostPatience, stop).ConfigureAwait(false);
                }
                catch (TimeoutException)
                {
                }
                board = await boards.ReadAsync(opened.LeaderboardId, period, stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                // Whatever went wrong, the tab shows offline rather than loading for ever.
                GameLog.Warn($"{GameLog.Name} leaderboard: the board could not be read ({e.GetType().Name}: {e.Message}); shown offline.");
                board = null;
            }
            var lastSeen = board ?? boards.LastSeen(opened.LeaderboardId, period);
            MainThread.Post(() =>
            {
                if (board is not null) opened.Fill(period, board);
                else opened.ShowOffline(period, lastSeen);
            });
        }, CancellationToken.None);
    }
}
