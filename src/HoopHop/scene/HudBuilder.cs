using System.Numerics;
using HoopHop.Baskets;
using HoopHop.Platform;
using HoopHop.Platform.Storage;
using HoopHop.Progress;
using HoopHop.Shop;
using HoopHop.State;
using HoopHop.Throwing;

namespace HoopHop.Scenes;

/// <summary>The HUD objects and components, for the scene and for tests.</summary>
internal sealed class GameHud
{
    public required GameObject LevelMode { get; init; }
    public required GameObject EndlessMode { get; init; }
    public required Levels Levels { get; init; }
    public required UnlimitedModeScript Endless { get; init; }
    public required RandomColor Theme { get; init; }
    public required GameObject PauseButton { get; init; }
    public required GameObject PauseMenu { get; init; }
    public required GameObject NewLevel { get; init; }
    public required GameObject StartPoint { get; init; }
}

/// <summary>
/// Lays out and binds the two game modes (level mode with its progress bar and level cubes, endless
/// mode with its score and best), the pause button and pause menu, the new-level panel, the mode
/// switch and the theme button in the menu, and the colour theme.
/// </summary>
internal static class HudBuilder
{
    public const float BarY = 128f;
    public const float SwitchY = 850f;

    private static readonly Sprite Cube = new("cube", SpriteShape.RoundedRectangle, 0.4f);
    private static readonly Sprite Shade = new("shade", SpriteShape.Rectangle);
    private static readonly Color NumberBack = new(0f, 0f, 0f, 0.22f);
    private static readonly Color CubeShadow = new(0.8f, 0.55f, 0.1f);

