using HoopHop.Contracts;

namespace HoopHop.Platform.Services;

/// <summary>The client configuration of the game services; the game uses every option at its default.</summary>
public sealed record GameServicesConfiguration;

/// <summary>
/// One ranked row of a leaderboard: the player's best score. <see cref="Id"/> tells players apart
/// when two show the same name; it is the name unless the service has ids of its own.
/// </summary>
public sealed record LeaderboardEntry(int Rank, string Player, long Score, DateTimeOffset PostedAt, bool IsLocalPlayer)
{
    public string Id { get; init; } = Player;
}

/// <summary>
/// A leaderboard as read for one period: the top rows, the local player's row with the few around it
/// (empty when the player has no score in the period), how many players it ranks, and when it was read.
/// </summary>
public sealed record LeaderboardBoard(
    IReadOnlyList<LeaderboardEntry> Top,
    IReadOnlyList<LeaderboardEntry> AroundPlayer,
    long Players,
    DateTimeOffset ReadAt)
{
    public static LeaderboardBoard Empty(DateTimeOffset readAt) => new([], [], 0, readAt);
}

public enum LeaderboardViewState
{
    /// <summary>Not asked for yet: its tab has not been shown.</summary>
    NotRead,
    /// <summary>Asked for; the answer has not come.</summary>
    Loading,
    /// <summary>Read just now: <see cref="LeaderboardView.Board"/> is fresh.</summary>
    Ready,
    /// <summary>The service did not answer: <see cref="LeaderboardView.Board"/> is the last one seen, if any.</summary>
    Offline,
}

/// <summary>One period's tab of the leaderboard screen.</summary>
public sealed class LeaderboardView
{
    public LeaderboardViewState State { get; internal set; }

    /// <summary>The board to show: fresh when ready, the last one seen (or null) when offline.</summary>
    public LeaderboardBoard? Board { get; internal set; }
}

/// <summary>The game services: sign-in of the local player, scores on leaderboards, the leaderboard screen.</summary>
public interface IGameServices
{
    void InitializeInstance(GameServicesConfiguration configuration);

    /// <summary>Makes this the active service for sign-in and scores.</summary>
    void Activate();

    /// <summary>Signs the local player in; <paramref name="callback"/> gets the success flag on the main thread.</summary>
    void Authenticate(Action<bool> callback);

    /// <summary>Reports a score; <paramref name="callback"/> gets the success flag on the main thread.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool> callback);

    /// <summary>Opens the leaderboard screen for a leaderboard; its rows arrive a little later.</summary>
    void ShowLeaderboardUI(string leaderboardId);

    /// <summary>The open leaderboard screen, or null. An overlay draws it and may close it.</summary>
    LeaderboardScreen? Leaderboard { get; }
}

/// <summary>
/// The leaderboard screen's state: open until closed, one tab per period and one for the daily
/// course's board of the day, each read when first shown. Used on the main thread only: the service
/// that reads a tab hands its answer over to the main thread and fills it there.
/// </summary>
public sealed class LeaderboardScreen
{
    private readonly Action<LeaderboardScreen, LeaderboardPeriod>? read;
    private readonly LeaderboardView[] views = [new(), new(), new()];
    private readonly LeaderboardView daily = new();

    /// <param name="read">Asked to read a period's board; it answers later with <see cref="Fill"/> or <see cref="ShowOffline"/>.</param>
    public LeaderboardScreen(string leaderboardId, Action<LeaderboardScreen, LeaderboardPeriod>? read = null)
    {
        LeaderboardId = leaderboardId;
        this.read = read;
    }

    public string LeaderboardId { get; }
    public bool IsOpen { get; private set; } = true;

    /// <summary>The period tab shown, or last shown while the daily tab is.</summary>
    public LeaderboardPeriod Period { get; private set; }

    /// <summary>True while the daily tab is shown.</summary>
    public bool ShowsDaily { get; private set; }

    /// <summary>The day the daily tab shows, once it has been shown.</summary>
    public DateOnly? DailyDay { get; private set; }

    public LeaderboardView View(LeaderboardPeriod period) => views[(int)period];

    /// <summary>The daily tab: the board of <see cref="DailyDay"/>.</summary>
    public LeaderboardView DailyView => daily;

