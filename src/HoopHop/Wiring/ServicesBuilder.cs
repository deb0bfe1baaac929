/*
 * Creates one object that carries the service components and fills them from the start-up options
 * and the scene objects passed in. It binds no buttons: ServiceBindings.Build does that later, so
 * this has to run before it on the same scene. That method fetches several of these components and
 * uses them without a null check, so removing one here breaks the binding there.
 */
using HoopHop.Configuration;
using HoopHop.Platform.Scenes;
using HoopHop.Services;

namespace HoopHop.Wiring;

/// <summary>
/// The "Services" object with the advertising, leaderboard, frame-rate, link and push components,
/// their ids and links taken from the start-up options.
/// </summary>
internal static class ServicesBuilder
{
    /// <summary>
    /// ServiceBindings finds the object through this constant, so both sides follow a change of
    /// name.
    /// </summary>
    public const string ObjectName = "Services";

    public static GameObject Build(Scene scene, GameOptions options, GameObject inGame, GameObject continueMenu,
        GameObject ball, GameObject banana, GameObject axe, GameObject wine, GameObject startPoint)
    {
        var services = scene.CreateObject(ObjectName);
        services.AddComponent<ApplicationSet>();

        var rewarded = services.AddComponent<AdmobRewarded>();
        rewarded.AppID = options.AdsAppId;
        rewarded.RewardedAdUnitID = options.RewardedAdUnitId;
        rewarded.InGame = inGame;
        rewarded.ContinueMenu = continueMenu;
        rewarded.trBall = ball;
        rewarded.trBanana = banana;
        rewarded.trWine = wine;
        rewarded.trAxe = axe;
        rewarded.trStart = startPoint;

        // Shares its app id with the rewarded component but has an ad unit id of its own.
        var interstitial = services.AddComponent<AdmobInterstitial>();
        interstitial.AppID = options.AdsAppId;
        interstitial.InterstitialAdUnitID = options.InterstitialAdUnitId;

        services.AddComponent<LeaderboardScript>();
        services.AddComponent<TwitterFollow>().ProfileUrl = options.TwitterUrl;
        services.AddComponent<SkarvoAdvertisement>().StoreUrl = options.OtherGameUrl;
        services.AddComponent<FirebaseNotification>();
        return services;
    }
}
