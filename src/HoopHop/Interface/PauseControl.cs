using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;
using HoopHop.Throwing;

namespace HoopHop.Interface;

/// <summary>
/// Pausing and resuming a run, by the pause button, P, the pad's Start or the window going away, at
/// any moment of the run: at rest, mid-drag, in flight or in a landing. While the pause menu shows,
/// game time stands still (no physics, no timed steps), so a flight freezes where it is and after
/// RESUME goes on exactly as it would have, and the throw is as armed as it was before the pause
/// (an arming still on its way comes when it would have). While the window is away (unfocused or
/// minimised) game time stands still whatever is on screen: the continue ring keeps its place; a
/// run on the HUD is paused and the pause menu shows on return. R after a fall declines the
/// continue, as "No thanks" does.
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
    // Whether the throw was armed when the pause came; the held time keeps an arming on its way waiting.
    private bool armedAtPause;

    protected override void Start()
    {
        wasAway = false;
        armedAtPause = false;
        HoldTime();
    }

    /// <summary>Stops game time and disarms the throw for as long as the pause menu shows, so nothing under it throws.</summary>
    public void Pause()
    {
        if (PauseMenu.ActiveSelf) return;
        armedAtPause = SwipeScriptImitation.isReady;
        Swipe.TurnToFalse();
        PauseMenu.SetActive(true);
        HoldTime();
    }

    /// <summary>Closes the pause menu: time goes on from where it stood and the throw is armed as it was.</summary>
    public void Resume()
    {
        if (!PauseMenu.ActiveSelf) return;
        PauseMenu.SetActive(false);
        HoldTime();
        SwipeScriptImitation.isReady = armedAtPause;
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
