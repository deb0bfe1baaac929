namespace HoopHop.Platform.Services;

/// <summary>The client configuration of the game services; the game uses every option at its default.</summary>
public sealed record GameServicesConfiguration;

/// <summary>One ranked row of a leaderboard: the player's best score.</summary>
public sealed record LeaderboardEntry(int Rank, string Player, long Score, DateTimeOffset PostedAt, bool IsLocalPlayer);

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
/// The leaderboard screen's state: open until closed, its rows once read. Read and closed on the
/// main thread; the rows are handed over to it.
/// </summary>
public sealed class LeaderboardScreen
{
    internal LeaderboardScreen(string leaderboardId) => LeaderboardId = leaderboardId;

    public string LeaderboardId { get; }
    public bool IsOpen { get; private set; } = true;

    /// <summary>False until the rows have been read (or reading failed, leaving none).</summary>
    public bool IsReady { get; private set; }

    /// <summary>Best score per player, best first; the local player's row is marked.</summary>
    public IReadOnlyList<LeaderboardEntry> Rows { get; private set; } = [];

    public void Close() => IsOpen = false;

    internal void Fill(IReadOnlyList<LeaderboardEntry> rows)
    {
        Rows = rows;
        IsReady = true;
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
