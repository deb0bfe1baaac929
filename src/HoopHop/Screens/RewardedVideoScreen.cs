using System.Numerics;
using HoopHop.Art;
using HoopHop.Platform.Core;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.Services;
namespace HoopHop.Screens;

/// <summary>
/// The rewarded video, the game's own: a few seconds of the bouncing ball with what it is watched for,
/// "+5" coins or "CONTINUE", the seconds left and a close control. Closing it early pays nothing.
/// </summary>
internal sealed class RewardedVideoScreen
{
    public const string RootName = "RewardedVideo";

    public required HouseAdLayout Layout { get; init; }
    public required GameObject EarnPurpose { get; init; }
    public required GameObject ContinuePurpose { get; init; }

    public static RewardedVideoScreen Build(Scene scene)
    {
        var layout = HouseAdLayout.Build(scene, AdKind.RewardedVideo, RootName, Layers.VideoOverlay, new Color(0.17f, 0.12f, 0.34f), "throw it in the next hoop");
        var root = layout.Root;

        var earn = Ui.Group(scene, "VideoEarnPurpose", root);
        Ui.Image(scene, "VideoEarnCoin", earn, new Vector2(205, 750), new Vector2(72, 72), Icons.Coin, Palette.Coin);
        Ui.ShadedText(scene, "VideoEarnAmount", earn, new Vector2(300, 750), new Vector2(140, 90), "+5", 84, Palette.Coin);
        Ui.ShadedText(scene, "VideoEarnHint", earn, new Vector2(270, 818), new Vector2(500, 36), "watch to the end for 5 coins", 26, Palette.Text);

        var keepOn = Ui.Group(scene, "VideoContinuePurpose", root, active: false);
        Ui.ShadedText(scene, "VideoContinueLabel", keepOn, new Vector2(270, 750), new Vector2(500, 90), "CONTINUE", 76, Palette.Button);
        Ui.ShadedText(scene, "VideoContinueHint", keepOn, new Vector2(270, 818), new Vector2(500, 36), "watch to the end to play on", 26, Palette.Text);

        // The overlay shows what the video is watched for.
        layout.Overlay.EarnPurpose = earn;
        layout.Overlay.ContinuePurpose = keepOn;
        return new RewardedVideoScreen { Layout = layout, EarnPurpose = earn, ContinuePurpose = keepOn };
    }
}