    public LeaderboardView Current => ShowsDaily ? daily : View(Period);

    /// <summary>False until the all-time board has been read (or reading it failed).</summary>
    public bool IsReady => View(LeaderboardPeriod.AllTime).State is LeaderboardViewState.Ready or LeaderboardViewState.Offline;

    /// <summary>The all-time rows, best first, the local player's marked: the top ones and those around the player.</summary>
    public IReadOnlyList<LeaderboardEntry> Rows => View(LeaderboardPeriod.AllTime).Board is { } board ? Merged(board) : [];

    /// <summary>Shows a period's tab; a tab not read yet, or whose service did not answer, is read (again).</summary>
    public void Select(LeaderboardPeriod period)
    {
        Period = period;
        ShowsDaily = false;
        var view = View(period);
        if (view.State is LeaderboardViewState.NotRead or LeaderboardViewState.Offline)
        {
            view.State = LeaderboardViewState.Loading;
            read?.Invoke(this, period);
        }
    }

    /// <summary>
    /// Shows the daily tab: the board of the day <paramref name="service"/> plays at
    /// <paramref name="localNow"/>. It is read when not read yet, when its service did not answer,
    /// or when the day has turned since.
    /// </summary>
    public void SelectDaily(IDailyService service, DateTimeOffset localNow)
    {
        ArgumentNullException.ThrowIfNull(service);
        ShowsDaily = true;
        var day = service.Today(localNow);
        if (day != DailyDay)
        {
            DailyDay = day;
            daily.Board = null;
            daily.State = LeaderboardViewState.NotRead;
        }
        if (daily.State is LeaderboardViewState.NotRead or LeaderboardViewState.Offline)
        {
            daily.State = LeaderboardViewState.Loading;
            service.ReadBoard(this, day);
        }
    }

    public void Close() => IsOpen = false;

    /// <summary>A period's board has been read. Main thread.</summary>
    public void Fill(LeaderboardPeriod period, LeaderboardBoard board)
    {
        ArgumentNullException.ThrowIfNull(board);
        var view = View(period);
        view.Board = board;
        view.State = LeaderboardViewState.Ready;
    }

    /// <summary>A period's board could not be read: shown as <paramref name="lastSeen"/>, marked offline. Main thread.</summary>
    public void ShowOffline(LeaderboardPeriod period, LeaderboardBoard? lastSeen)
    {
        var view = View(period);
        view.Board = lastSeen;
        view.State = LeaderboardViewState.Offline;
    }

    /// <summary>The day's board has been read. An answer for another day than the tab's is dropped. Main thread.</summary>
    public void FillDaily(DateOnly day, LeaderboardBoard board)
    {
        ArgumentNullException.ThrowIfNull(board);
        if (day != DailyDay) return;
        daily.Board = board;
        daily.State = LeaderboardViewState.Ready;
    }

    /// <summary>The day's board could not be read: shown as <paramref name="lastSeen"/> (of that day), marked offline. Main thread.</summary>
    public void ShowDailyOffline(DateOnly day, LeaderboardBoard? lastSeen)
    {
        if (day != DailyDay) return;
        daily.Board = lastSeen;
        daily.State = LeaderboardViewState.Offline;
    }

    /// <summary>The top rows followed by those around the player that are not among them, in rank order.</summary>
    public static IReadOnlyList<LeaderboardEntry> Merged(LeaderboardBoard board)
    {
        ArgumentNullException.ThrowIfNull(board);
        var rows = new List<LeaderboardEntry>(board.Top);
        foreach (var row in board.AroundPlayer)
            if (!rows.Exists(r => r.Id == row.Id)) rows.Add(row);
        return rows;
    }
}

/// <summary>Game services that are not there: sign-in and reports fail. For runs without the service.</summary>
public sealed class NullGameServices : IGameServices
{
    public LeaderboardScreen? Leaderboard => null;

    public void InitializeInstance(GameServicesConfiguration configuration) { }
    public void Activate() { }
    public void Authenticate(Action<bool> callback) => callback(false);
    public void ReportScore(long score, string leaderboardId, Action<bool> callback) => callback(false);
    public void ShowLeaderboardUI(string leaderboardId) { }
}
