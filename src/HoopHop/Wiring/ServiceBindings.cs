using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;
using HoopHop.Services;

namespace HoopHop.Wiring;

/// <summary>
/// Which button calls which service, and the service overlays above every screen: the continue
/// ring's play sign, the menu's leaderboard and link buttons, the interstitial before NEXT's restart.
/// The "+5" buttons find the live rewarded video themselves (see <see cref="EarnCoinsButton"/>).
/// </summary>
internal static class ServiceBindings
{
    public static void Build(Scene scene, GameScreens screens, GameSession session)
    {
        var services = scene.Find(ServicesBuilder.ObjectName)!;
        var rewarded = services.GetComponent<AdmobRewarded>()!;
        var interstitial = services.GetComponent<AdmobInterstitial>()!;
        var leaderboard = services.GetComponent<LeaderboardScript>()!;
        var menu = screens.Menu;

        screens.Continue.VideoButton.OnClick = rewarded.ShowAds;
        menu.LeaderboardButton.OnClick = () =>
        {
            leaderboard.PostToLeaderboard();
            leaderboard.ShowLeaderboard();
        };
        var follow = services.GetComponent<TwitterFollow>()!;
        menu.FollowButton.OnClick = follow.twitter;
        // The shop's social-network tile chooses its ball and opens the maker's page, as the follow button does.
        var socialTile = scene.FindIncludingInactive("SocialTile")?.GetComponent<UiButton>();
        if (socialTile?.OnClick is { } choose)
            socialTile.OnClick = () =>
            {
                choose();
                follow.twitter();
            };
        menu.OtherGameButton.OnClick = services.GetComponent<SkarvoAdvertisement>()!.Skarvo;

        // NEXT may show the interstitial: at most once every few minutes of play, never on the first NEXT.
        var pacer = services.AddComponent<InterstitialPacer>();
        pacer.Pacing = session.Interstitials;
        pacer.Interstitial = interstitial;
        pacer.InGame = screens.Hud.Root;
        pacer.Attract = session.Attract;

        // NEXT keeps its restart, which leaves the throw disarmed, and asks for the interstitial first. The
        // scene starts afresh under the advertisement at once: the fresh menu waits behind it, and the
        // restart never hangs on an advertisement closing.
        var next = screens.NewLevel.NextButton;
        var restart = next.OnClick;
        next.OnClick = () =>
        {
            pacer.OnNext();
            restart?.Invoke();
        };

        OverlaysBuilder.Build(scene);
    }
}
