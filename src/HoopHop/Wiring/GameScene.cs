using System.Numerics;
using HoopHop.Art;
using HoopHop.Baskets;
using HoopHop.Interface;
using HoopHop.Platform.Audio;
using HoopHop.Platform.Core;
using HoopHop.Platform.Physics;
using HoopHop.Platform.Rendering;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.Storage;
using HoopHop.Platform.UI;
using HoopHop.Progress;
using HoopHop.Screens;
using HoopHop.Shop;
using HoopHop.State;
using HoopHop.Throwing;

namespace HoopHop.Wiring;

/// <summary>
/// Builds the game's one scene: the one place that knows which object carries which component
/// and which button calls which operation. Creation order is start order: the thrown object is
/// selected before the camera reads it.
/// </summary>
public static class GameScene
{
    public static readonly Vector3 CameraOffset = new(0f, 7.25f, -10.5f);
    public const float CameraFieldOfView = 60f;

    /// <summary>Builds the scene for a run of the game; <paramref name="session"/> is what that run keeps across reloads.</summary>
    public static void Build(Scene scene, GameSession session)
    {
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

        var screens = new GameScreens(scene);
        var (swipe, launcher, follow) = BuildThrowing(scene, screens.Hud);
        var cameraObj = follow.GameObject;

        var basketTemplate = BasketTemplates.CreateBasketTemplate(scene);
        var crystalTemplate = BasketTemplates.CreateCrystalTemplate(scene);
        var pocketSound = Sound(scene, "PocketSound", Assets.PocketSwish);
        var videoScreen = Ui.Screen(scene, "VideoScreen", Layers.Video, blocksInput: false);
        foreach (var t in throwables)
        {
            var hits = t.Hits;
            hits.basket = basketTemplate;
            hits.crystal = crystalTemplate;
            hits.size = new Vector3(-4f, 0.01f, 0.84f);
            hits.VideoScreen = videoScreen;
            hits.PocketSound = pocketSound;
            hits.ComboLevel = screens.Combo.Root;
            hits.ComboText = screens.Combo.Number;
            // The landing's pocket step reads the bar that the level display fills.
            hits.LevelBar = screens.Hud.LevelBar;
            hits.Ball_trail = ball.Trail;
            hits.Axe_trail = axe.Trail;
            hits.Bottle_trail = wine.Trail;
            hits.Banana_trail = banana.Trail;
            hits.InGame = screens.Hud.Root;
            hits.ContinueMenu = screens.Continue.Root;
            hits.CircleBar = screens.Continue.CircleBar;
            hits.FollowCamera = cameraObj;
        }

        // A throw that comes to rest off every pocket and the floor is helped on, so no run gets stuck.
        scene.CreateObject("StuckThrowNudge").AddComponent<StuckThrowNudge>();

        var wallet = scene.CreateObject("Wallet").AddComponent<CoinsManager>();
        wallet.AmountCoinsTextInMenu = screens.Menu.Coins;
        wallet.AmountCoinsTextInGame = screens.Hud.Coins;

        // Where a passed level puts the thrown object back: its resting place at the start pad.
        var startPoint = scene.CreateObject("StartPoint");
        startPoint.Transform.Position = ThrowablesBuilder.StartPoint;
        var progress = BuildProgress(scene, screens, sceneryMaterial, startPoint);
        Bind(screens, progress, swipe, ball.Hits);
        ShopBuilder.Build(scene, screens.Menu, manager, launcher.lineMat, throwables, follow);
        ServicesBuilder.Build(scene, session.Options, screens.Hud.Root, screens.Continue.Root, ball.Visible, banana.Visible, axe.Visible, wine.Visible, startPoint);
        ServiceBindings.Build(scene, screens, session);
        ExtrasBuilder.Build(scene, session, screens, launcher, swipe, ball.Hits);
        // Last, so that its frame work sees the frame's throw, spin and score already done.
        FeedbackBuilder.Build(scene, screens.Hud.Coins, floorMaterial);
    }

