namespace HoopHop.Platform.Services;

public enum AdKind
{
    RewardedVideo,
    Interstitial,
}

/// <summary>
/// An advertisement on screen: how long it has shown, the countdown, and the close control. It
/// runs on real time (game time stands still while it shows) and ends by itself after
/// <see cref="Length"/>; <see cref="Close"/> ends it early. Safe to read from any thread.
/// </summary>
public sealed class AdPresentation
{
    private readonly Lock gate = new();
    private readonly TimeProvider clock;
    private readonly long startedAt;
    private double shownWhenEnded;
    private bool open = true;
    private bool watchedToEnd;

    internal AdPresentation(AdKind kind, string adUnitId, TimeSpan length, TimeProvider clock)
    {
        Kind = kind;
        AdUnitId = adUnitId;
        Length = length;
        this.clock = clock;
        startedAt = clock.GetTimestamp();
    }

    public AdKind Kind { get; }
    public string AdUnitId { get; }
    public TimeSpan Length { get; }

    public bool IsOpen
    {
        get { lock (gate) return open; }
    }

    /// <summary>True once it played to its end without being closed.</summary>
    public bool WatchedToEnd
    {
        get { lock (gate) return watchedToEnd; }
    }

    /// <summary>Seconds on screen so far; it stops counting when the advertisement ends.</summary>
    public double SecondsShown
    {
        get
        {
            lock (gate)
                return open ? Math.Min(Elapsed(), Length.TotalSeconds) : shownWhenEnded;
        }
    }

    /// <summary>Whole seconds left on the countdown, rounded up: 5, 4, ... 1, then 0 at the end.</summary>
    public int SecondsLeft => (int)Math.Ceiling(Math.Max(0, Length.TotalSeconds - SecondsShown) - 1e-9);

    /// <summary>The close control: ends the advertisement now. A rewarded video closed early pays nothing.</summary>
    public void Close()
    {
        lock (gate)
        {
            if (!open) return;
            open = false;
            shownWhenEnded = Math.Min(Elapsed(), Length.TotalSeconds);
        }
    }

    /// <summary>Ends it as watched to the end, unless it was closed first; true when this call ended it.</summary>
    internal bool FinishWatched()
    {
        lock (gate)
        {
            if (!open) return false;
            open = false;
            watchedToEnd = true;
            shownWhenEnded = Length.TotalSeconds;
            return true;
        }
    }

    private double Elapsed() => clock.GetElapsedTime(startedAt).TotalSeconds;
}
