/*
 * Asks whether to quit, on an input-blocking layer that is built once, inactive, and then only
 * switched on and off. Build lays out the card and its two buttons under one root; Bind has to
 * follow, since it is what gives the buttons their handlers. ScreenFlow activates the root to ask
 * and deactivates it on Cancel, leaving the menu active underneath all the while.
 */
using System.Numerics;
using HoopHop.Art;
using HoopHop.Platform.Core;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;

namespace HoopHop.Screens;

/// <summary>"Quit?" over the main menu, with Cancel (where the focus starts, and what going back does) and Quit.</summary>
internal sealed class QuitScreen
{
    public const string Question = "Quit?";

    /// <summary>An opaque card, so the menu under it does not show through the question.</summary>
    private static readonly Color Card = new(0.08f, 0.09f, 0.14f);

    public required GameObject Root { get; init; }
    public required UiButton CancelButton { get; init; }
    public required UiButton QuitButton { get; init; }

    public static QuitScreen Build(Scene scene)
    {
        var root = Ui.Screen(scene, "QuitDialog", Layers.Quit, blocksInput: true, active: false);
        Ui.Backdrop(scene, "QuitShade", root, Icons.Shade, Palette.Overlay);
        Ui.Image(scene, "QuitPanel", root, new Vector2(270, 470), new Vector2(460, 300), Icons.Panel, Card);
        Ui.Text(scene, "QuitTitle", root, new Vector2(270, 400), new Vector2(400, 80), Question, 64, Palette.Text);
        // A child's position is on the same scale as its parent's, not relative to it: the label
        // repeats the button's x of 160 and sits 2 lower. Moving a button means moving its label
        // by the same amount.
        var cancel = Ui.Button(scene, "QuitCancelButton", root, new Vector2(160, 530), new Vector2(190, 76), Icons.Pill, Palette.Panel);
        Ui.Text(scene, "QuitCancelLabel", cancel.GameObject, new Vector2(160, 532), new Vector2(190, 56), "Cancel", 32, Palette.Text);
        var quit = Ui.Button(scene, "QuitButton", root, new Vector2(380, 530), new Vector2(190, 76), Icons.Pill, Palette.Button);
        Ui.Text(scene, "QuitLabel", quit.GameObject, new Vector2(380, 532), new Vector2(190, 56), "Quit", 32, Palette.ButtonText);
        Ui.SetBack(root, cancel);
        return new QuitScreen { Root = root, CancelButton = cancel, QuitButton = quit };
    }

    public void Bind(ScreenFlow flow)
    {
        CancelButton.OnClick = flow.CancelQuit;
        QuitButton.OnClick = flow.QuitGame;
    }
}
