/*
 * Lays out the interstitial by letting HouseAdLayout build the shared ad parts, then hanging two
 * lines of its own text on that layout's root.
 */
using System.Numerics;
using HoopHop.Art;
using HoopHop.Platform.Core;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.Services;
namespace HoopHop.Screens;

/// <summary>The interstitial, the game's own: the bouncing ball and a line about the game, with a close control.</summary>
internal sealed class InterstitialScreen
{
    public const string RootName = "Interstitial";

    public required HouseAdLayout Layout { get; init; }

    public static InterstitialScreen Build(Scene scene)
    {
        // The layer is Overlays + 1, 101, so it draws over the leaderboard at 100 and under the
        // video at 102.
        var layout = HouseAdLayout.Build(scene, AdKind.Interstitial, RootName, Layers.InterstitialOverlay, new Color(0.04f, 0.26f, 0.3f), "one hoop after the other");
        Ui.ShadedText(scene, "InterstitialLine", layout.Root, new Vector2(270, 736), new Vector2(520, 60), "How far can you hop?", 46, Palette.Button);
        Ui.ShadedText(scene, "InterstitialHint", layout.Root, new Vector2(270, 806), new Vector2(500, 36), "new balls and trails in the shop", 26, Palette.Text);
        return new InterstitialScreen { Layout = layout };
    }
}
