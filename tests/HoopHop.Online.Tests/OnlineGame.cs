using HoopHop.Contracts;
using System.Text.Json;
using HoopHop.Online.Files;
using HoopHop.Online.Push;
using HoopHop.Platform.Core;
using HoopHop.Platform.Services;
using HoopHop.Platform.Storage;
using HoopHop.Server.Testing;
using Microsoft.Extensions.Time.Testing;
using HoopHop.Testing;

namespace HoopHop.Online.Tests;

/// <summary>
/// One game's online client on a data folder, as the game drives it, with what it says read back.
/// It holds the folder as the game does, so a second one on the same folder may not write there.
/// </summary>
internal sealed class OnlineGame : IDisposable
{
    public const string BoardId = "hoophop_levels_001";

    /// <summary>Short pauses, so a test sees several retries in a second.</summary>
    public static readonly OnlineSettings Quick = new()
    {
        RequestTimeout = TimeSpan.FromSeconds(2),
        BoardTimeout = TimeSpan.FromSeconds(1),
        RetryDelay = TimeSpan.FromMilliseconds(20),
        MaxRetryDelay = TimeSpan.FromMilliseconds(200),
        ImplausibleRetryDelay = TimeSpan.FromMilliseconds(100),
        DailyPollDelay = TimeSpan.FromMilliseconds(20),
    };

    /// <summary>The real server on a clock the test moves, where a level takes a millisecond: once the clock has moved a minute, any level a test posts is plausible.</summary>
    public static Task<TestServer> QuickLevelsServerAsync() =>
        TestServer.StartAsync(time: new FakeTimeProvider(DateTimeOffset.UtcNow),
            settings: new Dictionary<string, string?> { ["Scores:ShortestLevelTime"] = "00:00:00.001" });

    private readonly List<string> earlierLines = [];
    private CapturedWarnings warnings = CapturedWarnings.Shared();
    private bool disposed;
    private DataFolder data;
    private OnlineServices online;

    public OnlineGame(Uri server, string folder, OnlineSettings? settings = null)
    {
        Server = server;
        Folder = folder;
        Settings = settings ?? Quick;
        data = DataFolder.Open(folder, exclusive: true);
        online = Start();
    }

    public Uri Server { get; }
    public string Folder { get; }
    public OnlineSettings Settings { get; }
    public DataFolder Data => data;
    public OnlineGameServices Services => online.GameServices;
    public Daily.OnlineDailyService Daily => online.Daily;
    public ServerPushMessaging Push => online.Push;
    public List<string> Tokens { get; } = [];
    public List<string> Messages { get; } = [];

    /// <summary>Every line of the game's log while this game ran, from its first start and across its restarts.</summary>
    public string[] Lines => [.. earlierLines, .. warnings.Lines];

    /// <summary>The game quits and starts again on the same folder.</summary>
    public void Restart()
    {
        Quit();
        if (disposed)
        {
            earlierLines.AddRange(warnings.Lines);
            warnings = CapturedWarnings.Shared();
            disposed = false;
        }
        data = DataFolder.Open(Folder, exclusive: true);
        online = Start();
    }

    public bool SignIn()
    {
        bool? ok = null;
        Services.Authenticate(r => ok = r);
        Pump.Until(() => ok.HasValue, "the sign-in");
        return ok!.Value;
    }

    public void Post(long score) => Services.ReportScore(score, BoardId, _ => { });

    /// <summary>Posts and waits for the server's answer.</summary>
    public bool PostAndWait(long score)
    {
        bool? ok = null;
        Services.ReportScore(score, BoardId, r => ok = r);
        Pump.Until(() => ok.HasValue, "the server's answer to the post", context: () => string.Join("\n", Lines));
        return ok!.Value;
    }

    /// <summary>Opens the leaderboard on a period and waits until its tab has been read (or found offline).</summary>
    public LeaderboardView Board(LeaderboardPeriod period = LeaderboardPeriod.AllTime)
    {
        if (Services.Leaderboard is not { } screen)
        {
            Services.ShowLeaderboardUI(BoardId);
            screen = Services.Leaderboard!;
        }
        screen.Select(period);
        Pump.Until(() => screen.View(period).State is LeaderboardViewState.Ready or LeaderboardViewState.Offline, "the board");
        return screen.View(period);
    }

    public void CloseBoard() => Services.Leaderboard?.Close();

    /// <summary>A finished daily run of today (the day the game plays) handed over, as the daily mode hands it; its post id.</summary>
    public Guid SubmitRun(long score, int replayBytes = 600)
    {
        var replay = new byte[replayBytes];
        Random.Shared.NextBytes(replay);
        var run = new DailyRun(Guid.NewGuid(), Daily.Today(DateTimeOffset.UtcNow), score, Throws: (int)score, replay);
        Daily.Submit(run);
        return run.PostId;
    }

    /// <summary>Opens the leaderboard on its daily tab and waits until the day's board has been read (or found offline).</summary>
    public LeaderboardView DailyBoard()
    {
        if (Services.Leaderboard is not { } screen)
        {
            Services.ShowLeaderboardUI(BoardId);
            screen = Services.Leaderboard!;
        }
        screen.SelectDaily(Daily, DateTimeOffset.UtcNow);
        Pump.Until(() => screen.DailyView.State is LeaderboardViewState.Ready or LeaderboardViewState.Offline, "the day's board");
        return screen.DailyView;
    }

    public void WaitUntilSent(string what = "the queue to empty") => Pump.Until(() => Services.PendingPosts == 0, what, context: () => string.Join("\n", Lines));

    /// <summary>The account file's secret and push token, to check no line shows them.</summary>
    public IEnumerable<string> Secrets()
    {
        using var json = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Folder, ClientFiles.Account)));
        foreach (var server in json.RootElement.GetProperty("servers").EnumerateObject())
        {
            yield return server.Value.GetProperty("secret").GetString()!;
            if (server.Value.TryGetProperty("pushToken", out var push) && push.GetString() is { } token) yield return token;
        }
    }

    public void Dispose()
    {
        Quit();
        warnings.Dispose();
        disposed = true;
    }

    private void Quit()
    {
        online.Dispose();
        data.Dispose();
    }

    private OnlineServices Start()
    {
        var started = OnlineServices.Start(Server, data, Settings);
        started.Push.TokenReceived += (_, e) => Tokens.Add(e.Token);
        started.Push.MessageReceived += (_, e) => Messages.Add(e.Message.From + ": " + e.Message.Notification.Title);
        MainThread.RunPending();
        return started;
    }
}
