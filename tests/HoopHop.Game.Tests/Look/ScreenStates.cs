using HoopHop.Platform.Input;
using HoopHop.Platform.Services;
using HoopHop.Platform.Storage;
using HoopHop.State;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;
using HoopHop.Testing;
using HoopHop.Tests.Progress;

namespace HoopHop.Tests.Look;

/// <summary>
/// Every screen of the game as a player meets it, reached headless: the menu, the HUD of both modes
/// with and without the combo pop-up, each panel and dialog, and the service overlays. Each state
/// names the screens that are on top in it.
/// </summary>
internal static class ScreenStates
{
    public sealed record State(string Name, bool Endless, Action<GameFixture> Reach, params string[] Screens)
    {
        public override string ToString() => Name;
    }

    public static readonly State[] All =
    [
        new("menu", false, _ => { }, "Menu"),
        new("menu, endless chosen", true, _ => { }, "Menu"),
        new("menu, daily course played for days", false, ChooseDailyWithARecord, "Menu"),
        new("hud, levels", false, g => g.Play(), "InGame"),
        new("hud, endless", true, g => g.Play(), "InGame"),
        new("hud, daily", false, g => { ChooseDailyWithARecord(g); g.Play(); }, "InGame"),
        new("hud with the combo", false, ShowCombo, "InGame", "ComboLevel"),
        new("hud with the combo, endless", true, ShowCombo, "InGame", "ComboLevel"),
        new("continue", false, g => { g.Play(); Open(g, "ContinueMenu"); }, "ContinueMenu"),
        new("continue, video loading", false, g => { g.Play(); Open(g, "ContinueMenu"); g.Object("ContinueLoading").SetActive(true); }, "ContinueMenu"),
        new("level passed", false, g => { g.Play(); Open(g, "NewLevel"); }, "NewLevel"),
        new("paused", false, g => { g.Play(); Open(g, "PauseMenu"); }, "PauseMenu"),
        new("shop, balls", false, g => g.Host.PressButton("ShopButton"), "Shop"),
        new("shop, trails", false, g => { g.Host.PressButton("ShopButton"); g.Host.PressButton("TrailsTab"); }, "Shop"),
        new("shop, a tile short of coins", false, g => { g.Host.PressButton("ShopButton"); g.Host.PressButton("AxeTile"); }, "Shop"),
        new("quit?", false, g => g.Host.PressKey(Key.Escape), "QuitDialog"),
        new("sound muted by M", false, g => g.Host.PressKey(Key.M), "Menu", "SoundNotice"),
        new("stats", false, g => g.Host.PressButton("StatsButton"), "Stats"),
        new("settings", false, g => g.Host.PressButton("SettingsButton"), "Settings"),
        new("playing itself", false, g => { g.Object("Menu").SetActive(false); Open(g, "AttractHint", "AttractMode"); }, "AttractHint"),
        new("leaderboard", false, g => { Open(g, "LeaderboardOverlay", "Overlays"); FillRows(g); }, "LeaderboardOverlay"),
        new("interstitial", false, g => Open(g, "Interstitial", "Overlays"), "Interstitial"),
        new("video for coins", false, g => Open(g, "RewardedVideo", "Overlays"), "RewardedVideo"),
        new("video to continue", false, g =>
        {
            Open(g, "RewardedVideo", "Overlays");
            g.Object("VideoEarnPurpose").SetActive(false);
            g.Object("VideoContinuePurpose").SetActive(true);
        }, "RewardedVideo"),
    ];

    /// <summary>A fresh game in the state, laid out for a window of this size.</summary>
    public static GameFixture Reach(State state, int width, int height)
    {
        var game = new GameFixture(seed: 5);
        game.Host.SetWindowSize(width, height);
        if (state.Endless) game.ChooseEndless();
        state.Reach(game);
        game.Host.Step();
        return game;
    }

    /// <summary>The screen an element belongs to: the nearest object up its hierarchy that is a screen.</summary>
    public static GameObject ScreenOf(UiElement element)
    {
        var t = element.Transform;
        while (t.GameObject.GetComponent<ScreenLayer>() is null && t.Parent is not null) t = t.Parent;
        return t.GameObject;
    }

    /// <summary>DAILY chosen, with a best today and a streak as long as the texts get.</summary>
    private static void ChooseDailyWithARecord(GameFixture game)
    {
        int today = PlatformServices.Daily.Today(DateTimeOffset.UtcNow).DayNumber;
        Store.SetFloat(StoredKeys.DailyBest, 9876.54f);
        Store.SetInt(StoredKeys.DailyBestDay, today);
        Store.SetInt(StoredKeys.DailyStreak, 365);
        Store.SetInt(StoredKeys.DailyLastDay, today);
        game.Host.Step();
        Assert.True(game.Host.PressButton("DailyButton"));
        game.Host.Step(2);
    }

    private static void Open(GameFixture game, string screen) => game.Object(screen).SetActive(true);

    /// <summary>Opens a screen that a service or the attract mode shows while it has it open, with that driver stood down.</summary>
    private static void Open(GameFixture game, string screen, string driver)
    {
        game.Object(driver).SetActive(false);
        Open(game, screen);
    }

    /// <summary>The combo pops up from the second landing on, long after the first drag put the swipe tutorial away.</summary>
    private static void ShowCombo(GameFixture game)
    {
        game.Play();
        game.Object("SwipeTutorial").SetActive(false);
        game.Object("ComboLevel").SetActive(true);
        game.Host.RunSeconds(0.5f);
    }

    /// <summary>The leaderboard's rows as a full board shows them, the longest names the board allows.</summary>
    private static void FillRows(GameFixture game)
    {
        for (int i = 0; i < 10; i++)
        {
            game.Object("LeaderboardRow" + i).SetActive(true);
            game.Object("LeaderboardRank" + i).GetComponent<UiText>()!.SetInt(i + 1);
            game.Object("LeaderboardName" + i).GetComponent<UiText>()!.Text = "player " + i;
            game.Object("LeaderboardBest" + i).GetComponent<UiText>()!.SetInt(1000 - i);
        }
    }
}
