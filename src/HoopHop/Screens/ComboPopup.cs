using System.Numerics;
using HoopHop.Art;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;
namespace HoopHop.Screens;

/// <summary>The combo pop-up that a landing shows over the HUD, with the number of the combo.</summary>
internal sealed class ComboPopup
{
    public required GameObject Root { get; init; }
    public required UiText Number { get; init; }

    public static ComboPopup Build(Scene scene)
    {
        var combo = Ui.Screen(scene, "ComboLevel", Layers.Popup, blocksInput: false, active: false);
        combo.AddComponent<UiAnchor>().Point = UiAnchor.Bottom;
        // Low on the screen, clear of the hoop the next throw aims at.
        Ui.Image(scene, "ComboStar", combo, new Vector2(270, 780), new Vector2(130, 130), Icons.Star, Palette.Button);
        var comboText = Ui.Text(scene, "ComboText", combo, new Vector2(270, 786), new Vector2(130, 60), "1", 46, Palette.ButtonText);
        Ui.Image(scene, "ComboLabelBack", combo, new Vector2(270, 872), new Vector2(170, 44), Icons.Pill, Palette.HudBack);
        Ui.Text(scene, "ComboLabel", combo, new Vector2(270, 874), new Vector2(160, 40), "COMBO", 28, Palette.Text);
        var pop = combo.AddComponent<Animator>();
        pop.Kind = AnimationKind.PopIn;
        pop.Amplitude = 0.25f;
        pop.Period = 0.18f;
        // The pop-up scales about its middle.
        combo.Transform.Position = new Vector3(270, 810, 0);
        foreach (var child in combo.Transform.Children) child.LocalPosition -= new Vector3(270, 810, 0);
        return new ComboPopup { Root = combo, Number = comboText };
    }
}
