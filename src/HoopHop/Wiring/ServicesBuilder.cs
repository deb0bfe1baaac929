using HoopHop.Platform;
using HoopHop.Services;
using HoopHop.Settings;

namespace HoopHop.Wiring;

/// <summary>
/// The "Services" object with the advertising, leaderboard, frame-rate, link and push components,
/// their ids and links taken from the settings.
/// </summary>
internal static class ServicesBuilder
{
    public const string ObjectName = "Services";

    /// <summary>The settings the executable read at start; the defaults until it sets them.</summary>
    public static GameSettings Settings { get; set; } = new();

    public static GameObject Build(Scene scene, GameObject inGame, GameObject continueMenu,
        GameObject ball, GameObject banana, GameObject axe, GameObject wine, GameObject startPoint)
    {
        var settings = Settings;
        var services = scene.CreateObject(ObjectName);
        services.AddComponent<ApplicationSet>();

        var rewarded = services.AddComponent<AdmobRewarded>();
        rewarded.AppID = settings.AdsAppId;
        rewarded.RewardedAdUnitID = settings.RewardedAdUnitId;
        rewarded.InGame = inGame;
        rewarded.ContinueMenu = continueMenu;
        rewarded.trBall = ball;
        rewarded.trBanana = banana;
        rewarded.trWine = wine;
        rewarded.trAxe = axe;
        rewarded.trStart = startPoint;

        var interstitial = services.AddComponent<AdmobInterstitial>();
        interstitial.AppID = settings.AdsAppId;
        interstitial.InterstitialAdUnitID = settings.InterstitialAdUnitId;

        services.AddComponent<LeaderboardScript>();
        services.AddComponent<TwitterFollow>().ProfileUrl = settings.TwitterUrl;
        services.AddComponent<SkarvoAdvertisement>().StoreUrl = settings.OtherGameUrl;
        services.AddComponent<FirebaseNotification>();
        return services;
    }
}
