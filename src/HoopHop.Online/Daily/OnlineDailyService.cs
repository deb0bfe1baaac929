using HoopHop.Online.Scores;
using HoopHop.Online.Server;
using HoopHop.Platform.Core;
using HoopHop.Platform.Services;

namespace HoopHop.Online.Daily;

/// <summary>
/// The daily course served by the game-services server: the day from the server's clock once it has
/// answered, finished runs posted with their replays through the daily queue file, and the day's
/// board for the leaderboard's daily tab. Every call returns at once; the network is worked on by
/// workers and board answers reach the main thread through its hand-over.
/// </summary>
public sealed class OnlineDailyService : IDailyService, IDisposable
{
    private readonly ServerDay serverDay;
    private readonly DailyQueue queue;
    private readonly BoardFetcher boards;
    private readonly OnlineSettings settings;
    private readonly TimeProvider clock;
    private readonly CancellationTokenSource stopping = new();
    private Task dayKeeper = Task.CompletedTask;

    internal OnlineDailyService(ServerDay serverDay, DailyQueue queue, BoardFetcher boards, OnlineSettings settings, TimeProvider clock)
    {
        this.serverDay = serverDay;
        this.queue = queue;
        this.boards = boards;
        this.settings = settings;
        this.clock = clock;
    }

    /// <summary>True once the server has told its time, so the day is the server's.</summary>
    public bool KnowsServerDay => serverDay.IsKnown;

    /// <summary>How far the server's clock is ahead of this machine's, once known.</summary>
    public TimeSpan ServerOffset => serverDay.Offset;

    /// <summary>Daily runs still waiting for the server's check.</summary>
    public int PendingRuns => queue.Pending;

    public DateOnly Today(DateTimeOffset localNow) => serverDay.Today(localNow);

    public void Submit(DailyRun run) => queue.Add(run);

    public void ReadBoard(LeaderboardScreen screen, DateOnly day)
    {
        ArgumentNullException.ThrowIfNull(screen);
        var stop = stopping.Token;
        _ = Task.Run(async () =>
        {
            LeaderboardBoard? board;
            try
            {
                board = await boards.ReadDailyAsync(day, stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                // Whatever went wrong, the tab shows offline rather than loading for ever.
                GameLog.Warn($"{GameLog.Name} daily: the day's board could not be read ({e.GetType().Name}: {e.Message}); shown offline.");
                board = null;
            }
            var lastSeen = board ?? boards.LastSeenDaily(day);
            MainThread.Post(() =>
            {
                if (board is not null) screen.FillDaily(day, board);
                else screen.ShowDailyOffline(day, lastSeen);
            });
        }, CancellationToken.None);
    }

    internal void Start()
    {
        var stop = stopping.Token;
        dayKeeper = Task.Run(() => Retries.KeepRunningAsync("server's day", serverDay.KeepAsync, settings, clock, stop));
        queue.Start();
    }

    /// <summary>Stops the workers without waiting on the network; the queue file keeps what is not checked.</summary>
    public void Dispose()
    {
        stopping.Cancel();
        queue.Dispose();
        try
        {
            dayKeeper.Wait(TimeSpan.FromSeconds(1));
        }
        catch (AggregateException)
        {
        }
        stopping.Dispose();
    }
}
