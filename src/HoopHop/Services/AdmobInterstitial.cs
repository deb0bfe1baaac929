using HoopHop.Platform.Scenes;
using HoopHop.Platform.Services;

namespace HoopHop.Services;

/// <summary>The interstitial: one loaded at scene start, shown when asked, a new load asked for when none is ready.</summary>
public class AdmobInterstitial : Component
{
    public string AppID = "";
    public string InterstitialAdUnitID = "";
    public IInterstitialAd interstitial = null!;

    protected override void Start()
    {
        var advertising = PlatformServices.Advertising;
        advertising.Initialize(AppID);
        interstitial = advertising.CreateInterstitial(InterstitialAdUnitID);
        interstitial.Load(new AdRequest());
    }

    public void ShowInterstitial()
    {
        if (interstitial.IsLoaded()) interstitial.Show();
        else TryToLoadAgain();
    }

    private void TryToLoadAgain() => interstitial.Load(new AdRequest());
}
