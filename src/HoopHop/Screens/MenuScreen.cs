using System.Globalization;
using System.Numerics;
using HoopHop.Art;
using HoopHop.Daily;
using HoopHop.Platform.Core;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.Storage;
using HoopHop.Platform.UI;
using HoopHop.State;
using HoopHop.Progress;
using HoopHop.Services;

namespace HoopHop.Screens;

/// <summary>
/// The main menu: title, the play button with STATS on its left and SHOP on its right, the coins
/// with the "+5" video under them, the mode switch, the theme and settings buttons in the top left
/// corner, and a row of three between the title and the play button: the leaderboard, the maker's
/// social-network page and the maker's other game. Beside the LEVELS/ENDLESS switch stands DAILY,
/// the day's course, with today's best and the days in a row played over it. Everything stands on
/// a dark plate, so it reads over whatever the theme puts behind it (the course's baskets and
/// boards among it). Going back from it asks whether to quit.
/// </summary>
internal sealed class MenuScreen
{
    public const float SwitchY = 850f;
    /// <summary>The LEVELS/ENDLESS switch, left of centre to leave DAILY its place.</summary>
    public const float SwitchX = 190f;
    /// <summary>Where DAILY stands, right of the switch, and its plate of today's best and the streak above it.</summary>
    public const float DailyX = 441f, DailyInfoY = 774f;
    public const float ServiceRowY = 372f;

    public required GameObject Root { get; init; }
    /// <summary>The menu's top left corner, where its small round buttons sit.</summary>
    public required GameObject TopLeft { get; init; }
    public required UiButton PlayButton { get; init; }
    public required UiText Coins { get; init; }
    public required UiButton ModeSwitch { get; init; }
    public required UiImage ModeKnob { get; init; }
    public required UiText LevelsLabel { get; init; }
    public required UiText EndlessLabel { get; init; }
    public required UiButton DailyButton { get; init; }
    public required UiText DailyLabel { get; init; }
    public required UiText DailyBest { get; init; }
    public required UiText DailyStreak { get; init; }
    public required UiButton ThemeButton { get; init; }
    public required UiButton EarnButton { get; init; }
    public required UiButton LeaderboardButton { get; init; }
    public required UiButton FollowButton { get; init; }
    public required UiButton OtherGameButton { get; init; }
    public required UiButton ShopButton { get; init; }
    public required UiButton StatsButton { get; init; }
    public required UiButton SettingsButton { get; init; }

