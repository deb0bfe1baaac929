namespace HoopHop.Platform.Services;

/// <summary>An ad request. The game always builds a fresh one with no options.</summary>
public sealed class AdRequest
{
}

/// <summary>The advertising service: rewarded videos and interstitials.</summary>
public interface IAdvertising
{
    /// <summary>Sets the service up for an app; calling it again is harmless.</summary>
    void Initialize(string appId);

    /// <summary>The one rewarded-video object, the same for the whole process.</summary>
    IRewardedVideo RewardedVideo { get; }

    /// <summary>A new interstitial object for an ad unit; nothing is loaded yet.</summary>
    IInterstitialAd CreateInterstitial(string adUnitId);

    /// <summary>The advertisement on screen, or null. An overlay draws it and may close it.</summary>
    AdPresentation? Presentation { get; }

    /// <summary>True while an advertisement is on screen; game time stands still meanwhile.</summary>
    bool IsPresenting { get; }
}

/// <summary>The process-wide rewarded video.</summary>
public interface IRewardedVideo
{
    /// <summary>Asks for a video for the ad unit; it loads in the background.</summary>
    void Load(AdRequest request, string adUnitId);

    bool IsLoaded();

    /// <summary>True while a load asked for has not finished yet; false once it has, and when none was asked for.</summary>
    bool IsLoading();

    /// <summary>Shows the loaded video; does nothing when none is loaded. Afterwards none is loaded.</summary>
    void Show();

    /// <summary>
    /// The video was watched to its end. Raised on a thread of the service's own, not the main thread;
    /// a video closed early raises nothing.
    /// </summary>
    event EventHandler? Completed;
}

/// <summary>One interstitial advertisement object.</summary>
public interface IInterstitialAd
{
    /// <summary>Asks for an advertisement; it loads in the background.</summary>
    void Load(AdRequest request);

    bool IsLoaded();

    /// <summary>Shows the loaded advertisement; does nothing when none is loaded. Afterwards none is loaded.</summary>
    void Show();
}

/// <summary>Advertising that never has anything to show: for runs without the service (tests, benchmarks).</summary>
public sealed class NullAdvertising : IAdvertising, IRewardedVideo, IInterstitialAd
{
    public IRewardedVideo RewardedVideo => this;
    public AdPresentation? Presentation => null;
    public bool IsPresenting => false;

    public void Initialize(string appId) { }
    public IInterstitialAd CreateInterstitial(string adUnitId) => this;
    public void Load(AdRequest request, string adUnitId) { }
    public void Load(AdRequest request) { }
    public bool IsLoaded() => false;
    public bool IsLoading() => false;
    public void Show() { }

    event EventHandler? IRewardedVideo.Completed { add { } remove { } }
}
