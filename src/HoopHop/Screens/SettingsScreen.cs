using System.Numerics;
using HoopHop.Art;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;
namespace HoopHop.Screens;

/// <summary>The settings over the menu: one switch, whether the last throw's path is shown while aiming.</summary>
internal sealed class SettingsScreen
{
    private const float RowY = 420f;

    public required GameObject Root { get; init; }
    public required UiButton BackButton { get; init; }
    public required UiButton GhostSwitch { get; init; }
    public required UiImage GhostKnob { get; init; }
    public required UiText GhostState { get; init; }

    public static SettingsScreen Build(Scene scene)
    {
        var root = Ui.Screen(scene, "Settings", Layers.Settings, blocksInput: true, active: false);
        Ui.Backdrop(scene, "SettingsShade", root, Icons.Shade, Palette.Overlay);
        var topLeft = Ui.Anchored(scene, "SettingsTopLeft", root, UiAnchor.TopLeft);
        var back = Ui.Button(scene, "SettingsBackButton", topLeft, new Vector2(90, 48), new Vector2(140, 56), Icons.Pill, Palette.Panel, () => { });
        Ui.Text(scene, "SettingsBackLabel", back.GameObject, new Vector2(90, 50), new Vector2(140, 44), "BACK", 28, Palette.Text);
        root.GetComponent<ScreenLayer>()!.Back = back;
        Ui.ShadedText(scene, "SettingsTitle", root, new Vector2(270, 250), new Vector2(460, 70), "SETTINGS", 60, Palette.Text);

        Ui.Image(scene, "GhostRowBack", root, new Vector2(270, RowY), new Vector2(480, 90), Icons.Panel, Palette.HudBack);
        Ui.Text(scene, "GhostLabel", root, new Vector2(190, RowY - 12), new Vector2(290, 36), "LAST THROW'S PATH", 26, Palette.Text, TextAlign.Left);
        Ui.Text(scene, "GhostHint", root, new Vector2(190, RowY + 20), new Vector2(290, 28), "drawn beside the aim", 22, Palette.Text, TextAlign.Left);
        var toggle = Ui.Button(scene, "GhostSwitch", root, new Vector2(430, RowY), new Vector2(130, 60), Icons.Pill, Palette.Panel, () => { });
        var knob = Ui.Image(scene, "GhostKnob", toggle.GameObject, new Vector2(460, RowY), new Vector2(62, 52), Icons.Pill, Palette.Button);
        var state = Ui.Text(scene, "GhostState", toggle.GameObject, new Vector2(460, RowY + 2), new Vector2(62, 40), "ON", 22, Palette.ButtonText);
        return new SettingsScreen { Root = root, BackButton = back, GhostSwitch = toggle, GhostKnob = knob, GhostState = state };
    }

    /// <summary>Shows the switch on (knob right, lit) or off (knob left, dim).</summary>
    public void ShowGhost(bool shown)
    {
        float x = shown ? 460 : 400;
        GhostKnob.Transform.Position = new Vector3(x, RowY, 0);
        GhostKnob.Color = shown ? Palette.Button : Palette.Panel;
        GhostState.Transform.Position = new Vector3(x, RowY + 2, 0);
        GhostState.Text = shown ? "ON" : "OFF";
        GhostState.Color = shown ? Palette.ButtonText : Palette.Text;
    }
}