    private static (SwipeScriptImitation Swipe, BallLauncher Launcher, CameraFollow Follow) BuildThrowing(Scene scene, HudScreen hud)
    {
        var target = scene.CreateObject("Target");
        target.Transform.Position = ThrowablesBuilder.StartPoint + new Vector3(0, 0, 5f);
        var targetBody = target.AddComponent<Rigidbody>();
        targetBody.UseGravity = false;
        targetBody.IsKinematic = true;
        target.AddComponent<AimTargetCarrier>();
        var swipe = target.AddComponent<SwipeScriptImitation>();
        swipe.target = target;
        swipe.SwipeTutorial = hud.SwipeTutorial;
        target.AddComponent<KeyboardAim>();
        // The marker is drawn over the course (no rim, board or crystal hides it): white on a dark rim.
        var marker = scene.CreateObject("TargetImg", target);
        MarkerPart(scene, marker, "MarkerRingEdge", Assets.MarkerEdge, Palette.MarkerEdge);
        MarkerPart(scene, marker, "MarkerRing", Assets.Marker, Palette.Marker);
        MarkerPart(scene, marker, "MarkerDotEdge", Assets.MarkerDotEdge, Palette.MarkerEdge);
        MarkerPart(scene, marker, "MarkerDot", Assets.MarkerDot, Palette.Marker);
        marker.SetActive(false);
        foreach (var group in hud.TopRow)
        {
            var giveWay = group.AddComponent<HudGivesWay>();
            giveWay.Fade = group.AddComponent<UiFade>();
            giveWay.Marker = marker;
        }

        var launcher = scene.CreateObject("Launcher").AddComponent<BallLauncher>();
        launcher.target = target.Transform;
        // The preview arc is drawn over the course too, on an edge that reads on any floor.
        launcher.lineMat = new Material("lineMat", Palette.AimLine) { Outlined = true };
        launcher.TargetImg = marker;
        launcher.NormalSwipeSound = Sound(scene, "NormalSwipeSound", Assets.NormalSwipe);
        launcher.ComboSwipeSound = Sound(scene, "ComboSwipeSound", Assets.ComboSwipe);
        launcher.h = 2.25f;

        var cameraObj = scene.CreateObject("Main Camera");
        cameraObj.Transform.Position = ThrowablesBuilder.StartPoint + CameraOffset;
        cameraObj.Transform.LookAt(ThrowablesBuilder.StartPoint, Vector3.UnitY);
        var camera = cameraObj.AddComponent<Camera>();
        camera.FieldOfView = CameraFieldOfView;
        scene.MainCamera = camera;
        var follow = cameraObj.AddComponent<CameraFollow>();
        follow.offset = CameraOffset;
        follow.smoothSpeed = 0.06f;
        // A window narrower than the portrait shape widens the view rather than cut the course's sides.
        camera.MinAspect = 9f / 16f;
        var framing = cameraObj.AddComponent<CameraFraming>();
        (framing.Follow, framing.Camera, framing.Offset) = (follow, camera, CameraOffset);
        framing.AimLead = target.GetComponent<AimTargetCarrier>()!.Lead;
        return (swipe, launcher, follow);
    }

    /// <summary>The two modes' displays and the colour theme.</summary>
    private static (GameObject LevelMode, GameObject EndlessMode, RandomColor Theme) BuildProgress(Scene scene, GameScreens screens,
        Material sceneryMaterial, GameObject startPoint)
    {
        var hud = screens.Hud;

        // The displays run whatever screen is up, so their keys load at scene start and are kept from
        // the first frame; only the mode that is not chosen stands still.
        var levelMode = scene.CreateObject("LevelMode");
        var levels = levelMode.AddComponent<Levels>();
        levels.LevelText = hud.LevelText;
        levels.NextLevelText = hud.NextLevelText;
        levels.PassedLevelText = screens.NewLevel.PassedLevelText;
        levels.PointsText = hud.LevelPoints;
        levels.LevelBar = hud.LevelBar;
        levels.NewLevel = screens.NewLevel.Root;
        levels.startObj = startPoint;
        levels.PauseButton = hud.PauseButton.GameObject;

        var endlessMode = scene.CreateObject("EndlessMode");
        var endless = endlessMode.AddComponent<UnlimitedModeScript>();
        endless.PointsText = hud.EndlessPoints;
        endless.RecordPointsText = hud.RecordPoints;

        var theme = scene.CreateObject("Theme").AddComponent<RandomColor>();
        theme.mat = sceneryMaterial;
        theme.Menu = screens.Menu.Root;
        theme.lineBar = hud.LevelBar;
        theme.CubeLevel = hud.LevelCube;
        theme.BackCubeLevel = hud.BackLevelCube;
        theme.NextCubeLevel = hud.NextLevelCube;
        theme.NextBackCubeLevel = hud.NextBackLevelCube;
        return (levelMode, endlessMode, theme);
    }

