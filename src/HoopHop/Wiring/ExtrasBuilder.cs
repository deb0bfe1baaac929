/*
 * Creates the extra components and screens, then joins them through shared objects and click
 * handlers. The session's preferences, statistics and attract state are passed by reference to
 * several of them, so a change made in one place is seen by the others. Screens replace the menu
 * by switching roots off and on, and are filled with current values just before they appear. Build
 * looks up the mode displays by name, so it has to run after GameScene has created them.
 */
using System.Numerics;
using HoopHop.Art;
using HoopHop.Attract;
using HoopHop.Baskets;
using HoopHop.Interface;
using HoopHop.Platform.Core;
using HoopHop.Platform.Rendering;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;
using HoopHop.Progress;
using HoopHop.Screens;
using HoopHop.Stats;
using HoopHop.Throwing;

namespace HoopHop.Wiring;

/// <summary>
/// Lays out and binds the extras: the last throw's path beside the aim, the stats screen and the
/// settings screen opened from the menu in its place, the record kept from the game's shared state, and the game
/// playing itself behind the menu when it is left alone.
/// </summary>
internal static class ExtrasBuilder
{
    /// <summary>The last throw's path: a pale blue, fainter than the white preview.</summary>
    public static readonly Color GhostColor = new(0.55f, 0.8f, 1f, 0.45f);

    public static void Build(Scene scene, GameSession session, GameScreens screens, BallLauncher launcher, SwipeScriptImitation swipe, HitIntoTheBasket restart)
    {
        var menu = screens.Menu;

        // The ghost reads the launcher and the preferences each time it decides whether to draw,
        // so it needs no call when either changes.
        var ghost = scene.CreateObject("LastThrowGhost").AddComponent<LastThrowGhost>();
        ghost.Launcher = launcher;
        ghost.GhostMaterial = new Material("ghostMat", GhostColor);
        ghost.Preferences = session.Preferences;

        var tracker = scene.CreateObject("StatsTracker").AddComponent<StatsTracker>();
        tracker.InGame = screens.Hud.Root;
        // The search includes inactive objects because EndlessMode is switched off whenever the
        // level mode is chosen.
        tracker.Endless = scene.FindIncludingInactive("EndlessMode")!.GetComponent<UnlimitedModeScript>()!;
        tracker.Stats = session.Stats;
        tracker.Run = session.Run;
        // AttractMode gets this same state object below, so the tracker can tell what that mode
        // has set.
        tracker.Attract = session.Attract;

        var stats = StatsScreen.Build(scene);
        var settings = SettingsScreen.Build(scene);
        var hint = AttractScreen.Build(scene);

        // The empty handler is only a placeholder until OnClick is assigned below.
        var openStats = Ui.Button(scene, "StatsButton", menu.Root, new Vector2(90, 620), new Vector2(104, 104), Icons.Circle, Palette.HudBack, () => { });
        Ui.Image(scene, "StatsIcon", openStats.GameObject, new Vector2(90, 620), new Vector2(58, 58), ExtraIcons.Chart, Palette.Button);
        Ui.Label(scene, menu.Root, "StatsLabel", new Vector2(90, 700), "STATS", 28);
        openStats.OnClick = () =>
        {
            // Filling the screen on every opening shows the figures as they are now, not as they
            // were when the scene was built.
            stats.Show(session.Stats);
            menu.Root.SetActive(false);
            stats.Root.SetActive(true);
        };
        stats.BackButton.OnClick = () =>
        {
            stats.Root.SetActive(false);
            menu.Root.SetActive(true);
        };

        var openSettings = Ui.Button(scene, "SettingsButton", menu.TopLeft, new Vector2(130, 48), new Vector2(64, 64), Icons.Circle, Palette.HudBack, () => { });
        Ui.Image(scene, "SettingsIcon", openSettings.GameObject, new Vector2(130, 48), new Vector2(34, 34), ExtraIcons.Sliders, Palette.Text);
        var prefs = session.Preferences;
        // Redraws both sound controls from the preferences. Opening the screen, stepping the
        // volume, the mute switch and SoundControl all go through it, so the screen and the stored
        // values stay in step.
        void ShowSound()
        {
            settings.ShowVolume(prefs.SoundVolume);
            settings.ShowMuted(prefs.Muted);
        }
        openSettings.OnClick = () =>
        {
            settings.ShowGhost(prefs.GhostShown);
            ShowSound();
            menu.Root.SetActive(false);
            settings.Root.SetActive(true);
        };
        settings.BackButton.OnClick = () =>
        {
            settings.Root.SetActive(false);
            menu.Root.SetActive(true);
        };
        settings.GhostSwitch.OnClick = () =>
        {
            // The preference is changed first and then shown, so the switch displays what was
            // stored; LastThrowGhost picks it up the next time it checks Showing.
            prefs.GhostShown = !prefs.GhostShown;
            settings.ShowGhost(prefs.GhostShown);
        };
        // Changing the volume brings the sound back: a player turning it up wants to hear it.
        void StepVolume(int tenths)
        {
            // The step is a signed number of tenths, -1 for down and +1 for up, applied to the
            // stored volume rather than to what the screen shows.
            prefs.SoundVolume = SettingsScreen.Stepped(prefs.SoundVolume, tenths);
            prefs.Muted = false;
            ShowSound();
        }
        settings.VolumeDown.OnClick = () => StepVolume(-1);
        settings.VolumeUp.OnClick = () => StepVolume(+1);
        settings.MuteSwitch.OnClick = () =>
        {
            prefs.Muted = !prefs.Muted;
            ShowSound();
        };

        // The notice starts hidden and does not block input, so it can lie over other screens
        // without taking their clicks.
        var notice = Ui.Screen(scene, "SoundNotice", Layers.SoundNotice, blocksInput: false, active: false);
        var noticeAtBottom = Ui.Anchored(scene, "SoundNoticeBottom", notice, UiAnchor.Bottom);
        // At the very bottom edge, below every screen's own buttons.
        Ui.Image(scene, "SoundNoticeBack", noticeAtBottom, new Vector2(270, 941), new Vector2(220, 36), Icons.Pill, Palette.HudBack);
        var noticeText = Ui.Text(scene, "SoundNoticeText", noticeAtBottom, new Vector2(270, 942), new Vector2(200, 30), "", 24, Palette.Text);
        var sound = scene.CreateObject("SoundControl").AddComponent<SoundControl>();
        sound.Preferences = prefs;
        sound.Notice = notice;
        sound.NoticeText = noticeText;
        // A mute toggled through SoundControl refreshes the settings screen too, even if that
        // screen is open at the time.
        sound.MuteToggled = ShowSound;

        var attract = scene.CreateObject("AttractMode").AddComponent<AttractMode>();
        attract.Menu = menu.Root;
        attract.Hint = hint.Root;
        attract.ContinueMenu = screens.Continue.Root;
        // Both displays are passed because the chosen mode can change in the menu after this runs;
        // one of them is inactive at any time, hence the search that includes inactive objects.
        attract.Displays = [scene.FindIncludingInactive("LevelMode")!, scene.FindIncludingInactive("EndlessMode")!];
        attract.Target = swipe.target;
        attract.Swipe = swipe;
        attract.Restart = restart;
        attract.State = session.Attract;
        // Waking the game from the hint screen is wired last, since it needs both the screen and
        // the AttractMode component.
        hint.Wake.OnClick = attract.Stop;
    }
}