    public static GameHud Build(Scene scene, GameUi ui, Material sceneryMaterial, SwipeScriptImitation swipe,
        IReadOnlyList<HitIntoTheBasket> throwables)
    {
        var restart = throwables[0];

        // Where a passed level puts the thrown object back: its resting place at the start pad.
        var startPoint = scene.CreateObject("StartPoint");
        startPoint.Transform.Position = ThrowablesBuilder.StartPoint;

        // ---- Level mode: the bar between the current and the next level, and the points ----
        var levelMode = Ui.Group(scene, "LevelMode", ui.InGame);
        Ui.Image(scene, "LevelBarBack", levelMode, new Vector2(270, BarY), new Vector2(236, 26), Assets.Bar, Palette.Panel);
        var lineBar = ui.LevelBar;
        lineBar.Transform.SetParent(levelMode.Transform);
        lineBar.Transform.Position = new Vector3(270, BarY, 0);
        lineBar.Size = new Vector2(236, 26);
        lineBar.FillMethod = FillMethod.Horizontal;
        lineBar.FillAmount = 0f;
        var (backCube, cube, levelText) = LevelCube(scene, levelMode, "Level", 104f);
        var (nextBackCube, nextCube, nextLevelText) = LevelCube(scene, levelMode, "NextLevel", 436f);
        var levelPoints = PointsNumber(scene, levelMode, "PointsText", new Vector2(270, 212));

        // ---- Endless mode: the score and the best score ----
        var endlessMode = Ui.Group(scene, "EndlessMode", ui.InGame);
        var endlessPoints = PointsNumber(scene, endlessMode, "EndlessPointsText", new Vector2(270, 140));
        Ui.Image(scene, "RecordBack", endlessMode, new Vector2(270, 218), new Vector2(220, 48), Assets.Pill, NumberBack);
        Ui.Image(scene, "RecordIcon", endlessMode, new Vector2(188, 218), new Vector2(34, 34), Assets.Star, Palette.Coin);
        Ui.Text(scene, "RecordLabel", endlessMode, new Vector2(238, 220), new Vector2(60, 30), "BEST", 22, Palette.Text);
        var recordText = Ui.Text(scene, "RecordPointsText", endlessMode, new Vector2(328, 218), new Vector2(96, 40), "0", 32,
            Palette.Text, TextAlign.Left);

        // ---- The pause button, shared by both modes ----
        var pause = Ui.Button(scene, "PauseButton", ui.InGame, new Vector2(52, 48), new Vector2(64, 64), Assets.Circle, Palette.Panel, () => { });
        Ui.Image(scene, "PauseIcon", pause.GameObject, new Vector2(52, 48), new Vector2(30, 30), Assets.Pause, Palette.Text);
        pause.GameObject.AddComponent<PauseOnlyAtRest>();

        // ---- The pause menu: covers the screen and keeps presses away from the throw ----
        var pauseMenu = Ui.Group(scene, "PauseMenu", ui.Canvas, active: false);
        Ui.Button(scene, "PauseShade", pauseMenu, new Vector2(270, 480), new Vector2(540, 960), Shade, Palette.Overlay, () => { });
        Ui.ShadedText(scene, "PauseTitle", pauseMenu, new Vector2(270, 300), new Vector2(500, 80), "PAUSED", 72, Palette.Text);
        var resume = PillButton(scene, pauseMenu, "ResumeButton", new Vector2(270, 520), "RESUME", Palette.Button, Palette.ButtonText);
        var toMenu = PillButton(scene, pauseMenu, "MenuButton", new Vector2(270, 630), "MENU", Palette.Panel, Palette.Text);

        // ---- The new-level panel ----
        var newLevel = Ui.Group(scene, "NewLevel", ui.Canvas, active: false);
        Ui.Button(scene, "NewLevelShade", newLevel, new Vector2(270, 480), new Vector2(540, 960), Shade, Palette.Overlay, () => { });
        Ui.ShadedText(scene, "NewLevelTitle", newLevel, new Vector2(270, 260), new Vector2(500, 80), "LEVEL UP!", 72, Palette.Text);
        var passedCube = Ui.Group(scene, "PassedLevel", newLevel);
        Ui.Image(scene, "PassedCubeBack", passedCube, new Vector2(270, 448), new Vector2(180, 180), Cube, CubeShadow);
        Ui.Image(scene, "PassedCube", passedCube, new Vector2(270, 436), new Vector2(180, 180), Cube, Palette.Button);
        var passedText = Ui.Text(scene, "PassedLevelText", passedCube, new Vector2(270, 440), new Vector2(180, 120), "0", 96, Palette.ButtonText);
        // The panel opens in the frame of the pass, while its number still shows the level before it.
        newLevel.AddComponent<ShowFromNextFrame>().Content = passedCube;
        var next = PillButton(scene, newLevel, "NextButton", new Vector2(270, 680), "NEXT", Palette.Button, Palette.ButtonText);

        // ---- The menu: the mode switch and the theme button ----
        var modeSwitch = Ui.Button(scene, "ModeSwitch", ui.Menu, new Vector2(270, SwitchY), new Vector2(340, 68), Assets.Pill, Palette.Panel, () => { });
        var knob = Ui.Image(scene, "ModeKnob", modeSwitch.GameObject, new Vector2(190, SwitchY), new Vector2(166, 58), Assets.Pill, Palette.Button);
        var levelsLabel = Ui.Text(scene, "LevelsLabel", modeSwitch.GameObject, new Vector2(190, SwitchY + 2), new Vector2(160, 40), "LEVELS", 28, Palette.ButtonText);
        var endlessLabel = Ui.Text(scene, "EndlessLabel", modeSwitch.GameObject, new Vector2(350, SwitchY + 2), new Vector2(160, 40), "ENDLESS", 28, Palette.Text);
        var themeButton = Ui.Button(scene, "ThemeButton", ui.Menu, new Vector2(52, 48), new Vector2(64, 64), Assets.Circle, Palette.Panel, () => { });
        Ui.Image(scene, "ThemeIcon", themeButton.GameObject, new Vector2(52, 48), new Vector2(34, 34), Assets.Star, Palette.Text);

        // ---- Components ----
        var levels = levelMode.AddComponent<Levels>();
        levels.LevelText = levelText;
        levels.NextLevelText = nextLevelText;
        levels.PassedLevelText = passedText;
        levels.PointsText = levelPoints;
        levels.LevelBar = lineBar;
        levels.NewLevel = newLevel;
        levels.startObj = startPoint;
        levels.PauseButton = pause.GameObject;
        // The landing's pocket step reads the bar that the level display fills.
        foreach (var hits in throwables) hits.LevelBar = lineBar;

        var endless = endlessMode.AddComponent<UnlimitedModeScript>();
        endless.PointsText = endlessPoints;
        endless.RecordPointsText = recordText;

        var theme = scene.CreateObject("Theme").AddComponent<RandomColor>();
        theme.mat = sceneryMaterial;
        theme.Menu = ui.Menu;
        theme.lineBar = lineBar;
        theme.CubeLevel = cube;
        theme.BackCubeLevel = backCube;
        theme.NextCubeLevel = nextCube;
        theme.NextBackCubeLevel = nextBackCube;

        // ---- Bindings ----
        // Pausing disarms the throw under a screen-wide cover; resuming arms it again a second later.
        pause.OnClick = () =>
        {
            swipe.TurnToFalse();
            pauseMenu.SetActive(true);
        };
        resume.OnClick = () =>
        {
            pauseMenu.SetActive(false);
            swipe.TurnToTrue();
        };
        // Back to the menu and on to the next level both start the scene afresh; the theme shows the menu.
        toMenu.OnClick = restart.RestartGame;
        next.OnClick = restart.RestartGame;
        themeButton.OnClick = theme.Randomize;

        bool endlessChosen = Store.GetInt(StoredKeys.EndlessModeChosen) != 0;
        void ShowMode()
        {
            levelMode.SetActive(!endlessChosen);
            endlessMode.SetActive(endlessChosen);
            knob.Transform.Position = new Vector3(endlessChosen ? 350 : 190, SwitchY, 0);
            levelsLabel.Color = endlessChosen ? Palette.Text : Palette.ButtonText;
            endlessLabel.Color = endlessChosen ? Palette.ButtonText : Palette.Text;
        }
        modeSwitch.OnClick = () =>
        {
            endlessChosen = !endlessChosen;
            Store.SetInt(StoredKeys.EndlessModeChosen, endlessChosen ? 1 : 0);
            ShowMode();
        };
        ShowMode();

        return new GameHud
        {
            LevelMode = levelMode, EndlessMode = endlessMode, Levels = levels, Endless = endless, Theme = theme,
            PauseButton = pause.GameObject, PauseMenu = pauseMenu, NewLevel = newLevel, StartPoint = startPoint,
        };
    }

