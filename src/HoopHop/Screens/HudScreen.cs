using System.Numerics;
using HoopHop.Art;
using HoopHop.Interface;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;
namespace HoopHop.Screens;

/// <summary>
/// The in-game HUD, anchored to the window: the pause button in the top left corner, the coins in
/// the top right, the displays of the two modes at the top centre (the level bar between two level
/// cubes with the points, or the score with the best score) and the swipe tutorial at the bottom.
/// The top row gives way to what the player aims at under it; the pause button pauses the run.
/// </summary>
internal sealed class HudScreen
{
    // The top row ends 190 units down: the live basket's crystal stands below it (from about 200 down).
    public const float BarY = 104f;
    public const float RecordY = 160f;
    private const float CubeSize = 56f;

    public required GameObject Root { get; init; }
    /// <summary>The HUD's groups along the top edge, which give way to what the player aims at under them.</summary>
    public required GameObject[] TopRow { get; init; }
    public required UiText Coins { get; init; }
    /// <summary>The coin beside <see cref="Coins"/>, which pops when a crystal pays.</summary>
    public required UiImage CoinsIcon { get; init; }
    public required GameObject SwipeTutorial { get; init; }
    public required UiButton PauseButton { get; init; }

    public required GameObject LevelDisplay { get; init; }
    public required UiImage LevelBar { get; init; }
    public required UiImage LevelCube { get; init; }
    public required UiImage BackLevelCube { get; init; }
    public required UiImage NextLevelCube { get; init; }
    public required UiImage NextBackLevelCube { get; init; }
    public required UiText LevelText { get; init; }
    public required UiText NextLevelText { get; init; }
    public required UiText LevelPoints { get; init; }

    public required GameObject EndlessDisplay { get; init; }
    public required UiText EndlessPoints { get; init; }
    public required UiText RecordPoints { get; init; }

    public static HudScreen Build(Scene scene)
    {
        var inGame = Ui.Screen(scene, "InGame", Layers.Hud, blocksInput: false, active: false);
        var top = Ui.Anchored(scene, "HudTop", inGame, UiAnchor.Top);
        var topRight = Ui.Anchored(scene, "HudTopRight", inGame, UiAnchor.TopRight);
        var bottom = Ui.Anchored(scene, "HudBottom", inGame, UiAnchor.Bottom);
        var coins = Ui.CoinCounter(scene, topRight, "CoinsInGame", Palette.HudBack, out var coinsIcon);

        var tutorial = Ui.Group(scene, "SwipeTutorial", bottom);
        // The hand moves on a dark disc of its own, so it shows over any floor.
        var handGroup = Ui.Group(scene, "HandHint", tutorial);
        Ui.Image(scene, "HandBack", handGroup, new Vector2(270, 742), new Vector2(112, 112), Icons.Circle, Palette.HudBack);
        Ui.Image(scene, "Hand", handGroup, new Vector2(270, 742), new Vector2(72, 86), Icons.Hand, Palette.Text);
        var hint = handGroup.AddComponent<Animator>();
        hint.Kind = AnimationKind.SwipeHint;
        hint.Amplitude = 70f;
        hint.Period = 1.6f;
        Ui.Image(scene, "TutorialBack", tutorial, new Vector2(270, 850), new Vector2(420, 48), Icons.Pill, Palette.HudBack);
        Ui.Text(scene, "TutorialText", tutorial, new Vector2(270, 852), new Vector2(400, 40), "drag to aim, let go to throw", 28, Palette.Text);

        // Level mode: the bar between the current and the next level, and the points.
        var levelMode = Ui.Group(scene, "LevelModeHud", top);
        // Between the pause button and the coins, clear of both in the narrowest window.
        var barBack = Ui.Image(scene, "LevelBarBack", levelMode, new Vector2(270, BarY), new Vector2(180, 24), Icons.Bar, Palette.HudBack);
        var lineBar = Ui.Image(scene, "LevelBar", levelMode, new Vector2(270, BarY), new Vector2(180, 24), Icons.Bar, Palette.Button);
        // The theme colours the bar; its track turns dark or light so the bar shows on it.
        var track = barBack.GameObject.AddComponent<ReadableBacking>();
        (track.Shape, track.Backing, track.Dark, track.Light) = (lineBar, barBack, Palette.HudBack, Palette.LightBack);
        lineBar.FillMethod = FillMethod.Horizontal;
        lineBar.FillAmount = 0f;
        var (backCube, cube, levelText) = LevelCubeAt(scene, levelMode, "Level", 140f);
        var (nextBackCube, nextCube, nextLevelText) = LevelCubeAt(scene, levelMode, "NextLevel", 400f);
        var levelPoints = PointsNumber(scene, levelMode, "PointsText", new Vector2(270, 166));

        // Endless mode: the score and the best score.
        var endlessMode = Ui.Group(scene, "EndlessModeHud", top);
        var endlessPoints = PointsNumber(scene, endlessMode, "EndlessPointsText", new Vector2(270, 104));
        Ui.Image(scene, "RecordBack", endlessMode, new Vector2(270, RecordY), new Vector2(220, 44), Icons.Pill, Palette.HudBack);
        Ui.Image(scene, "RecordIcon", endlessMode, new Vector2(188, RecordY), new Vector2(30, 30), Icons.Star, Palette.Coin);
        Ui.Text(scene, "RecordLabel", endlessMode, new Vector2(238, RecordY + 2), new Vector2(60, 30), "BEST", 22, Palette.Text);
        var recordText = Ui.ShrinkToFit(Ui.Text(scene, "RecordPointsText", endlessMode, new Vector2(328, RecordY), new Vector2(96, 40), "0", 30,
            Palette.Text, TextAlign.Left));

        // The pause button, shared by both modes.
        var topLeft = Ui.Anchored(scene, "HudTopLeft", inGame, UiAnchor.TopLeft);
        var pause = Ui.Button(scene, "PauseButton", topLeft, new Vector2(52, 48), new Vector2(64, 64), Icons.Circle, Palette.HudBack);
        Ui.Image(scene, "PauseIcon", pause.GameObject, new Vector2(52, 48), new Vector2(30, 30), Icons.Pause, Palette.Text);
        Ui.SetBack(inGame, pause);

        return new HudScreen
        {
            Root = inGame,
            TopRow = [topLeft, top, topRight],
            Coins = coins,
            CoinsIcon = coinsIcon,
            SwipeTutorial = tutorial,
            PauseButton = pause,
            LevelDisplay = levelMode,
            LevelBar = lineBar,
            LevelCube = cube,
            BackLevelCube = backCube,
            NextLevelCube = nextCube,
            NextBackLevelCube = nextBackCube,
            LevelText = levelText,
            NextLevelText = nextLevelText,
            LevelPoints = levelPoints,
            EndlessDisplay = endlessMode,
            EndlessPoints = endlessPoints,
            RecordPoints = recordText,
        };
    }

