/*
 * Builds the combo pop-up as a hidden screen that lets input through, and returns its root and
 * number text. The elements are laid out in canvas coordinates first; then the root moves to the
 * middle and its children are moved back, so that only the centre of scaling changes.
 */
using System.Numerics;
using HoopHop.Platform;

namespace HoopHop.Scenes;

/// <summary>The combo pop-up that a landing shows over the HUD, with the number of the combo.</summary>
internal sealed class ComboPopup
{
    public required GameObject Root { get; init; }
    public required UiText Number { get; init; }

    public static ComboPopup Build(Scene scene)
    {
        var combo = Ui.Screen(scene, "ComboLevel", Layers.Popup, blocksInput: false, active: false);
        Ui.Image(scene, "ComboStar", combo, new Vector2(270, 300), new Vector2(150, 150), Icons.Star, Palette.Button);
        var comboText = Ui.Text(scene, "ComboText", combo, new Vector2(270, 306), new Vector2(150, 70), "1", 52, Palette.ButtonText);
        Ui.ShadedText(scene, "ComboLabel", combo, new Vector2(270, 400), new Vector2(300, 40), "COMBO", 30, Palette.Text);
        var pop = combo.AddComponent<Animator>();
        pop.Kind = AnimationKind.PopIn;
        pop.Amplitude = 0.25f;
        pop.Period = 0.18f;
        // The pop-up scales about its middle.
        combo.Transform.Position = new Vector3(270, 330, 0);
        // The move carried ComboStar from (270, 300) to (540, 630); this puts it back, at local
        // (0, -30).
        foreach (var child in combo.Transform.Children) child.LocalPosition -= new Vector3(270, 330, 0);
        return new ComboPopup { Root = combo, Number = comboText };
    }
}