    public static MenuScreen Build(Scene scene)
    {
        var menu = Ui.Screen(scene, "Menu", Layers.Menu, blocksInput: true);
        menu.GetComponent<ScreenLayer>()!.WelcomesNotices = true;
        Ui.Image(scene, "TitleBack", menu, new Vector2(270, 248), new Vector2(500, 148), Icons.Panel, Palette.HudBack);
        // On their own dark plate the title and the tagline need no shadow (one it would hide, at the cost of drawing it).
        Ui.Text(scene, "Title", menu, new Vector2(270, 230), new Vector2(480, 100), "HOOP HOP", 92, Palette.Text);
        Ui.Text(scene, "Tagline", menu, new Vector2(270, 298), new Vector2(480, 32), "throw it in the next hoop", 28, Palette.Text);
        var play = Ui.Button(scene, "PlayButton", menu, new Vector2(270, 620), new Vector2(180, 180), Icons.Circle, Palette.Button);
        Ui.Image(scene, "PlayIcon", play.GameObject, new Vector2(278, 620), new Vector2(80, 80), Icons.Play, Palette.ButtonText);
        var pulse = play.GameObject.AddComponent<Animator>();
        pulse.Kind = AnimationKind.Pulse;
        pulse.Amplitude = 0.05f;
        pulse.Period = 1.2f;
        Ui.Label(scene, menu, "PlayLabel", new Vector2(270, 740), "PLAY", 34);
        // The corner groups come in the menu's order where their first element did, so the key focus
        // walks the menu as before.
        var topRight = Ui.Anchored(scene, "MenuTopRight", menu, UiAnchor.TopRight);
        var coins = Ui.CoinCounter(scene, topRight, "CoinsInMenu", Palette.HudBack);

        // The switch between levels and endless, and DAILY beside it in the same style: a pill that
        // lights as the switch's knob does when it is the mode chosen.
        var modeSwitch = Ui.Button(scene, "ModeSwitch", menu, new Vector2(SwitchX, SwitchY), new Vector2(340, 68), Icons.Pill, Palette.HudBack);
        var knob = Ui.Image(scene, "ModeKnob", modeSwitch.GameObject, new Vector2(SwitchX - 80, SwitchY), new Vector2(166, 58), Icons.Pill, Palette.Button);
        var levelsLabel = Ui.Text(scene, "LevelsLabel", modeSwitch.GameObject, new Vector2(SwitchX - 80, SwitchY + 2), new Vector2(160, 40), "LEVELS", 28, Palette.ButtonText);
        var endlessLabel = Ui.Text(scene, "EndlessLabel", modeSwitch.GameObject, new Vector2(SwitchX + 80, SwitchY + 2), new Vector2(160, 40), "ENDLESS", 28, Palette.Text);
        var daily = Ui.Button(scene, "DailyButton", menu, new Vector2(DailyX, SwitchY), new Vector2(146, 68), Icons.Pill, Palette.HudBack);
        var dailyLabel = Ui.Text(scene, "DailyLabel", daily.GameObject, new Vector2(DailyX, SwitchY + 2), new Vector2(130, 40), "DAILY", 28, Palette.Text);
        Ui.Image(scene, "DailyInfoBack", menu, new Vector2(DailyX, DailyInfoY), new Vector2(180, 62), Icons.Panel, Palette.HudBack);
        var dailyBest = Ui.ShrinkToFit(Ui.Text(scene, "DailyBestText", menu, new Vector2(DailyX, DailyInfoY - 13), new Vector2(170, 28), "", 22, Palette.Text));
        var dailyStreak = Ui.ShrinkToFit(Ui.Text(scene, "DailyStreakText", menu, new Vector2(DailyX, DailyInfoY + 14), new Vector2(170, 28), "", 22, Palette.Text));
        var topLeft = Ui.Anchored(scene, "MenuTopLeft", menu, UiAnchor.TopLeft);
        var themeButton = Ui.Button(scene, "ThemeButton", topLeft, new Vector2(52, 48), new Vector2(64, 64), Icons.Circle, Palette.HudBack);
        Ui.Image(scene, "ThemeIcon", themeButton.GameObject, new Vector2(52, 48), new Vector2(34, 34), Icons.Star, Palette.Text);

        var earn = EarnCoinsButton.Build(scene, topRight, "EarnCoinsButton", new Vector2(455, 112));
        // The three round buttons on a tray of their own, their labels on it.
        Ui.Image(scene, "ServiceTray", menu, new Vector2(270, ServiceRowY + 16), new Vector2(420, 124), Icons.Panel, Palette.HudBack);
        var leaderboard = ServiceButton(scene, menu, "LeaderboardButton", 150f, ServiceIcons.Podium, "SCORES");
        var follow = ServiceButton(scene, menu, "FollowButton", 270f, ServiceIcons.Follow, "FOLLOW");
        var otherGame = ServiceButton(scene, menu, "OtherGameButton", 390f, ServiceIcons.Controller, "MORE GAMES");

        // Either side of the play button, and the settings beside the theme star; last, so the key
        // focus reaches them after the rest of the menu.
        var shop = RoundButton(scene, menu, "Shop", 450f, Icons.Ball, Palette.Ball, new Vector2(60, 60), "SHOP");
        var stats = RoundButton(scene, menu, "Stats", 90f, ExtraIcons.Chart, Palette.Button, new Vector2(58, 58), "STATS");
        var settings = Ui.Button(scene, "SettingsButton", topLeft, new Vector2(130, 48), new Vector2(64, 64), Icons.Circle, Palette.HudBack);
        Ui.Image(scene, "SettingsIcon", settings.GameObject, new Vector2(130, 48), new Vector2(34, 34), ExtraIcons.Sliders, Palette.Text);

        return new MenuScreen
        {
            Root = menu,
            TopLeft = topLeft,
            PlayButton = play,
            Coins = coins,
            ModeSwitch = modeSwitch,
            ModeKnob = knob,
            LevelsLabel = levelsLabel,
            EndlessLabel = endlessLabel,
            DailyButton = daily,
            DailyLabel = dailyLabel,
            DailyBest = dailyBest,
            DailyStreak = dailyStreak,
            ThemeButton = themeButton,
            EarnButton = earn,
            LeaderboardButton = leaderboard,
            FollowButton = follow,
            OtherGameButton = otherGame,
            ShopButton = shop,
            StatsButton = stats,
            SettingsButton = settings,
        };
    }

