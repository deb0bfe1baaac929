using HoopHop.Attract;
using HoopHop.Baskets;
using HoopHop.Interface;
using HoopHop.Services;
using HoopHop.Throwing;

namespace HoopHop.Screens;

/// <summary>
/// Which screen shows: every button that leaves a screen for another calls one of these. The menu
/// opens the run, the shop, the stats, the settings and the quit question, each of which goes back
/// to it; the HUD pauses; the pause menu resumes or goes back to the menu, and NEXT goes on to the
/// next level, both by starting the scene afresh; a press on the game playing itself wakes it.
/// </summary>
internal sealed class ScreenFlow
{
    public required MenuScreen Menu { get; init; }
    public required HudScreen Hud { get; init; }
    public required ShopScreen Shop { get; init; }
    public required StatsScreen Stats { get; init; }
    public required SettingsScreen Settings { get; init; }
    public required QuitScreen Quit { get; init; }
    public required SwipeScriptImitation Swipe { get; init; }
    public required HitIntoTheBasket Restart { get; init; }
    public required CameraFollow Camera { get; init; }
    public required PauseControl Pausing { get; init; }
    public required InterstitialPacer Interstitials { get; init; }
    public required AttractMode Attract { get; init; }

    /// <summary>PLAY: the HUD in the menu's place, the throw armed a second later.</summary>
    public void Play()
    {
        Swipe.TurnToTrue();
        Menu.Root.SetActive(false);
        Hud.Root.SetActive(true);
    }

    /// <summary>The shop always opens on its balls.</summary>
    public void OpenShop()
    {
        Menu.Root.SetActive(false);
        Shop.ShowTab(ballsShown: true);
        Shop.Root.SetActive(true);
    }

    /// <summary>Leaving the shop puts the chosen object in front of the live basket and has the camera follow it.</summary>
    public void CloseShop()
    {
        Shop.Root.SetActive(false);
        Menu.Root.SetActive(true);
        Camera.GetTexture();
    }

    /// <summary>The stats show the record as it is when they open.</summary>
    public void OpenStats()
    {
        Stats.Refresh();
        Menu.Root.SetActive(false);
        Stats.Root.SetActive(true);
    }

    public void CloseStats()
    {
        Stats.Root.SetActive(false);
        Menu.Root.SetActive(true);
    }

    /// <summary>The settings show the choices as they are when they open.</summary>
    public void OpenSettings()
    {
        Settings.Refresh();
        Menu.Root.SetActive(false);
        Settings.Root.SetActive(true);
    }

    public void CloseSettings()
    {
        Settings.Root.SetActive(false);
        Menu.Root.SetActive(true);
    }

    /// <summary>Going back from the main menu asks whether to quit.</summary>
    public void AskToQuit() => Quit.Root.SetActive(true);

    public void CancelQuit() => Quit.Root.SetActive(false);

    /// <summary>Quit ends the game as closing the window does.</summary>
    public void QuitGame() => Quit.Root.Scene.Window.RequestQuit();

    public void Pause() => Pausing.Pause();

    public void Resume() => Pausing.Resume();

    /// <summary>MENU on the pause menu: the scene starts afresh with the throw disarmed, and the theme shows the menu.</summary>
    public void BackToMenu() => RestartDisarmed();

    /// <summary>
    /// NEXT may show the interstitial first (at most once every few minutes of play, never on the
    /// first NEXT); the scene starts afresh under it at once, so the fresh menu waits behind the
    /// advertisement and the restart never hangs on one closing.
    /// </summary>
    public void Next()
    {
        Interstitials.OnNext();
        RestartDisarmed();
    }

    /// <summary>Onto the daily course or off it: the course is laid as the scene is built, so the scene starts afresh on the menu.</summary>
    public void ChangeCourse() => RestartDisarmed();

    /// <summary>A press on the game playing itself: back to the menu, the player's state as it was.</summary>
    public void Wake() => Attract.Stop();

    private void RestartDisarmed()
    {
        Swipe.StopTimedSteps();
        Swipe.TurnToFalse();
        Restart.RestartGame();
    }
}
