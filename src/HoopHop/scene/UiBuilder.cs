/*
 * Creates the whole UI tree in one call and returns the objects that other code shows, hides or
 * updates. Build makes one group per screen under a single canvas; the in-game, combo and continue
 * groups start hidden, so the menu is what shows first. Elements are placed in canvas coordinates,
 * and the combo group is then moved to its own middle once its children exist. Nothing is kept
 * here, so a second call builds a second tree.
 */
using System.Numerics;
using HoopHop.Platform;

namespace HoopHop.Scenes;

/// <summary>The UI objects other parts of the scene are wired to.</summary>
internal sealed class GameUi
{
    public required GameObject Canvas { get; init; }
    public required GameObject Menu { get; init; }
    public required UiButton PlayButton { get; init; }
    public required UiText CoinsInMenu { get; init; }
    public required GameObject InGame { get; init; }
    public required UiImage LevelBar { get; init; }
    public required UiText CoinsInGame { get; init; }
    public required GameObject SwipeTutorial { get; init; }
    public required GameObject ComboLevel { get; init; }
    public required UiText ComboText { get; init; }
    public required GameObject ContinueMenu { get; init; }
    public required UiImage CircleBar { get; init; }
    public required UiButton NoThanksButton { get; init; }
    public required GameObject VideoScreen { get; init; }
}

