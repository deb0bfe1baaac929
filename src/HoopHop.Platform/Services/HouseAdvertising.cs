namespace HoopHop.Platform.Services;

/// <summary>How long the house advertisements take to load and to play.</summary>
public sealed record HouseAdTiming
{
    public TimeSpan MinLoadDelay { get; init; } = TimeSpan.FromSeconds(0.5);
    public TimeSpan MaxLoadDelay { get; init; } = TimeSpan.FromSeconds(1.5);
    public TimeSpan RewardedLength { get; init; } = TimeSpan.FromSeconds(5);
    public TimeSpan InterstitialLength { get; init; } = TimeSpan.FromSeconds(5);
}

/// <summary>
/// The game's own advertisements, shown as overlays by the host. A load takes a short real delay on a
/// worker; a shown advertisement plays on real time and ends by itself or at its close control. The
/// rewarded video raises its completion on a worker thread, only when watched to its end.
/// </summary>
public sealed class HouseAdvertising : IAdvertising
{
    private readonly HouseAdTiming timing;
    private readonly TimeProvider clock;
    private readonly Random random = new();
    private readonly Lock gate = new();
    private readonly HouseRewardedVideo rewarded;
    private volatile AdPresentation? current;

    public HouseAdvertising(HouseAdTiming? timing = null, TimeProvider? clock = null)
    {
        this.timing = timing ?? new HouseAdTiming();
        this.clock = clock ?? TimeProvider.System;
        rewarded = new HouseRewardedVideo(this);
    }

    /// <summary>The app id of the last initialisation, or null before the first.</summary>
    public string? AppId { get; private set; }

    public IRewardedVideo RewardedVideo => rewarded;
    public AdPresentation? Presentation => current is { IsOpen: true } shown ? shown : null;
    public bool IsPresenting => Presentation is not null;

    public void Initialize(string appId) => AppId = appId;

    public IInterstitialAd CreateInterstitial(string adUnitId) => new HouseInterstitial(this, adUnitId);

    /// <summary>Runs <paramref name="loaded"/> on a worker after a random delay within the load range.</summary>
    internal void LoadLater(Action loaded)
    {
        TimeSpan delay;
        lock (gate)
        {
            double min = timing.MinLoadDelay.TotalMilliseconds;
            double max = Math.Max(min, timing.MaxLoadDelay.TotalMilliseconds);
            delay = TimeSpan.FromMilliseconds(min + random.NextDouble() * (max - min));
        }
        _ = Task.Delay(delay, clock).ContinueWith(_ => loaded(), TaskScheduler.Default);
    }

    /// <summary>Puts an advertisement on screen unless one is already there; null when it could not.</summary>
    internal AdPresentation? Present(AdKind kind, string adUnitId, Action? watched)
    {
        var length = kind == AdKind.RewardedVideo ? timing.RewardedLength : timing.InterstitialLength;
        AdPresentation presentation;
        lock (gate)
        {
            if (current is { IsOpen: true }) return null;
            presentation = new AdPresentation(kind, adUnitId, length, clock);
            current = presentation;
        }
        _ = Task.Delay(length, clock).ContinueWith(_ =>
        {
            if (presentation.FinishWatched()) watched?.Invoke();
        }, TaskScheduler.Default);
        return presentation;
    }

    private enum LoadState { Empty, Loading, Loaded }

    /// <summary>The load state of one advertisement object; loads requested while one runs are folded into it.</summary>
    private sealed class Slot
    {
        private readonly Lock gate = new();
        private LoadState state;

        public bool IsLoaded
        {
            get { lock (gate) return state == LoadState.Loaded; }
        }

        public bool IsLoading
        {
            get { lock (gate) return state == LoadState.Loading; }
        }

        /// <summary>True when a new load must start.</summary>
        public bool BeginLoad()
        {
            lock (gate)
            {
                if (state != LoadState.Empty) return false;
                state = LoadState.Loading;
                return true;
            }
        }

        public void EndLoad()
        {
            lock (gate) state = LoadState.Loaded;
        }

        /// <summary>Takes the loaded advertisement for a display; false when none is loaded.</summary>
        public bool Take()
        {
            lock (gate)
            {
                if (state != LoadState.Loaded) return false;
                state = LoadState.Empty;
                return true;
            }
        }

        public void PutBack()
        {
            lock (gate) state = LoadState.Loaded;
        }
    }

    private sealed class HouseRewardedVideo(HouseAdvertising ads) : IRewardedVideo
    {
        private readonly Slot slot = new();
        private string adUnitId = "";

        public event EventHandler? Completed;

        public void Load(AdRequest request, string adUnitId)
        {
            ArgumentNullException.ThrowIfNull(request);
            this.adUnitId = adUnitId;
            if (slot.BeginLoad()) ads.LoadLater(slot.EndLoad);
        }

        public bool IsLoaded() => slot.IsLoaded;

        public bool IsLoading() => slot.IsLoading;

        public void Show()
        {
            if (!slot.Take()) return;
            if (ads.Present(AdKind.RewardedVideo, adUnitId, RaiseCompleted) is null) slot.PutBack();
        }

        private void RaiseCompleted() => Completed?.Invoke(this, EventArgs.Empty);
    }

    private sealed class HouseInterstitial(HouseAdvertising ads, string adUnitId) : IInterstitialAd
    {
        private readonly Slot slot = new();

        public void Load(AdRequest request)
        {
            ArgumentNullException.ThrowIfNull(request);
            if (slot.BeginLoad()) ads.LoadLater(slot.EndLoad);
        }

        public bool IsLoaded() => slot.IsLoaded;

        public void Show()
        {
            if (!slot.Take()) return;
            if (ads.Present(AdKind.Interstitial, adUnitId, watched: null) is null) slot.PutBack();
        }
    }
}