    /// <summary>While the aiming <paramref name="marker"/> or the live basket lies under a group of the top row, the group fades.</summary>
    public void GiveWayTo(GameObject marker)
    {
        foreach (var group in TopRow)
        {
            var giveWay = group.AddComponent<HudGivesWay>();
            giveWay.Fade = group.AddComponent<UiFade>();
            giveWay.Marker = marker;
        }
    }

    public void Bind(ScreenFlow flow) => PauseButton.OnClick = flow.Pause;

    /// <summary>A level number on a rounded cube that stands on its darker shadow.</summary>
    private static (UiImage back, UiImage cube, UiText number) LevelCubeAt(Scene scene, GameObject parent, string name, float x)
    {
        var size = new Vector2(CubeSize, CubeSize);
        var back = Ui.Image(scene, "Back" + name + "Cube", parent, new Vector2(x, BarY + 6), size, Icons.Cube, Palette.Panel);
        var cube = Ui.Image(scene, name + "Cube", parent, new Vector2(x, BarY), size, Icons.Cube, Palette.Panel);
        var number = Ui.ShrinkToFit(Ui.Text(scene, name + "Text", parent, new Vector2(x, BarY + 2), new Vector2(CubeSize - 4, 48), "0", 32, Palette.Text));
        // The theme colours the cube; its number stays readable on any of them.
        var readable = number.GameObject.AddComponent<ReadableText>();
        readable.Text = number;
        readable.Backing = cube;
        return (back, cube, number);
    }

    /// <summary>A number that changes while the object flies, on a soft pill so it reads over any sky.</summary>
    private static UiText PointsNumber(Scene scene, GameObject parent, string name, Vector2 center)
    {
        Ui.Image(scene, name + "Back", parent, center, new Vector2(180, 52), Icons.Pill, Palette.HudBack);
        return Ui.ShrinkToFit(Ui.Text(scene, name, parent, center + new Vector2(0, 2), new Vector2(160, 48), "0", 42, Palette.Text));
    }
}
