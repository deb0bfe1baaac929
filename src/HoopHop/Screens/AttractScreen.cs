using System.Numerics;
using HoopHop.Art;
using HoopHop.Attract;
using HoopHop.Baskets;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;
using HoopHop.Throwing;
namespace HoopHop.Screens;

/// <summary>
/// What stands over the game while it plays itself: the menu steps aside for the title and a pulsing
/// "TAP TO PLAY" at the top, clear of the course and of the combo pop-up low on the screen. A press
/// anywhere wakes it. Its "AttractMode" starts the game playing itself after a while alone on the menu.
/// </summary>
internal sealed class AttractScreen
{
    public required GameObject Root { get; init; }
    public required UiButton Wake { get; init; }

    /// <summary>The component that plays: made once the menu, the displays and the throw are there.</summary>
    public AttractMode BuildPlayer(Scene scene, MenuScreen menu, ContinueScreen continueMenu, GameObject[] displays,
        SwipeScriptImitation swipe, HitIntoTheBasket run, AttractState state)
    {
        var attract = scene.CreateObject("AttractMode").AddComponent<AttractMode>();
        attract.Menu = menu.Root;
        attract.Hint = Root;
        attract.ContinueMenu = continueMenu.Root;
        attract.Displays = displays;
        attract.Target = swipe.target;
        attract.Swipe = swipe;
        attract.Restart = run;
        attract.State = state;
        return attract;
    }

    public void Bind(ScreenFlow flow) => Wake.OnClick = flow.Wake;

    public static AttractScreen Build(Scene scene)
    {
        var root = Ui.Screen(scene, "AttractHint", Layers.Attract, blocksInput: true, active: false);
        var wakeObj = scene.CreateObject("AttractWake", root);
        wakeObj.Transform.Position = new Vector3(Ui.Middle, 0);
        var wake = wakeObj.AddComponent<UiButton>();
        wake.Size = Ui.Whole;
        // A press anywhere in the window wakes the game, and the hint stays at the top edge.
        wakeObj.AddComponent<UiAnchor>().Fill = true;
        var top = Ui.Anchored(scene, "AttractTop", root, UiAnchor.Top);
        Ui.Image(scene, "AttractTitleBack", top, new Vector2(270, 95), new Vector2(330, 78), Icons.Panel, Palette.HudBack);
        Ui.ShadedText(scene, "AttractTitle", top, new Vector2(270, 95), new Vector2(400, 70), "HOOP HOP", 56, Palette.Text);
        var pill = Ui.Image(scene, "AttractHintBack", top, new Vector2(270, 170), new Vector2(280, 62), Icons.Pill, Palette.HudBack);
        Ui.Text(scene, "AttractHintText", pill.GameObject, new Vector2(270, 172), new Vector2(260, 46), "TAP TO PLAY", 30, Palette.Text);
        var pulse = pill.GameObject.AddComponent<Animator>();
        pulse.Kind = AnimationKind.Pulse;
        pulse.Amplitude = 0.06f;
        pulse.Period = 1.4f;
        return new AttractScreen { Root = root, Wake = wake };
    }
}