    /// <summary>What the menu's buttons do: the screens they open go through the flow, the rest is the menu's own.</summary>
    public void Bind(ScreenFlow flow, RandomColor theme, ServiceParts services, GameObject levelMode, GameObject endlessMode, DailyMode dailyMode,
        DailyPlay dailyPlay, HudScreen hud)
    {
        ShopButton.OnClick = flow.OpenShop;
        StatsButton.OnClick = flow.OpenStats;
        SettingsButton.OnClick = flow.OpenSettings;
        Root.GetComponent<ScreenLayer>()!.OnBack = flow.AskToQuit;

        ThemeButton.OnClick = theme.Randomize;
        LeaderboardButton.OnClick = () =>
        {
            services.Leaderboard.PostToLeaderboard();
            services.Leaderboard.ShowLeaderboard();
        };
        FollowButton.OnClick = services.Follow.twitter;
        OtherGameButton.OnClick = services.OtherGame.Skarvo;

        // The mode switch chooses between the level and the endless display, kept in the save; DAILY
        // chooses the day's course, kept beside it. The course is laid as the scene is built, so
        // going onto the daily course or off it starts the scene afresh on the menu.
        bool endlessChosen = Store.GetInt(StoredKeys.EndlessModeChosen) != 0;
        bool dailyChosen = dailyPlay.CourseDay is not null;
        levelMode.SetActive(!dailyChosen && !endlessChosen);
        endlessMode.SetActive(!dailyChosen && endlessChosen);
        dailyMode.GameObject.SetActive(dailyChosen);
        dailyMode.DayTurned = flow.ChangeCourse;
        hud.LevelDisplay.SetActive(!dailyChosen && !endlessChosen);
        // A daily run is scored as endless mode scores it, and shows its score and today's best there.
        hud.EndlessDisplay.SetActive(dailyChosen || endlessChosen);
        ShowMode(endlessChosen, dailyChosen);
        ModeSwitch.OnClick = () =>
        {
            // Off the daily course, back to the mode the switch shows.
            if (dailyChosen)
            {
                Store.SetInt(StoredKeys.DailyModeChosen, 0);
                flow.ChangeCourse();
                return;
            }
            endlessChosen = !endlessChosen;
            Store.SetInt(StoredKeys.EndlessModeChosen, endlessChosen ? 1 : 0);
            levelMode.SetActive(!endlessChosen);
            endlessMode.SetActive(endlessChosen);
            hud.LevelDisplay.SetActive(!endlessChosen);
            hud.EndlessDisplay.SetActive(endlessChosen);
            ShowMode(endlessChosen, daily: false);
        };
        DailyButton.OnClick = () =>
        {
            if (dailyChosen) return;
            Store.SetInt(StoredKeys.DailyModeChosen, 1);
            flow.ChangeCourse();
        };
        PlayButton.OnClick = () =>
        {
            if (dailyChosen)
            {
                // The day turned while the menu stood: today's course is laid first, and PLAY starts it from there.
                if (dailyPlay.Today() != dailyPlay.CourseDay)
                {
                    flow.ChangeCourse();
                    return;
                }
                dailyPlay.BeginRun(Root.Scene);
            }
            flow.Play();
        };
        ShowDaily(dailyPlay);
    }

    /// <summary>Today's best and the days in a row, as the record stands for the course's day (or today).</summary>
    private void ShowDaily(DailyPlay play)
    {
        var record = play.Record;
        var today = play.CourseDay ?? play.Today();
        var c = CultureInfo.InvariantCulture;
        DailyBest.Text = record.BestOn(today) is { } best
            ? "TODAY " + Progress.Progress.Shown(best).ToString(c)
            : "NOT PLAYED";
        int streak = record.StreakOn(today);
        // The days in a row the player has played, today or yesterday the last.
        DailyStreak.Text = streak == 0 ? "NO STREAK" : "STREAK " + streak.ToString(c);
    }

    /// <summary>A big round button beside the play button, with its picture and its label under it.</summary>
    private static UiButton RoundButton(Scene scene, GameObject menu, string name, float x, Sprite icon, Color iconColor, Vector2 iconSize, string label)
    {
        var center = new Vector2(x, 620);
        var button = Ui.Button(scene, name + "Button", menu, center, new Vector2(104, 104), Icons.Circle, Palette.HudBack);
        Ui.Image(scene, name + "Icon", button.GameObject, center, iconSize, icon, iconColor);
        Ui.Label(scene, menu, name + "Label", new Vector2(x, 700), label, 28);
        return button;
    }

    /// <summary>A round button of the service row with its picture and a small label under it.</summary>
    private static UiButton ServiceButton(Scene scene, GameObject menu, string name, float x, Sprite icon, string label)
    {
        var center = new Vector2(x, ServiceRowY);
        var button = Ui.Button(scene, name, menu, center, new Vector2(72, 72), Icons.Circle, Palette.Panel);
        Ui.Image(scene, name + "Icon", button.GameObject, center, new Vector2(42, 42), icon, Palette.Text);
        Ui.Text(scene, name + "Label", menu, center + new Vector2(0, 56), new Vector2(140, 28), label, 22, Palette.Text);
        return button;
    }

    /// <summary>
    /// Shows the chosen mode: the switch's knob on its side, lit unless DAILY is chosen (then it only
    /// marks the side the switch goes back to), and DAILY lit when it is.
    /// </summary>
    public void ShowMode(bool endless, bool daily)
    {
        ModeKnob.Transform.Position = new Vector3(SwitchX + (endless ? 80 : -80), SwitchY, 0);
        ModeKnob.Color = daily ? Palette.Panel : Palette.Button;
        LevelsLabel.Color = endless || daily ? Palette.Text : Palette.ButtonText;
        EndlessLabel.Color = endless && !daily ? Palette.ButtonText : Palette.Text;
        DailyButton.GetComponent<UiImage>()!.Color = daily ? Palette.Button : Palette.HudBack;
        DailyLabel.Color = daily ? Palette.ButtonText : Palette.Text;
    }
}
