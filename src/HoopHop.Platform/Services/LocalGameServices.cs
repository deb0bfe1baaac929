using HoopHop.Contracts;
using System.Collections.Concurrent;
using HoopHop.Platform.Core;
using HoopHop.Platform.Storage;
using Microsoft.Data.Sqlite;

namespace HoopHop.Platform.Services;

/// <summary>
/// Game services on this machine: the local player is the OS user, scores go to
/// <see cref="ScoreDatabase.FileName"/> in the data folder. All disk work runs on one worker thread,
/// in the order asked; callbacks and rows are handed back to the main thread. A database that cannot
/// be used costs one line and the game goes on; a file that is not a database is moved aside.
/// </summary>
public sealed class LocalGameServices : IGameServices, IDisposable
{
    /// <summary>How many rows from the top a board is read with.</summary>
    public const int TopRows = 10;

    /// <summary>How many rows above and below the local player's own a board is read with.</summary>
    public const int AroundRows = 2;

    private readonly string databasePath;
    private readonly Func<string> userName;
    private readonly TimeProvider clock;
    // The data folder could not be used and has said so: no line for each failed post.
    private readonly bool quiet;
    private readonly BlockingCollection<Action> work = new();
    private readonly Thread worker;
    private ScoreDatabase? database;
    private bool failureReported;
    private volatile string? signedInPlayer;
    private LeaderboardScreen? screen;

    /// <param name="userName">Who the local player is; the OS user name when not given.</param>
    public LocalGameServices(string dataDirectory, Func<string>? userName = null)
        : this(dataDirectory, TimeProvider.System, reportFailures: true, userName)
    {
    }

    /// <summary>Scores in the game's data folder; a folder that cannot be used has said so, and its database stays quiet.</summary>
    public LocalGameServices(DataFolder folder, Func<string>? userName = null)
        : this(folder?.Path ?? throw new ArgumentNullException(nameof(folder)), folder.Clock, folder.IsUsable, userName)
    {
    }

    private LocalGameServices(string dataDirectory, TimeProvider clock, bool reportFailures, Func<string>? userName)
    {
        this.clock = clock;
        failureReported = !reportFailures;
        quiet = !reportFailures;
        databasePath = Path.Combine(Path.GetFullPath(dataDirectory), ScoreDatabase.FileName);
        this.userName = userName ?? (() => Environment.UserName);
        worker = new Thread(Work) { IsBackground = true, Name = $"{GameLog.Name} game services" };
        worker.Start();
    }

    public string DatabasePath => databasePath;

    /// <summary>The signed-in player's name, or null before the sign-in has gone through.</summary>
    public string? SignedInPlayer => signedInPlayer;

    public LeaderboardScreen? Leaderboard => screen is { IsOpen: true } ? screen : null;

    public void InitializeInstance(GameServicesConfiguration configuration) => ArgumentNullException.ThrowIfNull(configuration);

    public void Activate() { }

    public void Authenticate(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Enqueue(() =>
        {
            string? name = null;
            try
            {
                name = userName();
            }
            catch (Exception e) when (e is InvalidOperationException or PlatformNotSupportedException or IOException)
            {
            }
            bool ok = !string.IsNullOrWhiteSpace(name);
            if (ok) signedInPlayer = name;
            else ReportFailure("cannot tell who the local player is; scores are not kept");
            MainThread.Post(() => callback(ok));
        }, () => callback(false));
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(leaderboardId);
        ArgumentNullException.ThrowIfNull(callback);
        var at = DateTimeOffset.UtcNow;
        Enqueue(() =>
        {
            bool ok = signedInPlayer is { } player && Use(db => db.Post(leaderboardId, player, score, at));
            MainThread.Post(() => callback(ok));
        }, () => callback(false));
    }

    public void ShowLeaderboardUI(string leaderboardId)
    {
        ArgumentNullException.ThrowIfNull(leaderboardId);
        var opened = new LeaderboardScreen(leaderboardId, Read);
        screen = opened;
        opened.Select(LeaderboardPeriod.AllTime);
    }

    /// <summary>Reads a period's board on the worker; a database that cannot be used gives an empty one.</summary>
    private void Read(LeaderboardScreen opened, LeaderboardPeriod period)
    {
        Enqueue(() =>
        {
            var now = DateTimeOffset.UtcNow;
            var board = LeaderboardBoard.Empty(now);
            Use(db => board = db.Board(opened.LeaderboardId, signedInPlayer, Periods.Start(period, now), TopRows, AroundRows, now));
            MainThread.Post(() => opened.Fill(period, board));
        }, () => opened.Fill(period, LeaderboardBoard.Empty(DateTimeOffset.UtcNow)));
    }

    /// <summary>Finishes the work already asked for (at most a few seconds), then stops the worker.</summary>
    public void Dispose()
    {
        if (!work.IsAddingCompleted) work.CompleteAdding();
        worker.Join(TimeSpan.FromSeconds(5));
    }

    private void Enqueue(Action job, Action whenStopped)
    {
        if (!work.TryAdd(job)) whenStopped();
    }

    private void Work()
    {
        foreach (var job in work.GetConsumingEnumerable()) job();
        database?.Dispose();
        database = null;
    }

    /// <summary>Runs one database step; false (and one line, once until it works again) when it fails.</summary>
    private bool Use(Action<ScoreDatabase> step)
    {
        try
        {
            database ??= OpenDatabase();
            step(database);
            failureReported = quiet;
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            database?.Dispose();
            database = null;
            ReportFailure($"cannot use \"{databasePath}\" ({e.Message}); this score is not kept, the game goes on");
            return false;
        }
    }

    private ScoreDatabase OpenDatabase()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(databasePath)!);
        try
        {
            return ScoreDatabase.Open(databasePath);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteErrorCodes.NotADatabase or SqliteErrorCodes.Corrupt)
        {
            string aside = MoveAside();
            GameLog.Warn($"{GameLog.Name} leaderboard: \"{databasePath}\" is not a readable score database; moved aside as \"{aside}\", starting a new one.");
            return ScoreDatabase.Open(databasePath);
        }
    }

    /// <summary>The database and its journal files go aside together, by the rule every saved file follows.</summary>
    private string MoveAside() => SafeFile.MoveAside(databasePath, clock, "-wal", "-shm");

    private void ReportFailure(string what)
    {
        if (failureReported) return;
        failureReported = true;
        GameLog.Warn($"{GameLog.Name} leaderboard: {what}.");
    }

    private static class SqliteErrorCodes
    {
        public const int Corrupt = 11;
        public const int NotADatabase = 26;
    }
}