    private static void Bind(GameScreens screens, (GameObject LevelMode, GameObject EndlessMode, RandomColor Theme) progress,
        SwipeScriptImitation swipe, HitIntoTheBasket restart)
    {
        var menu = screens.Menu;
        var hud = screens.Hud;
        var pause = screens.Pause;

        menu.PlayButton.OnClick = () =>
        {
            swipe.TurnToTrue();
            menu.Root.SetActive(false);
            hud.Root.SetActive(true);
        };
        screens.Continue.NoThanksButton.OnClick = restart.EndGame;

        var pausing = pause.Root.Scene.CreateObject("PauseControl").AddComponent<PauseControl>();
        pausing.PauseMenu = pause.Root;
        pausing.ContinueMenu = screens.Continue.Root;
        pausing.PauseButton = hud.PauseButton;
        pausing.NoThanksButton = screens.Continue.NoThanksButton;
        pausing.Swipe = swipe;
        hud.PauseButton.OnClick = pausing.Pause;
        pause.ResumeButton.OnClick = pausing.Resume;
        // Back to the menu and on to the next level both start the scene afresh, with the throw
        // disarmed; the theme shows the menu.
        void RestartDisarmed()
        {
            swipe.StopTimedSteps();
            swipe.TurnToFalse();
            restart.RestartGame();
        }
        pause.MenuButton.OnClick = RestartDisarmed;
        screens.NewLevel.NextButton.OnClick = RestartDisarmed;
        menu.ThemeButton.OnClick = progress.Theme.Randomize;

        // Going back from the main menu asks whether to quit; Quit ends the game as closing the window does.
        var quit = screens.Quit;
        menu.Root.GetComponent<ScreenLayer>()!.OnBack = () => quit.Root.SetActive(true);
        quit.CancelButton.OnClick = () => quit.Root.SetActive(false);
        quit.QuitButton.OnClick = () => quit.Root.Scene.Window.RequestQuit();

        bool endlessChosen = Store.GetInt(StoredKeys.EndlessModeChosen) != 0;
        void ShowMode()
        {
            progress.LevelMode.SetActive(!endlessChosen);
            progress.EndlessMode.SetActive(endlessChosen);
            hud.LevelDisplay.SetActive(!endlessChosen);
            hud.EndlessDisplay.SetActive(endlessChosen);
            menu.ShowMode(endlessChosen);
        }
        menu.ModeSwitch.OnClick = () =>
        {
            endlessChosen = !endlessChosen;
            Store.SetInt(StoredKeys.EndlessModeChosen, endlessChosen ? 1 : 0);
            ShowMode();
        };
        ShowMode();
    }

    private static void MarkerPart(Scene scene, GameObject marker, string name, Mesh mesh, Color color)
    {
        var look = BasketTemplates.Visual(scene, marker, name, mesh, color, Vector3.Zero).GetComponent<MeshRenderer>()!;
        look.Unlit = true;
        look.Overlay = true;
    }

    private static GameObject Sound(Scene scene, string name, AudioClip clip)
    {
        var obj = scene.CreateObject(name);
        obj.AddComponent<AudioSource>().Clip = clip;
        obj.SetActive(false);
        return obj;
    }
}

/// <summary>Every screen of the scene, built in drawing order.</summary>
internal sealed class GameScreens(Scene scene)
{
    public MenuScreen Menu { get; } = MenuScreen.Build(scene);
    public HudScreen Hud { get; } = HudScreen.Build(scene);
    public ComboPopup Combo { get; } = ComboPopup.Build(scene);
    public ContinueScreen Continue { get; } = ContinueScreen.Build(scene);
    public NewLevelScreen NewLevel { get; } = NewLevelScreen.Build(scene);
    public PauseScreen Pause { get; } = PauseScreen.Build(scene);
    public QuitScreen Quit { get; } = QuitScreen.Build(scene);
}
