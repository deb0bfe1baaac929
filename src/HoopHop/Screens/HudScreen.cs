using System.Numerics;
using HoopHop.Art;
using HoopHop.Interface;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;
namespace HoopHop.Screens;

/// <summary>
/// The in-game HUD: the coins, the swipe tutorial, the pause button, and the displays of the two
/// modes (the level bar between two level cubes with the points, or the score with the best score).
/// </summary>
internal sealed class HudScreen
{
    public const float BarY = 100f;

    public required GameObject Root { get; init; }
    public required UiText Coins { get; init; }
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
        var coins = Ui.CoinCounter(scene, inGame, "CoinsInGame", Palette.HudBack);

        var tutorial = Ui.Group(scene, "SwipeTutorial", inGame);
        var hand = Ui.Image(scene, "Hand", tutorial, new Vector2(270, 742), new Vector2(84, 100), Icons.Hand, Palette.Text);
        var hint = hand.GameObject.AddComponent<Animator>();
        hint.Kind = AnimationKind.SwipeHint;
        hint.Amplitude = 70f;
        hint.Period = 1.6f;
        Ui.Image(scene, "TutorialBack", tutorial, new Vector2(270, 850), new Vector2(420, 48), Icons.Pill, Palette.HudBack);
        Ui.Text(scene, "TutorialText", tutorial, new Vector2(270, 852), new Vector2(400, 40), "drag to aim, let go to throw", 28, Palette.Text);

        // Level mode: the bar between the current and the next level, and the points.
        var levelMode = Ui.Group(scene, "LevelModeHud", inGame);
        Ui.Image(scene, "LevelBarBack", levelMode, new Vector2(270, BarY), new Vector2(240, 24), Icons.Bar, Palette.HudBack);
        var lineBar = Ui.Image(scene, "LevelBar", levelMode, new Vector2(270, BarY), new Vector2(240, 24), Icons.Bar, Palette.Button);
        lineBar.FillMethod = FillMethod.Horizontal;
        lineBar.FillAmount = 0f;
        var (backCube, cube, levelText) = LevelCubeAt(scene, levelMode, "Level", 104f);
        var (nextBackCube, nextCube, nextLevelText) = LevelCubeAt(scene, levelMode, "NextLevel", 436f);
        var levelPoints = PointsNumber(scene, levelMode, "PointsText", new Vector2(270, 186));

        // Endless mode: the score and the best score.
        var endlessMode = Ui.Group(scene, "EndlessModeHud", inGame);
        var endlessPoints = PointsNumber(scene, endlessMode, "EndlessPointsText", new Vector2(270, 118));
        Ui.Image(scene, "RecordBack", endlessMode, new Vector2(270, 190), new Vector2(220, 44), Icons.Pill, Palette.HudBack);
        Ui.Image(scene, "RecordIcon", endlessMode, new Vector2(188, 190), new Vector2(30, 30), Icons.Star, Palette.Coin);
        Ui.Text(scene, "RecordLabel", endlessMode, new Vector2(238, 192), new Vector2(60, 30), "BEST", 22, Palette.Text);
        var recordText = Ui.Text(scene, "RecordPointsText", endlessMode, new Vector2(328, 190), new Vector2(96, 40), "0", 30,
            Palette.Text, TextAlign.Left);

        // The pause button, shared by both modes.
        var pause = Ui.Button(scene, "PauseButton", inGame, new Vector2(52, 48), new Vector2(64, 64), Icons.Circle, Palette.HudBack, () => { });
        Ui.Image(scene, "PauseIcon", pause.GameObject, new Vector2(52, 48), new Vector2(30, 30), Icons.Pause, Palette.Text);
        pause.GameObject.AddComponent<PauseOnlyAtRest>();
        Ui.SetBack(inGame, pause);

        return new HudScreen
        {
            Root = inGame,
            Coins = coins,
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

    /// <summary>A level number on a rounded cube that stands on its darker shadow.</summary>
    private static (UiImage back, UiImage cube, UiText number) LevelCubeAt(Scene scene, GameObject parent, string name, float x)
    {
        var back = Ui.Image(scene, "Back" + name + "Cube", parent, new Vector2(x, BarY + 7), new Vector2(62, 62), Icons.Cube, Palette.Panel);
        var cube = Ui.Image(scene, name + "Cube", parent, new Vector2(x, BarY), new Vector2(62, 62), Icons.Cube, Palette.Panel);
        var number = Ui.Text(scene, name + "Text", parent, new Vector2(x, BarY + 2), new Vector2(62, 52), "0", 34, Palette.Text);
        // The theme colours the cube; its number stays readable on any of them.
        var readable = number.GameObject.AddComponent<ReadableText>();
        readable.Text = number;
        readable.Backing = cube;
        return (back, cube, number);
    }

    /// <summary>A number that changes while the object flies, on a soft pill so it reads over any sky.</summary>
    private static UiText PointsNumber(Scene scene, GameObject parent, string name, Vector2 center)
    {
        Ui.Image(scene, name + "Back", parent, center, new Vector2(190, 60), Icons.Pill, Palette.HudBack);
        return Ui.Text(scene, name, parent, center + new Vector2(0, 2), new Vector2(180, 56), "0", 48, Palette.Text);
    }
}
