using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;
using HoopHop.Shop;
using HoopHop.Throwing;

namespace HoopHop.Interface;

/// <summary>
/// Pausing and resuming a run, by the pause button, P, the pad's Start or the window going away.
/// While the pause menu shows, game time stands still, so a run paused mid-flight flies on only
/// after RESUME. While the window is away (unfocused or minimised) game time stands still whatever
/// is on screen: the continue ring keeps its place; a run on the HUD is paused and the pause menu
/// shows on return. R after a fall declines the continue, as "No thanks" does.
/// </summary>
public sealed class PauseControl : Component
{
    // The holds outlive a scene reload, so they are keyed by the game, not by this component.
    private static readonly object PauseMenuHold = new();
    private static readonly object WindowAwayHold = new();

    public GameObject PauseMenu { get; set; } = null!;
    public GameObject ContinueMenu { get; set; } = null!;
    public UiButton PauseButton { get; set; } = null!;
    public UiButton NoThanksButton { get; set; } = null!;
    public SwipeScriptImitation Swipe { get; set; } = null!;

    private bool wasAway;

    protected override void Start()
    {
        wasAway = false;
        HoldTime();
    }

    /// <summary>Disarms the throw at once and drops an arming still on its way, so nothing arms it under the pause menu.</summary>
    public void Pause()
    {
        Swipe.StopTimedSteps();
        Swipe.TurnToFalse();
        PauseMenu.SetActive(true);
        HoldTime();
    }

    /// <summary>Closes the pause menu; a throw at rest is armed again a second later, one in flight lands first.</summary>
    public void Resume()
    {
        PauseMenu.SetActive(false);
        HoldTime();
        bool atRest = BallPurchaseManager.rbBall_m is { IsKinematic: true } && !SwipeScriptImitation.isSwiped;
        if (atRest) Swipe.TurnToTrue();
    }

    protected override void Update()
    {
        bool away = Scene.Window.Away;
        if (away && !wasAway && RunOnScreen) Pause();
        wasAway = away;

        var keys = Scene.Keys;
        if (keys.WasPressed(GameBindings.Pause) || Scene.Gamepad.WasPressed(GameBindings.PadPause))
        {
            if (PauseMenu.ActiveSelf) Resume();
            else if (RunOnScreen) PauseButton.Press();
        }
        if (keys.WasPressed(GameBindings.SkipContinue) && ContinueMenu.ActiveInHierarchy && !PauseMenu.ActiveSelf) NoThanksButton.Press();
        HoldTime();
    }

    // The pause button shows only while a run is on the HUD: not on the menu, after a fall, or over a passed level.
    private bool RunOnScreen => PauseButton.GameObject.ActiveInHierarchy && !PauseMenu.ActiveSelf;

    private void HoldTime()
    {
        var time = Scene.Time;
        if (PauseMenu.ActiveSelf) time.Hold(PauseMenuHold);
        else time.Release(PauseMenuHold);
        if (Scene.Window.Away) time.Hold(WindowAwayHold);
        else time.Release(WindowAwayHold);
    }
}
