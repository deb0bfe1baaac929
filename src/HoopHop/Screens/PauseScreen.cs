using System.Numerics;
using HoopHop.Art;
using HoopHop.Interface;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;
using HoopHop.Throwing;
namespace HoopHop.Screens;

/// <summary>
/// The pause menu: it covers the screen and keeps every press away from the throw. Its
/// "PauseControl" pauses and resumes the run (by the HUD's pause button, P, a pad's Start or the
/// window going away) and holds game time while it shows.
/// </summary>
internal sealed class PauseScreen
{
    public required GameObject Root { get; init; }
    public required UiButton ResumeButton { get; init; }
    public required UiButton MenuButton { get; init; }

    public static PauseScreen Build(Scene scene)
    {
        var pause = Ui.Screen(scene, "PauseMenu", Layers.Pause, blocksInput: true, active: false);
        Ui.Backdrop(scene, "PauseShade", pause, Icons.Shade, Palette.Overlay);
        Ui.ShadedText(scene, "PauseTitle", pause, new Vector2(270, 300), new Vector2(500, 80), "PAUSED", 72, Palette.Text);
        var resume = Ui.PillButton(scene, pause, "ResumeButton", new Vector2(270, 520), "RESUME", Palette.Button, Palette.ButtonText);
        var toMenu = Ui.PillButton(scene, pause, "MenuButton", new Vector2(270, 630), "MENU", Palette.Panel, Palette.Text);
        // Going back while paused acts as RESUME, so it returns to the throw and does not leave
        // for the menu.
        Ui.SetBack(pause, resume);
        return new PauseScreen { Root = pause, ResumeButton = resume, MenuButton = toMenu };
    }

    /// <summary>The component that pauses: made once the HUD, the continue menu and the throw's input are there.</summary>
    public PauseControl BuildControl(Scene scene, HudScreen hud, ContinueScreen continueMenu, SwipeScriptImitation swipe)
    {
        var pausing = scene.CreateObject("PauseControl").AddComponent<PauseControl>();
        pausing.PauseMenu = Root;
        pausing.ContinueMenu = continueMenu.Root;
        pausing.PauseButton = hud.PauseButton;
        pausing.NoThanksButton = continueMenu.NoThanksButton;
        pausing.Swipe = swipe;
        return pausing;
    }

    public void Bind(ScreenFlow flow)
    {
        ResumeButton.OnClick = flow.Resume;
        MenuButton.OnClick = flow.BackToMenu;
    }
}
