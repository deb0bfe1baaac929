using System.Numerics;
using HoopHop.Art;
using HoopHop.Attract;
using HoopHop.Baskets;
using HoopHop.Course;
using HoopHop.Daily;
using HoopHop.Feedback;
using HoopHop.Interface;
using HoopHop.Platform.Rendering;
using HoopHop.Platform.Scenes;
using HoopHop.Progress;
using HoopHop.Screens;
using HoopHop.Services;
using HoopHop.Session;
using HoopHop.Shop;
using HoopHop.Stats;
using HoopHop.Throwing;

namespace HoopHop.Wiring;

/// <summary>
/// Builds the game's one scene, in one order: creation order is start order (the thrown object is
/// selected before the camera reads it) and, among components, the order of every frame's work.
/// Every screen lays itself out where it comes; once the scene's parts all exist, each screen binds
/// its own buttons, the ones that lead to another screen through the <see cref="ScreenFlow"/>.
/// </summary>
public static class GameScene
{
    /// <summary>The object whose components show the service overlays.</summary>
    public const string OverlaysName = "Overlays";

    /// <summary>Builds the scene for a run of the game; <paramref name="session"/> is what that run keeps across reloads.</summary>
    public static void Build(Scene scene, GameSession session) => BindScreens(BuildParts(scene, session));

