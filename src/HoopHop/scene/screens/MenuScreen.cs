/*
 * Builds the main menu and later repaints its mode switch. Build lays everything out once and
 * hands over the buttons with empty actions, so what they do is decided by the code that holds the
 * MenuScreen. ShowMode changes just the look of the switch: it neither stores the mode nor starts
 * anything, so it has to be called whenever the mode changes.
 */
using System.Numerics;
using HoopHop.Platform;

namespace HoopHop.Scenes;

/// <summary>The main menu: title, the play button, the coins, the mode switch and the theme button.</summary>
internal sealed class MenuScreen
{
    /// <summary>
    /// Shared by Build and ShowMode, so that the knob slides along x and keeps its height.
    /// </summary>
    public const float SwitchY = 850f;

    public required GameObject Root { get; init; }
    public required UiButton PlayButton { get; init; }
    public required UiText Coins { get; init; }
    public required UiButton ModeSwitch { get; init; }
    public required UiImage ModeKnob { get; init; }
    public required UiText LevelsLabel { get; init; }
    public required UiText EndlessLabel { get; init; }
    public required UiButton ThemeButton { get; init; }

    public static MenuScreen Build(Scene scene)
    {
        var menu = Ui.Screen(scene, "Menu", Layers.Menu, blocksInput: true);
        Ui.ShadedText(scene, "Title", menu, new Vector2(270, 230), new Vector2(500, 110), "HOOP HOP", 92, Palette.Text);
        Ui.ShadedText(scene, "Tagline", menu, new Vector2(270, 300), new Vector2(500, 40), "throw it in the next hoop", 28, Palette.Text);
        var play = Ui.Button(scene, "PlayButton", menu, new Vector2(270, 620), new Vector2(180, 180), Icons.Circle, Palette.Button, () => { });
        Ui.Image(scene, "PlayIcon", play.GameObject, new Vector2(278, 620), new Vector2(80, 80), Icons.Play, Palette.ButtonText);
        var pulse = play.GameObject.AddComponent<Animator>();
        pulse.Kind = AnimationKind.Pulse;
        pulse.Amplitude = 0.05f;
        pulse.Period = 1.2f;
        Ui.ShadedText(scene, "PlayLabel", menu, new Vector2(270, 740), new Vector2(300, 40), "PLAY", 34, Palette.Text);
        var coins = Ui.CoinCounter(scene, menu, "CoinsInMenu", Palette.HudBack);

        var modeSwitch = Ui.Button(scene, "ModeSwitch", menu, new Vector2(270, SwitchY), new Vector2(340, 68), Icons.Pill, Palette.Panel, () => { });
        // Starts in the LEVELS place, which together with the label colours below matches
        // ShowMode(false). The switch spans x 100 to 440; the knob, 166 wide, covers 107 to 273
        // here and 267 to 433 when moved to 350.
        var knob = Ui.Image(scene, "ModeKnob", modeSwitch.GameObject, new Vector2(190, SwitchY), new Vector2(166, 58), Icons.Pill, Palette.Button);
        var levelsLabel = Ui.Text(scene, "LevelsLabel", modeSwitch.GameObject, new Vector2(190, SwitchY + 2), new Vector2(160, 40), "LEVELS", 28, Palette.ButtonText);
        var endlessLabel = Ui.Text(scene, "EndlessLabel", modeSwitch.GameObject, new Vector2(350, SwitchY + 2), new Vector2(160, 40), "ENDLESS", 28, Palette.Text);
        var themeButton = Ui.Button(scene, "ThemeButton", menu, new Vector2(52, 48), new Vector2(64, 64), Icons.Circle, Palette.Panel, () => { });
        Ui.Image(scene, "ThemeIcon", themeButton.GameObject, new Vector2(52, 48), new Vector2(34, 34), Icons.Star, Palette.Text);

        return new MenuScreen
        {
            Root = menu, PlayButton = play, Coins = coins, ModeSwitch = modeSwitch, ModeKnob = knob,
            LevelsLabel = levelsLabel, EndlessLabel = endlessLabel, ThemeButton = themeButton,
        };
    }

    /// <summary>Shows the chosen mode on the switch.</summary>
    public void ShowMode(bool endless)
    {
        // Position is in canvas coordinates although the knob is a child of the switch. 190 and
        // 350 are also the centres of the two labels, so they must change together.
        ModeKnob.Transform.Position = new Vector3(endless ? 350 : 190, SwitchY, 0);
        // The label under the knob takes the button text colour, the other one the plain text
        // colour.
        LevelsLabel.Color = endless ? Palette.Text : Palette.ButtonText;
        EndlessLabel.Color = endless ? Palette.ButtonText : Palette.Text;
    }
}