    /// <summary>A level number on a rounded cube that stands on its darker shadow.</summary>
    private static (UiImage back, UiImage cube, UiText number) LevelCube(Scene scene, GameObject parent, string name, float x)
    {
        var back = Ui.Image(scene, "Back" + name + "Cube", parent, new Vector2(x, BarY + 8), new Vector2(68, 68), Cube, Palette.Panel);
        var cube = Ui.Image(scene, name + "Cube", parent, new Vector2(x, BarY), new Vector2(68, 68), Cube, Palette.Panel);
        var number = Ui.Text(scene, name + "Text", parent, new Vector2(x, BarY + 2), new Vector2(68, 56), "0", 36, Palette.Text);
        return (back, cube, number);
    }

    /// <summary>A number that changes while the object flies, on a soft pill so it reads over any sky.</summary>
    private static UiText PointsNumber(Scene scene, GameObject parent, string name, Vector2 center)
    {
        Ui.Image(scene, name + "Back", parent, center, new Vector2(210, 80), Assets.Pill, NumberBack);
        return Ui.Text(scene, name, parent, center + new Vector2(0, 2), new Vector2(200, 72), "0", 60, Palette.Text);
    }

    private static UiButton PillButton(Scene scene, GameObject parent, string name, Vector2 center, string label, Color color, Color textColor)
    {
        var button = Ui.Button(scene, name, parent, center, new Vector2(280, 84), Assets.Pill, color, () => { });
        Ui.Text(scene, name + "Label", button.GameObject, center + new Vector2(0, 2), new Vector2(280, 60), label, 36, textColor);
        return button;
    }
}

/// <summary>
/// The pause button takes presses only while the thrown object rests: a flight, a landing or a fall
/// never runs on under the pause menu.
/// </summary>
internal sealed class PauseOnlyAtRest : Component
{
    private UiButton button = null!;
    private UiImage image = null!;

    protected override void Start()
    {
        button = GetComponent<UiButton>()!;
        image = GetComponent<UiImage>()!;
        Update();
    }

    protected override void Update()
    {
        bool atRest = BallPurchaseManager.rbBall_m is not { IsKinematic: false } && !SwipeScriptImitation.isSwiped;
        if (button.Interactable == atRest) return;
        button.Interactable = atRest;
        image.Color = image.Color.WithAlpha(atRest ? Palette.Panel.A : Palette.Panel.A * 0.4f);
    }
}

/// <summary>
/// Keeps part of a panel hidden in the frame the panel opens and shows it from the next frame on.
/// </summary>
internal sealed class ShowFromNextFrame : Component
{
    public GameObject Content = null!;
    private bool pending;

    protected override void OnEnable()
    {
        Content.SetActive(false);
        pending = true;
    }

    protected override void Update()
    {
        if (!pending) return;
        pending = false;
        Content.SetActive(true);
    }
}
