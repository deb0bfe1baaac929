using HoopHop.Attract;
using HoopHop.Platform.Scenes;

namespace HoopHop.Services;

/// <summary>
/// How often NEXT may show the interstitial, kept for the whole run of the game: never on its first
/// <see cref="FreeNexts"/> NEXTs, and only after <see cref="MinPlaySeconds"/> of play since the game
/// started or since the last one shown. Play is game time while a run is on screen: the menu, the
/// pause menu, an advertisement and the game playing itself do not count.
/// </summary>
public sealed class InterstitialPacing(double minPlaySeconds, int freeNexts)
{
    public double MinPlaySeconds { get; } = minPlaySeconds;
    public int FreeNexts { get; } = freeNexts;

    /// <summary>Seconds of play since the game started or since an interstitial last showed.</summary>
    public double PlaySinceShown { get; private set; }

    /// <summary>The NEXTs pressed in this run of the game.</summary>
    public int Nexts { get; private set; }

    public void AddPlay(double seconds)
    {
        if (seconds > 0) PlaySinceShown += seconds;
    }

    /// <summary>Counts a NEXT; true when this one may show the interstitial.</summary>
    public bool TakeNext()
    {
        Nexts++;
        return Nexts > FreeNexts && PlaySinceShown >= MinPlaySeconds;
    }

    /// <summary>An interstitial was shown: the wait starts again.</summary>
    public void Shown() => PlaySinceShown = 0;
}

/// <summary>
/// Stands between NEXT and <see cref="AdmobInterstitial.ShowInterstitial"/>: counts the play time and
/// asks for a display only when the pacing allows one; a display that finds nothing loaded (and
/// asks for a load instead) does not start the wait again.
/// </summary>
public sealed class InterstitialPacer : Component
{
    public InterstitialPacing Pacing { get; set; } = null!;
    public AdmobInterstitial Interstitial { get; set; } = null!;
    /// <summary>The in-game screen: play is counted while it is up.</summary>
    public GameObject InGame { get; set; } = null!;
    public AttractState Attract { get; set; } = null!;

    protected override void Update()
    {
        if (InGame.ActiveInHierarchy && !Attract.Holding) Pacing.AddPlay(Scene.Time.DeltaTime);
    }

    /// <summary>NEXT was pressed.</summary>
    public void OnNext()
    {
        if (!Pacing.TakeNext()) return;
        bool ready = Interstitial.interstitial.IsLoaded();
        Interstitial.ShowInterstitial();
        if (ready) Pacing.Shown();
    }
}
