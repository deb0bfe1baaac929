/*
 * Builds the level-passed panel inactive and keeps its root, number text and button for other code
 * to show and fill. Build leaves NEXT without an action; Bind must run afterwards to tie it to the
 * screen flow.
 */
using System.Numerics;
using HoopHop.Art;
using HoopHop.Interface;
using HoopHop.Platform.Core;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;
namespace HoopHop.Screens;

/// <summary>"LEVEL UP!" with the number of the level just passed on a cube, and NEXT.</summary>
internal sealed class NewLevelScreen
{
    private static readonly Color CubeShadow = new(0.8f, 0.55f, 0.1f);

    public required GameObject Root { get; init; }
    public required UiText PassedLevelText { get; init; }
    public required UiButton NextButton { get; init; }

    public static NewLevelScreen Build(Scene scene)
    {
        var panel = Ui.Screen(scene, "NewLevel", Layers.NewLevel, blocksInput: true, active: false);
        Ui.Backdrop(scene, "NewLevelShade", panel, Icons.Shade, Palette.Overlay);
        Ui.ShadedText(scene, "NewLevelTitle", panel, new Vector2(270, 260), new Vector2(500, 80), "LEVEL UP!", 72, Palette.Text);
        // The cube and its number have a group of their own, so they can be held back a frame
        // while the title and NEXT stay outside it.
        var passedCube = Ui.Group(scene, "PassedLevel", panel);
        // Same size as the front cube but 12 units lower (448 against 436) and made before it, so
        // its lower edge shows as depth.
        Ui.Image(scene, "PassedCubeBack", passedCube, new Vector2(270, 448), new Vector2(180, 180), Icons.Cube, CubeShadow);
        Ui.Image(scene, "PassedCube", passedCube, new Vector2(270, 436), new Vector2(180, 180), Icons.Cube, Palette.Button);
        var passedText = Ui.Text(scene, "PassedLevelText", passedCube, new Vector2(270, 440), new Vector2(180, 120), "0", 96, Palette.ButtonText);
        // The panel opens in the frame of the pass, while its number still shows the level before it.
        panel.AddComponent<ShowFromNextFrame>().Content = passedCube;
        var next = Ui.PillButton(scene, panel, "NextButton", new Vector2(270, 680), "NEXT", Palette.Button, Palette.ButtonText);
        // Going back takes the same path as pressing NEXT.
        Ui.SetBack(panel, next);
        return new NewLevelScreen { Root = panel, PassedLevelText = passedText, NextButton = next };
    }

    public void Bind(ScreenFlow flow) => NextButton.OnClick = flow.Next;
}
