using HoopHop.Attract;
using HoopHop.Configuration;
using HoopHop.Platform.Scenes;

namespace HoopHop.Services;

/// <summary>The components of the "Services" object that the screens' buttons call.</summary>
internal sealed record ServiceParts(AdmobRewarded Rewarded, AdmobInterstitial Interstitial, LeaderboardScript Leaderboard,
    TwitterFollow Follow, SkarvoAdvertisement OtherGame, InterstitialPacer Pacer);

/// <summary>
/// The "Services" object with the advertising, leaderboard, frame-rate, link and push components,
/// their ids and links taken from the start-up options, and the pacing of the interstitial.
/// </summary>
internal static class ServicesBuilder
{
    public const string ObjectName = "Services";

    public static ServiceParts Build(Scene scene, GameOptions options, InterstitialPacing pacing, AttractState attract, GameObject inGame, GameObject continueMenu,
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

        var interstitial = services.AddComponent<AdmobInterstitial>();
        interstitial.AppID = options.AdsAppId;
        interstitial.InterstitialAdUnitID = options.InterstitialAdUnitId;

        var leaderboard = services.AddComponent<LeaderboardScript>();
        var follow = services.AddComponent<TwitterFollow>();
        follow.ProfileUrl = options.TwitterUrl;
        var otherGame = services.AddComponent<SkarvoAdvertisement>();
        otherGame.StoreUrl = options.OtherGameUrl;
        services.AddComponent<FirebaseNotification>();

        // NEXT may show the interstitial: at most once every few minutes of play, never on the first NEXT.
        var pacer = services.AddComponent<InterstitialPacer>();
        pacer.Pacing = pacing;
        pacer.Interstitial = interstitial;
        pacer.InGame = inGame;
        pacer.Attract = attract;
        return new ServiceParts(rewarded, interstitial, leaderboard, follow, otherGame, pacer);
    }
}
