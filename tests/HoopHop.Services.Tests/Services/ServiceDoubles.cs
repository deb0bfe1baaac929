/*
 * Stands in for advertising, game services, push messaging and link opening, all in memory. The
 * fakes record calls in public lists and counters, and tests drive them by setting Loaded or
 * raising events. ServicesGame installs one of each for the whole game, so records and event
 * subscriptions carry over scene restarts and the counts add up.
 */
using HoopHop.Platform.Services;

namespace HoopHop.Tests.Services;

/// <summary>Advertising whose loads finish only when a test says so, and whose video completes on command.</summary>
internal sealed class FakeAdvertising : IAdvertising
{
    public readonly List<string> Initialized = new();
    public readonly List<FakeInterstitial> Interstitials = new();

    /// <summary>
    /// One object for the fake's whole life, so subscribers from successive scenes meet on the same
    /// event.
    /// </summary>
    public FakeRewardedVideo Video { get; } = new();
    public IRewardedVideo RewardedVideo => Video;
    public AdPresentation? Presentation => null;
    public bool IsPresenting => false;
    /// <summary>
    /// Throws when no interstitial has been created yet.
    /// </summary>
    public FakeInterstitial LastInterstitial => Interstitials[^1];

    public void Initialize(string appId) => Initialized.Add(appId);

    /// <summary>
    /// Makes a new object at each call, so the list's length equals the number of creations.
    /// </summary>
    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        var ad = new FakeInterstitial(adUnitId);
        Interstitials.Add(ad);
        return ad;
    }
}

internal sealed class FakeRewardedVideo : IRewardedVideo
{
    public readonly List<string> Loads = new();
    public int Shows;
    public bool Loaded;
    /// <summary>A load is running: set by every load asked for, cleared when the test makes it finish.</summary>
    public bool Loading;

    public event EventHandler? Completed;

    /// <summary>
    /// The event is null without subscribers, which counts as 0. Tests use this to find handlers
    /// that were not removed.
    /// </summary>
    public int Listeners => Completed?.GetInvocationList().Length ?? 0;

    public void Load(AdRequest request, string adUnitId)
    {
        Loads.Add(adUnitId);
        // A request made while a video is ready is still recorded but starts no load. Loaded
        // itself changes only through the test or a show.
        if (!Loaded) Loading = true;
    }

    public bool IsLoaded() => Loaded;
    public bool IsLoading() => Loading;

    /// <summary>The load that was running has finished, with a video or without one.</summary>
    public void FinishLoad(bool withVideo = true)
    {
        Loading = false;
        Loaded = withVideo;
    }

    public void Show()
    {
        // A show without a video is ignored and not counted; a real one uses the video up, so each
        // show needs a new load.
        if (!Loaded) return;
        Loaded = false;
        Shows++;
    }

    /// <summary>The video played to its end, raised on the calling thread.</summary>
    public void Complete() => Completed?.Invoke(this, EventArgs.Empty);

    /// <summary>The video played to its end, raised on a worker thread, as the real service does.</summary>
    public void CompleteOnWorker()
    {
        var worker = new Thread(Complete);
        worker.Start();
        // Waits until the handlers have returned, so a test can check at once what they did. A
        // handler that waited for the calling thread would hang here.
        worker.Join();
    }
}

internal sealed class FakeInterstitial(string adUnitId) : IInterstitialAd
{
    public string AdUnitId { get; } = adUnitId;
    public int Loads;
    public int Shows;
    public bool Loaded;

    /// <summary>
    /// Only counts. The ad becomes ready when the test sets Loaded.
    /// </summary>
    public void Load(AdRequest request) => Loads++;
    public bool IsLoaded() => Loaded;

    public void Show()
    {
        if (!Loaded) return;
        Loaded = false;
        Shows++;
    }
}

internal sealed class FakeGameServices : IGameServices
{
    public int Initialized;
    public int Activated;
    public int SignIns;
    public readonly List<(long Score, string Leaderboard)> Reports = new();
    public readonly List<string> Shown = new();

    public LeaderboardScreen? Leaderboard => null;

    public void InitializeInstance(GameServicesConfiguration configuration) => Initialized++;
    public void Activate() => Activated++;

    /// <summary>
    /// Answers with success at once on the calling thread, so the caller's callback has run before
    /// this returns.
    /// </summary>
    public void Authenticate(Action<bool> callback)
    {
        SignIns++;
        callback(true);
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> callback)
    {
        // Recorded before the callback runs, so a callback that reads the list finds its own
        // report.
        Reports.Add((score, leaderboardId));
        callback(true);
    }

    public void ShowLeaderboardUI(string leaderboardId) => Shown.Add(leaderboardId);
}

internal sealed class FakePushMessaging : IPushMessaging
{
    public event EventHandler<TokenReceivedEventArgs>? TokenReceived;
    public event EventHandler<MessageReceivedEventArgs>? MessageReceived;

    public void RaiseToken(string token) => TokenReceived?.Invoke(this, new TokenReceivedEventArgs(token));

    /// <summary>
    /// Only the sender varies; the fixed title and body would show up in a log line that wrote more
    /// than the sender.
    /// </summary>
    public void RaiseMessage(string from) =>
        MessageReceived?.Invoke(this, new MessageReceivedEventArgs(new PushMessage(from, new PushNotification("title", "body"))));
}

internal sealed class RecordingUrlOpener : IUrlOpener
{
    public readonly List<string> Opened = new();
    public void OpenUrl(string url) => Opened.Add(url);
}
