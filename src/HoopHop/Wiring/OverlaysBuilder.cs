/*
 * Builds the three service screens first, then one object whose components receive references to
 * those screens' parts. Both advertisement screens go through AdOverlayFor, which copies the parts
 * their layouts have in common, while the leaderboard is wired in place. ServiceBindings.Build
 * calls this as its last step, once the buttons are bound.
 */
using HoopHop.Art;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.Services;
using HoopHop.Screens;
using HoopHop.Services;

namespace HoopHop.Wiring;

/// <summary>
/// The service overlays above every other screen (the rewarded video, the interstitial, the
/// leaderboard) and the "Overlays" object whose components show each while its service has it open.
/// </summary>
internal static class OverlaysBuilder
{
    public const string ObjectName = "Overlays";

    public static GameObject Build(Scene scene)
    {
        var board = LeaderboardOverlayScreen.Build(scene);
        var interstitial = InterstitialScreen.Build(scene);
        var video = RewardedVideoScreen.Build(scene);

        var overlays = scene.CreateObject(ObjectName);
        // The two purpose fields are set on the returned component because AdOverlayFor also
        // serves the interstitial, whose layout is all it passes on.
        var videoOverlay = AdOverlayFor(overlays, AdKind.RewardedVideo, video.Layout);
        videoOverlay.EarnPurpose = video.EarnPurpose;
        videoOverlay.ContinuePurpose = video.ContinuePurpose;
        AdOverlayFor(overlays, AdKind.Interstitial, interstitial.Layout);

        var leaderboard = overlays.AddComponent<LeaderboardOverlay>();
        leaderboard.Screen = board.Root;
        leaderboard.CloseButton = board.CloseButton;
        leaderboard.Status = board.Status;
        leaderboard.Footer = board.Footer;
        leaderboard.Loading = board.Loading;
        leaderboard.Spinner = board.Spinner;
        leaderboard.Tabs = board.Tabs;
        leaderboard.Rows = board.Rows;
        // Row and text colours go in pairs, so a change to either background needs a look at the
        // text colour set beside it.
        leaderboard.RowColor = LeaderboardOverlayScreen.RowColor;
        leaderboard.RowTextColor = Palette.Text;
        leaderboard.OwnRowColor = LeaderboardOverlayScreen.OwnRowColor;
        leaderboard.OwnRowTextColor = Palette.ButtonText;
        leaderboard.TabColor = LeaderboardOverlayScreen.TabColor;
        leaderboard.ChosenTabColor = LeaderboardOverlayScreen.ChosenTabColor;
        return overlays;
    }

    /// <summary>
    /// Both advertisement overlays are the same component type on the same object, so Kind is what
    /// tells them apart.
    /// </summary>
    private static AdOverlay AdOverlayFor(GameObject overlays, AdKind kind, HouseAdLayout layout)
    {
        var overlay = overlays.AddComponent<AdOverlay>();
        overlay.Kind = kind;
        overlay.Screen = layout.Root;
        overlay.CloseButton = layout.CloseButton;
        overlay.Countdown = layout.Countdown;
        overlay.CountdownRing = layout.CountdownRing;
        overlay.ProgressBar = layout.ProgressBar;
        return overlay;
    }
}
