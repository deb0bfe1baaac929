/*
 * Carries the results of building the scene as two plain holders with no logic, so that code
 * binding buttons can take its parts from one object. SceneParts includes a GameScreens, which can
 * also be passed alone, as ServiceBindings.Build takes it. Required init properties make the
 * compiler demand each part at construction and forbid swapping it later, though the objects
 * themselves stay mutable.
 */
using HoopHop.Attract;
using HoopHop.Baskets;
using HoopHop.Daily;
using HoopHop.Interface;
using HoopHop.Platform.Scenes;
using HoopHop.Progress;
using HoopHop.Screens;
using HoopHop.Services;
using HoopHop.Throwing;

namespace HoopHop.Wiring;

/// <summary>What the scene's build hands on: the screens, and the parts their buttons reach.</summary>
internal sealed class SceneParts
{
    public required GameScreens Screens { get; init; }
    public required SwipeScriptImitation Swipe { get; init; }
    public required CameraFollow Camera { get; init; }
    /// <summary>The ball's hits, whose end and restart of the run the buttons call.</summary>
    public required HitIntoTheBasket Run { get; init; }
    /// <summary>
    /// HudBuilder keeps exactly one of this and EndlessMode active, following the stored choice.
    /// </summary>
    public required GameObject LevelMode { get; init; }
    public required GameObject EndlessMode { get; init; }
    public required DailyMode DailyMode { get; init; }
    public required DailyPlay Daily { get; init; }
    public required RandomColor Theme { get; init; }
    public required PauseControl Pausing { get; init; }
    public required ServiceParts Services { get; init; }
    public required AttractMode Attract { get; init; }
}

/// <summary>Every screen of the scene, in drawing order.</summary>
internal sealed class GameScreens
{
    /// <summary>
    /// ServiceBindings assigns handlers to this screen's buttons outright, replacing earlier ones.
    /// </summary>
    public required MenuScreen Menu { get; init; }
    public required HudScreen Hud { get; init; }
    public required ComboPopup Combo { get; init; }
    public required ContinueScreen Continue { get; init; }
    /// <summary>
    /// ServiceBindings wraps NextButton's existing click handler, so the restart must be bound
    /// before it runs; a later assignment would drop the interstitial step.
    /// </summary>
    public required NewLevelScreen NewLevel { get; init; }
    public required PauseScreen Pause { get; init; }
    public required ShopScreen Shop { get; init; }
    public required StatsScreen Stats { get; init; }
    public required SettingsScreen Settings { get; init; }
    public required QuitScreen Quit { get; init; }
    public required AttractScreen Attract { get; init; }
    public required LeaderboardOverlayScreen Leaderboard { get; init; }
    public required InterstitialScreen Interstitial { get; init; }
    public required RewardedVideoScreen Video { get; init; }
}
