namespace HoopHop.Platform.Services;

/// <summary>
/// Advertising as a replayable run sees it: what the service says (a video loaded or loading, an
/// advertisement on screen, a video watched to its end) is read once a frame, at the frame's start, and
/// the game sees only that reading all frame long, so it can be recorded with the frame's input and
/// replayed. Around a live service it passes loads, shows and closes on; without one (a replay) it only
/// says what the recorded frames said, and shows nothing.
/// </summary>
public sealed class TapedAdvertising : IAdvertising
{
    [Flags]
    public enum Reading : byte
    {
        None = 0,
        VideoLoaded = 1,
        VideoLoading = 2,
        ShowingVideo = 4,
        ShowingInterstitial = 8,
        VideoWatched = 16,
        InterstitialLoaded = 32,
    }

    private readonly IAdvertising? live;
    private readonly TapedVideo video;
    private readonly List<TapedInterstitial> interstitials = new(4);
    private Reading reading;
    private AdPresentation? presentation;
    private int watched;

    /// <param name="live">The service to read and pass on to; null to replay recorded readings.</param>
    public TapedAdvertising(IAdvertising? live)
    {
        this.live = live;
        video = new TapedVideo(this);
        if (live is not null) live.RewardedVideo.Completed += OnLiveCompleted;
    }

    /// <summary>The service this one stands in front of, or null in a replay.</summary>
    public IAdvertising? Live => live;

    public IRewardedVideo RewardedVideo => video;

    public AdPresentation? Presentation => presentation;

    public bool IsPresenting => presentation is not null;

    public void Initialize(string appId) => live?.Initialize(appId);

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        var ad = new TapedInterstitial(this, live?.CreateInterstitial(adUnitId));
        interstitials.Add(ad);
        return ad;
    }

    /// <summary>Stops listening to the live service: the run is over.</summary>
    public void Detach()
    {
        if (live is not null) live.RewardedVideo.Completed -= OnLiveCompleted;
    }

    /// <summary>Main thread, at a frame's start: reads the live service and hands the reading out for the record.</summary>
    public Reading Sample()
    {
        if (live is null) return reading;
        var now = Reading.None;
        var rewarded = live.RewardedVideo;
        if (rewarded.IsLoaded()) now |= Reading.VideoLoaded;
        if (rewarded.IsLoading()) now |= Reading.VideoLoading;
        if (live.Presentation is { } shown)
            now |= shown.Kind == AdKind.RewardedVideo ? Reading.ShowingVideo : Reading.ShowingInterstitial;
        if (interstitials.Count > 0 && interstitials[^1].LiveLoaded) now |= Reading.InterstitialLoaded;
        if (Interlocked.Exchange(ref watched, 0) != 0) now |= Reading.VideoWatched;
        Apply(now);
        return now;
    }

    /// <summary>Main thread, at a frame's start: what a recorded frame said the service said.</summary>
    public void Play(Reading recorded) => Apply(recorded);

    private void Apply(Reading now)
    {
        reading = now;
        var kind = (now & Reading.ShowingVideo) != 0 ? AdKind.RewardedVideo
            : (now & Reading.ShowingInterstitial) != 0 ? AdKind.Interstitial
            : (AdKind?)null;
        if (kind is null) presentation = null;
        else if (presentation is null || presentation.Kind != kind)
        {
            // The live one where there is one; a still one in a replay, which only its countdown would tell apart.
            presentation = live?.Presentation is { } shown && shown.Kind == kind
                ? shown
                : new AdPresentation(kind.Value, "", TimeSpan.FromSeconds(5), StillClock.Instance);
        }
        // Watched to its end: the game hears it now, on the main thread, at the same point of the frame whether live or replayed.
        if ((now & Reading.VideoWatched) != 0) video.RaiseCompleted();
    }

    private void OnLiveCompleted(object? sender, EventArgs e) => Interlocked.Exchange(ref watched, 1);

    private bool Has(Reading flag) => (reading & flag) != 0;

    private sealed class TapedVideo(TapedAdvertising ads) : IRewardedVideo
    {
        public event EventHandler? Completed;

        public void Load(AdRequest request, string adUnitId) => ads.live?.RewardedVideo.Load(request, adUnitId);

        public bool IsLoaded() => ads.Has(Reading.VideoLoaded);

        public bool IsLoading() => ads.Has(Reading.VideoLoading);

        public void Show() => ads.live?.RewardedVideo.Show();

        public void RaiseCompleted() => Completed?.Invoke(this, EventArgs.Empty);
    }

    private sealed class TapedInterstitial(TapedAdvertising ads, IInterstitialAd? live) : IInterstitialAd
    {
        public bool LiveLoaded => live?.IsLoaded() ?? false;

        public void Load(AdRequest request) => live?.Load(request);

        // Only the latest one is read each frame: the others belong to scenes gone by.
        public bool IsLoaded() => ads.interstitials.Count > 0 && ads.interstitials[^1] == this && ads.Has(Reading.InterstitialLoaded);

        public void Show() => live?.Show();
    }

    private sealed class StillClock : TimeProvider
    {
        public static readonly StillClock Instance = new();

        public override long GetTimestamp() => 0;
    }
}