/// <summary>Lays out the menu, the in-game UI, the combo pop-up and the continue menu.</summary>
internal static class UiBuilder
{
    public static GameUi Build(Scene scene)
    {
        var canvas = Ui.Group(scene, "Canvas", null);

        var menu = Ui.Group(scene, "Menu", canvas);
        Ui.ShadedText(scene, "Title", menu, new Vector2(270, 230), new Vector2(500, 110), "HOOP HOP", 92, Palette.Text);
        Ui.ShadedText(scene, "Tagline", menu, new Vector2(270, 300), new Vector2(500, 40), "throw it in the next hoop", 28, Palette.Text);
        // Pressing does nothing until OnClick is set on the button, which is why GameUi hands it
        // out.
        var play = Ui.Button(scene, "PlayButton", menu, new Vector2(270, 620), new Vector2(180, 180), Assets.Circle, Palette.Button, () => { });
        Ui.Image(scene, "PlayIcon", play.GameObject, new Vector2(278, 620), new Vector2(80, 80), Assets.Play, Palette.ButtonText);
        // The animator sits on the button's own object, so the icon, its child, pulses along,
        // while PlayLabel, placed under the menu, keeps its size.
        var pulse = play.GameObject.AddComponent<Animator>();
        pulse.Kind = AnimationKind.Pulse;
        pulse.Amplitude = 0.05f;
        pulse.Period = 1.2f;
        Ui.ShadedText(scene, "PlayLabel", menu, new Vector2(270, 740), new Vector2(300, 40), "PLAY", 34, Palette.Text);
        var menuCoins = CoinCounter(scene, menu, "CoinsInMenu");

        var inGame = Ui.Group(scene, "InGame", canvas, active: false);
        var levelBar = Ui.Image(scene, "LevelBar", inGame, new Vector2(270, 90), new Vector2(300, 22), Assets.Bar, Palette.Button);
        levelBar.FillMethod = FillMethod.Horizontal;
        levelBar.FillAmount = 0f;
        var gameCoins = CoinCounter(scene, inGame, "CoinsInGame");

        var tutorial = Ui.Group(scene, "SwipeTutorial", inGame);
        var hand = Ui.Image(scene, "Hand", tutorial, new Vector2(270, 760), new Vector2(90, 110), Assets.Hand, Palette.Text);
        var hint = hand.GameObject.AddComponent<Animator>();
        hint.Kind = AnimationKind.SwipeHint;
        hint.Amplitude = 70f;
        hint.Period = 1.6f;
        Ui.ShadedText(scene, "TutorialText", tutorial, new Vector2(270, 860), new Vector2(520, 40), "drag to aim, let go to throw", 30, Palette.Text);

        // A sibling of InGame, not its child, so the two are shown and hidden separately.
        var combo = Ui.Group(scene, "ComboLevel", canvas, active: false);
        Ui.Image(scene, "ComboStar", combo, new Vector2(270, 300), new Vector2(150, 150), Assets.Star, Palette.Button);
        var comboText = Ui.Text(scene, "ComboText", combo, new Vector2(270, 306), new Vector2(150, 70), "1", 52, Palette.ButtonText);
        Ui.ShadedText(scene, "ComboLabel", combo, new Vector2(270, 400), new Vector2(300, 40), "COMBO", 30, Palette.Text);
        var pop = combo.AddComponent<Animator>();
        pop.Kind = AnimationKind.PopIn;
        pop.Amplitude = 0.25f;
        pop.Period = 0.18f;
        // The pop-in scales about the group's origin, so the origin is put at the middle of the
        // pop-up; left at (0, 0), it would grow out of the canvas corner.
        combo.Transform.Position = new Vector3(270, 330, 0);
        // Moving the group carried its children along, and this takes the shift back. ComboStar,
        // laid out at (270, 300), went to (540, 630) and returns with a local position of (0,
        // -30). The texts inside ComboLabel need no step of their own, as their holder is shifted.
        foreach (var child in combo.Transform.Children) child.LocalPosition -= new Vector3(270, 330, 0);

        var continueMenu = Ui.Group(scene, "ContinueMenu", canvas, active: false);
        // Covers the full 540 x 960 canvas and is made first, so that the other elements lie over
        // it.
        Ui.Image(scene, "ContinueShade", continueMenu, new Vector2(270, 480), new Vector2(540, 960), null, Palette.Overlay);
        Ui.ShadedText(scene, "ContinueTitle", continueMenu, new Vector2(270, 250), new Vector2(500, 70), "CONTINUE?", 64, Palette.Text);
        Ui.Image(scene, "CircleBack", continueMenu, new Vector2(270, 470), new Vector2(260, 260), Assets.Ring, Palette.RingBack);
        // Has the same centre and size as CircleBack, so the back ring shows wherever the radial
        // fill is cut away.
        var circleBar = Ui.Image(scene, "CircleBar", continueMenu, new Vector2(270, 470), new Vector2(260, 260), Assets.Ring, Palette.Ring);
        circleBar.FillMethod = FillMethod.Radial360;
        Ui.Image(scene, "ContinueIcon", continueMenu, new Vector2(278, 470), new Vector2(90, 90), Assets.Play, Palette.Text);
        var noThanks = Ui.Button(scene, "NoThanksButton", continueMenu, new Vector2(270, 780), new Vector2(260, 70), Assets.Pill, Palette.Panel, () => { });
        Ui.Text(scene, "NoThanksText", noThanks.GameObject, new Vector2(270, 780), new Vector2(260, 70), "No thanks", 32, Palette.Text);

        var videoScreen = Ui.Group(scene, "VideoScreen", canvas);

        return new GameUi
        {
            Canvas = canvas, Menu = menu, PlayButton = play, CoinsInMenu = menuCoins, InGame = inGame,
            LevelBar = levelBar, CoinsInGame = gameCoins, SwipeTutorial = tutorial, ComboLevel = combo,
            ComboText = comboText, ContinueMenu = continueMenu, CircleBar = circleBar, NoThanksButton = noThanks,
            VideoScreen = videoScreen,
        };
    }

    /// <summary>
    /// Returns just the number, the part that changes. The back spans x 380 to 530, the icon 386 to
    /// 424, and the left-aligned number begins at 425, so longer numbers grow to the right and
    /// leave the icon clear.
    /// </summary>
    private static UiText CoinCounter(Scene scene, GameObject parent, string name)
    {
        Ui.Image(scene, name + "Back", parent, new Vector2(455, 48), new Vector2(150, 52), Assets.Pill, Palette.Panel);
        Ui.Image(scene, name + "Icon", parent, new Vector2(405, 48), new Vector2(38, 38), Assets.Coin, Palette.Coin);
        return Ui.Text(scene, name, parent, new Vector2(470, 48), new Vector2(90, 44), "0", 34, Palette.Text, TextAlign.Left);
    }
}
