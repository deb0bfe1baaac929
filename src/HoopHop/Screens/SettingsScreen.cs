/*
 * Shows and changes the player's choices held in GamePreferences. Build lays out three rows once,
 * Bind connects the buttons, and ScreenFlow calls Refresh before activating the root, so the
 * controls match the choices on opening. A press writes the preference first and then redraws from
 * it, which keeps the preferences the one source and the controls only a picture of them.
 */
using System.Globalization;
using System.Numerics;
using HoopHop.Art;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;
using HoopHop.Stats;
namespace HoopHop.Screens;

/// <summary>
/// The settings over the menu: whether the last throw's path is shown while aiming, the sound's
/// volume in tenths (minus and plus), and a mute switch (M mutes and unmutes anywhere).
/// </summary>
internal sealed class SettingsScreen
{
    /// <summary>
    /// Row centres lie 110 apart and Row draws panels 90 high, which leaves a gap of 20 between
    /// rows.
    /// </summary>
    private const float GhostRowY = 420f;
    private const float VolumeRowY = 530f;
    private const float MuteRowY = 640f;
    /// <summary>
    /// Sets the size of one press, the scale of the bar and the length of the percentage table
    /// together; 10 steps give 11 levels, 0 to 10.
    /// </summary>
    public const int VolumeSteps = 10;

    public required GameObject Root { get; init; }
    public required UiButton BackButton { get; init; }
    public required UiButton GhostSwitch { get; init; }
    public required UiButton VolumeDown { get; init; }
    public required UiButton VolumeUp { get; init; }
    public required UiImage VolumeBar { get; init; }
    public required UiText VolumeText { get; init; }
    public required UiButton MuteSwitch { get; init; }
    /// <summary>The choices the screen shows and changes.</summary>
    public required GamePreferences Preferences { get; init; }

    /// <summary>
    /// A private property cannot be marked required in an internal class, so null! quiets the
    /// compiler and Build has to set both switches.
    /// </summary>
    private Switch Ghost { get; init; } = null!;
    private Switch Mute { get; init; } = null!;

    public static SettingsScreen Build(Scene scene, GamePreferences preferences)
    {
        var root = Ui.Screen(scene, "Settings", Layers.Settings, blocksInput: true, active: false);
        Ui.Backdrop(scene, "SettingsShade", root, Icons.Shade, Palette.Overlay);
        var topLeft = Ui.Anchored(scene, "SettingsTopLeft", root, UiAnchor.TopLeft);
        var back = Ui.BackButton(scene, root, topLeft, "Settings");
        Ui.ShadedText(scene, "SettingsTitle", root, new Vector2(270, 250), new Vector2(460, 70), "SETTINGS", 60, Palette.Text);

        // Each row is made before its controls, so that its panel lies behind them.
        Row(scene, root, "Ghost", GhostRowY, "LAST THROW'S PATH", "drawn beside the aim");
        var ghost = Switch.Build(scene, root, "Ghost", GhostRowY);

        Row(scene, root, "Volume", VolumeRowY, "SOUND", null);
        var down = Ui.Button(scene, "VolumeDownButton", root, new Vector2(250, VolumeRowY), new Vector2(56, 56), Icons.Circle, Palette.Panel);
        Ui.Image(scene, "VolumeDownIcon", down.GameObject, new Vector2(250, VolumeRowY), new Vector2(28, 28), ExtraIcons.Minus, Palette.Text);
        Ui.Image(scene, "VolumeBarBack", root, new Vector2(345, VolumeRowY), new Vector2(110, 16), Icons.Bar, Palette.Panel);
        // Same place and size as the bar behind it, which shows through wherever this one is not
        // filled. At a fill of 0.7, 77 of the 110 units are lit.
        var bar = Ui.Image(scene, "VolumeBar", root, new Vector2(345, VolumeRowY), new Vector2(110, 16), Icons.Bar, Palette.Button);
        bar.FillMethod = FillMethod.Horizontal;
        // Empty until ShowVolume writes the percentage, so the screen needs a Refresh before it is
        // first seen.
        var volumeText = Ui.Text(scene, "VolumeText", root, new Vector2(345, VolumeRowY + 26), new Vector2(110, 26), "", 22, Palette.Text);
        var up = Ui.Button(scene, "VolumeUpButton", root, new Vector2(440, VolumeRowY), new Vector2(56, 56), Icons.Circle, Palette.Panel);
        Ui.Image(scene, "VolumeUpIcon", up.GameObject, new Vector2(440, VolumeRowY), new Vector2(28, 28), ExtraIcons.Plus, Palette.Text);

        Row(scene, root, "Mute", MuteRowY, "MUTE", "or press M, anywhere");
        var mute = Switch.Build(scene, root, "Mute", MuteRowY);

        return new SettingsScreen
        {
            Root = root,
            BackButton = back,
            GhostSwitch = ghost.Button,
            VolumeDown = down,
            VolumeUp = up,
            VolumeBar = bar,
            VolumeText = volumeText,
            MuteSwitch = mute.Button,
            Ghost = ghost,
            Mute = mute,
            Preferences = preferences,
        };
    }