    /// <summary>Creates every object and component of the scene, in order, and returns the parts the screens' buttons reach.</summary>
    internal static SceneParts BuildParts(Scene scene, GameSession session)
    {
        // The run the last scene held is over; the chain's draws are laid for this one (the day's on a daily course).
        var dayTheme = session.Daily.LayCourse(scene, session.Clock);
        // A daily course replays from its inputs: a fresh process's state, fixed frames, the recording from its first frame.
        if (session.Daily.CourseDay is { } courseDay) DailySimulation.Prepare(scene, courseDay);
        else DailySimulation.Finish(scene);

        // The camera sits about 13 units from the ball: the live basket stays clear, the next one
        // beyond it starts to melt into the sky.
        scene.Render.FogStart = 14f;
        scene.Render.FogEnd = 48f;
        var sceneryMaterial = CourseBuilder.Build(scene, out var floorMaterial);
        scene.Render.FocusRing = Icons.FocusFrame;
        scene.Render.FocusRingColor = Palette.Focus;
        scene.Render.FocusRingMargin = FocusRings.Margin;

        var ball = ThrowablesBuilder.Ball(scene);
        var axe = ThrowablesBuilder.Axe(scene);
        var banana = ThrowablesBuilder.Banana(scene);
        var wine = ThrowablesBuilder.Wine(scene);
        axe.Visible.SetActive(false);
        banana.Visible.SetActive(false);
        wine.Visible.SetActive(false);
        Throwable[] throwables = [ball, axe, banana, wine];

        var manager = scene.CreateObject("BallManager").AddComponent<BallPurchaseManager>();
        manager.Texture_Ball = ball.Visible; manager.rbBall = ball.Body;
        manager.Texture_Axe = axe.Visible; manager.rbAxe = axe.Body;
        manager.Texture_Banana = banana.Visible; manager.rbBanana = banana.Body;
        manager.Texture_Wine = wine.Visible; manager.rbWine = wine.Body;

        // The screens under the service overlays, in drawing order.
        var menu = MenuScreen.Build(scene);
        var hud = HudScreen.Build(scene);
        var combo = ComboPopup.Build(scene);
        var continueScreen = ContinueScreen.Build(scene);
        var newLevel = NewLevelScreen.Build(scene);
        var pause = PauseScreen.Build(scene);
        var quit = QuitScreen.Build(scene);

        var (swipe, marker) = ThrowingBuilder.Aim(scene, hud.SwipeTutorial);
        hud.GiveWayTo(marker);
        var launcher = ThrowingBuilder.Launcher(scene, swipe, marker);
        var follow = ThrowingBuilder.Camera(scene, swipe);

        var basketTemplate = BasketTemplates.CreateBasketTemplate(scene);
        var crystalTemplate = BasketTemplates.CreateCrystalTemplate(scene);
        var pocketSound = ThrowingBuilder.Sound(scene, "PocketSound", Assets.PocketSwish);
        var videoScreen = Ui.Screen(scene, "VideoScreen", Layers.Video, blocksInput: false);
        foreach (var t in throwables)
        {
            var hits = t.Hits;
            hits.basket = basketTemplate;
            hits.crystal = crystalTemplate;
            hits.size = new Vector3(-4f, 0.01f, 0.84f);
            hits.VideoScreen = videoScreen;
            hits.PocketSound = pocketSound;
            hits.ComboLevel = combo.Root;
            hits.ComboText = combo.Number;
            // The landing's pocket step reads the bar that the level display fills.
            hits.LevelBar = hud.LevelBar;
            hits.Ball_trail = ball.Trail;
            hits.Axe_trail = axe.Trail;
            hits.Bottle_trail = wine.Trail;
            hits.Banana_trail = banana.Trail;
            hits.InGame = hud.Root;
            hits.ContinueMenu = continueScreen.Root;
            hits.CircleBar = continueScreen.CircleBar;
            hits.FollowCamera = follow.GameObject;
        }

        // A throw that comes to rest off every pocket and the floor is helped on, so no run gets stuck.
        scene.CreateObject("StuckThrowNudge").AddComponent<StuckThrowNudge>();

        var wallet = scene.CreateObject("Wallet").AddComponent<CoinsManager>();
        wallet.AmountCoinsTextInMenu = menu.Coins;
        wallet.AmountCoinsTextInGame = hud.Coins;

        // Where a passed level puts the thrown object back: its resting place at the start pad.
        var startPoint = scene.CreateObject("StartPoint");
        startPoint.Transform.Position = ThrowablesBuilder.StartPoint;

        // The displays run whatever screen is up, so their keys load at scene start and are kept from
        // the first frame; only the mode that is not chosen stands still (the menu's switch chooses).
        var levelMode = scene.CreateObject("LevelMode");
        var levels = levelMode.AddComponent<Levels>();
        levels.LevelText = hud.LevelText;
        levels.NextLevelText = hud.NextLevelText;
        levels.PassedLevelText = newLevel.PassedLevelText;
        levels.PointsText = hud.LevelPoints;
        levels.LevelBar = hud.LevelBar;
        levels.NewLevel = newLevel.Root;
        levels.startObj = startPoint;
        levels.PauseButton = hud.PauseButton.GameObject;

        var endlessMode = scene.CreateObject("EndlessMode");
        var endless = endlessMode.AddComponent<UnlimitedModeScript>();
        endless.PointsText = hud.EndlessPoints;
        endless.RecordPointsText = hud.RecordPoints;
        scene.CreateObject("StoredProgress").AddComponent<StoredProgressAtStart>().Endless = endless;

        var dailyMode = scene.CreateObject("DailyMode");
        var daily = dailyMode.AddComponent<DailyMode>();
        daily.PointsText = hud.EndlessPoints;
        daily.BestText = hud.RecordPoints;
        daily.Play = session.Daily;
        daily.Menu = menu.Root;

        var theme = scene.CreateObject("Theme").AddComponent<RandomColor>();
        theme.mat = sceneryMaterial;
        theme.Menu = menu.Root;
        theme.lineBar = hud.LevelBar;
        theme.CubeLevel = hud.LevelCube;
        theme.BackCubeLevel = hud.BackLevelCube;
        theme.NextCubeLevel = hud.NextLevelCube;
        theme.NextBackCubeLevel = hud.NextBackLevelCube;
        theme.StartDraws = dayTheme;

        var pausing = pause.BuildControl(scene, hud, continueScreen, swipe);

        var shop = ShopScreen.Build(scene, manager, launcher.lineMat, throwables);
        var services = ServicesBuilder.Build(scene, session.Options, session.Interstitials, session.Attract, hud.Root, continueScreen.Root,
            ball.Visible, banana.Visible, axe.Visible, wine.Visible, startPoint);

        // The service overlays above every screen, and the "Overlays" object whose components show
        // each while its service has it open.
        var board = LeaderboardOverlayScreen.Build(scene);
        var interstitial = InterstitialScreen.Build(scene);
        var video = RewardedVideoScreen.Build(scene);
        var overlays = scene.CreateObject(OverlaysName);
        overlays.AddComponent(video.Layout.Overlay);
        overlays.AddComponent(interstitial.Layout.Overlay);
        overlays.AddComponent(board.Overlay);

        var ghost = scene.CreateObject("LastThrowGhost").AddComponent<LastThrowGhost>();
        ghost.Launcher = launcher;
        ghost.GhostMaterial = new Material("ghostMat", Palette.LastThrowPath);
        ghost.Preferences = session.Preferences;

        var tracker = scene.CreateObject("StatsTracker").AddComponent<StatsTracker>();
        tracker.InGame = hud.Root;
        tracker.Endless = endless;
        tracker.Stats = session.Stats;
        tracker.Run = session.Run;
        tracker.Attract = session.Attract;

        var stats = StatsScreen.Build(scene, session.Stats, session.Daily.Record);
        var settings = SettingsScreen.Build(scene, session.Preferences);
        var hint = AttractScreen.Build(scene);
        SoundNoticeScreen.Build(scene, settings);

        // Left alone on the menu, the game plays itself behind it.
        var attract = hint.BuildPlayer(scene, menu, continueScreen, [levelMode, endlessMode, dailyMode], swipe, ball.Hits, session.Attract);

        // Last, so that its frame work sees the frame's throw, spin and score already done.
        FeedbackBuilder.Build(scene, hud.Coins, hud.CoinsIcon, theme, floorMaterial);

        return new SceneParts
        {
            Screens = new GameScreens
            {
                Menu = menu,
                Hud = hud,
                Combo = combo,
                Continue = continueScreen,
                NewLevel = newLevel,
                Pause = pause,
                Quit = quit,
                Shop = shop,
                Leaderboard = board,
                Interstitial = interstitial,
                Video = video,
                Stats = stats,
                Settings = settings,
                Attract = hint,
            },
            Swipe = swipe,
            Camera = follow,
            Run = ball.Hits,
            LevelMode = levelMode,
            EndlessMode = endlessMode,
            DailyMode = daily,
            Daily = session.Daily,
            Theme = theme,
            Pausing = pausing,
            Services = services,
            Attract = attract,
        };
    }

    /// <summary>Every button's handler, assigned once: each screen binds its own.</summary>
    private static void BindScreens(SceneParts parts)
    {
        var s = parts.Screens;
        var flow = new ScreenFlow
        {
            Menu = s.Menu,
            Hud = s.Hud,
            Shop = s.Shop,
            Stats = s.Stats,
            Settings = s.Settings,
            Quit = s.Quit,
            Swipe = parts.Swipe,
            Restart = parts.Run,
            Camera = parts.Camera,
            Pausing = parts.Pausing,
            Interstitials = parts.Services.Pacer,
            Attract = parts.Attract,
        };
        s.Menu.Bind(flow, parts.Theme, parts.Services, parts.LevelMode, parts.EndlessMode, parts.DailyMode, parts.Daily, s.Hud);
        s.Hud.Bind(flow);
        s.Continue.Bind(parts.Services.Rewarded, parts.Run);
        s.NewLevel.Bind(flow);
        s.Pause.Bind(flow);
        s.Quit.Bind(flow);
        s.Shop.Bind(flow, parts.Services.Follow);
        s.Stats.Bind(flow);
        s.Settings.Bind(flow);
        s.Attract.Bind(flow);
    }
}