    public void Bind(ScreenFlow flow)
    {
        BackButton.OnClick = flow.CloseSettings;
        var prefs = Preferences;
        GhostSwitch.OnClick = () =>
        {
            prefs.GhostShown = !prefs.GhostShown;
            ShowGhost(prefs.GhostShown);
        };
        // Changing the volume brings the sound back: a player turning it up wants to hear it.
        void StepVolume(int tenths)
        {
            // Stepped rounds to a whole tenth before adding, so an odd value falls onto the grid:
            // 0.34 stepped up is 3 + 1 tenths, or 0.4. At either end the volume stays put, yet the
            // press still unmutes, and so does minus.
            prefs.SoundVolume = Stepped(prefs.SoundVolume, tenths);
            prefs.Muted = false;
            ShowSound();
        }
        VolumeDown.OnClick = () => StepVolume(-1);
        VolumeUp.OnClick = () => StepVolume(+1);
        MuteSwitch.OnClick = () =>
        {
            prefs.Muted = !prefs.Muted;
            ShowSound();
        };
    }

    /// <summary>Shows every choice as it is now; done when the screen opens.</summary>
    public void Refresh()
    {
        ShowGhost(Preferences.GhostShown);
        ShowSound();
    }

    /// <summary>Shows the volume and the mute switch as they are now (M changes them on any screen).</summary>
    public void ShowSound()
    {
        ShowVolume(Preferences.SoundVolume);
        ShowMuted(Preferences.Muted);
    }

    /// <summary>
    /// The label is centred on y when it stands alone and moves up 12 to make room for a hint 20
    /// below y. The ghost row at 420 has its label at 408 and its hint at 440, while the volume
    /// row, with a null hint, keeps its label at 530.
    /// </summary>
    private static void Row(Scene scene, GameObject root, string name, float y, string label, string? hint)
    {
        Ui.Image(scene, name + "RowBack", root, new Vector2(270, y), new Vector2(480, 90), Icons.Panel, Palette.HudBack);
        Ui.Text(scene, name + "Label", root, new Vector2(190, hint is null ? y : y - 12), new Vector2(290, 36), label, 26, Palette.Text, TextAlign.Left);
        if (hint is not null)
            Ui.Text(scene, name + "Hint", root, new Vector2(190, y + 20), new Vector2(290, 28), hint, 22, Palette.Text, TextAlign.Left);
    }

    public void ShowGhost(bool shown) => Ghost.Show(shown);

    /// <summary>
    /// On means muted here, so the lit knob stands for silence.
    /// </summary>
    public void ShowMuted(bool muted) => Mute.Show(muted);

    /// <summary>
    /// Indexed by tenths, so entry 7 is "70 %". The texts are made once, and showing a volume only
    /// picks one.
    /// </summary>
    private static readonly string[] Percentages = [.. Enumerable.Range(0, VolumeSteps + 1).Select(i => string.Create(CultureInfo.InvariantCulture, $"{i * 100 / VolumeSteps} %"))];

    /// <summary>Shows the volume (0..1) on the bar and as a percentage, in tenths.</summary>
    public void ShowVolume(float volume)
    {
        // Rounds to the nearest tenth, so 0.26 becomes 3; a half goes to the even side, so 0.25
        // becomes 2. The clamp keeps the index inside the table when the volume lies outside 0..1.
        int tenths = Math.Clamp((int)MathF.Round(volume * VolumeSteps), 0, VolumeSteps);
        // The cast matters: dividing the two integers would give 0 for every level below full.
        VolumeBar.FillAmount = tenths / (float)VolumeSteps;
        VolumeText.Text = Percentages[tenths];
    }

    /// <summary>The volume one tenth up or down from <paramref name="volume"/>, within 0..1.</summary>
    public static float Stepped(float volume, int tenths) =>
        Math.Clamp(MathF.Round(volume * VolumeSteps) + tenths, 0, VolumeSteps) / VolumeSteps;

    /// <summary>An on/off switch at the row's right end: the knob right and lit when on, left and dim when off.</summary>
    private sealed class Switch
    {
        public required UiButton Button { get; init; }
        public required UiImage Knob { get; init; }
        public required UiText State { get; init; }
        /// <summary>
        /// Kept because Show sets whole positions and needs the row's height again each time.
        /// </summary>
        public required float Y { get; init; }

        public static Switch Build(Scene scene, GameObject root, string name, float y)
        {
            var toggle = Ui.Button(scene, name + "Switch", root, new Vector2(430, y), new Vector2(130, 60), Icons.Pill, Palette.Panel);
            // Built in the on position, 460. The button spans 365 to 495 and the knob is 62 wide,
            // so centres of 460 and 400 leave 4 units at either end; a change of width has to be
            // carried into Show.
            var knob = Ui.Image(scene, name + "Knob", toggle.GameObject, new Vector2(460, y), new Vector2(62, 52), Icons.Pill, Palette.Button);
            var state = Ui.Text(scene, name + "State", toggle.GameObject, new Vector2(460, y + 2), new Vector2(62, 40), "ON", 22, Palette.ButtonText);
            return new Switch { Button = toggle, Knob = knob, State = state, Y = y };
        }

        /// <summary>
        /// Moves the text along with the knob, since the word is drawn on it, and changes only the
        /// look: the caller has already stored the choice.
        /// </summary>
        public void Show(bool on)
        {
            float x = on ? 460 : 400;
            Knob.Transform.Position = new Vector3(x, Y, 0);
            Knob.Color = on ? Palette.Button : Palette.Panel;
            State.Transform.Position = new Vector3(x, Y + 2, 0);
            State.Text = on ? "ON" : "OFF";
            State.Color = on ? Palette.ButtonText : Palette.Text;
        }
    }
}
