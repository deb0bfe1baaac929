using System.Numerics;
using HoopHop.Art;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;
using HoopHop.Services;

namespace HoopHop.Screens;

/// <summary>
/// The "+5" button: a rewarded video for 5 coins. While a video loads the button dims and a ring
/// turns; while none is loaded and none loads, the play sign gives way to a still "load again" arrow.
/// A press without a video asks for a load. Any screen adds one with
/// <c>EarnCoinsButton.Build(scene, screenRoot, "ShopEarnButton", new Vector2(455, 112))</c>.
/// </summary>
internal static class EarnCoinsButton
{
    public static readonly Vector2 Size = new(150, 52);

    public static UiButton Build(Scene scene, GameObject parent, string name, Vector2 center)
    {
        // The press goes to the rewarded video of the scene as it is then, whenever the button was built.
        var button = Ui.Button(scene, name, parent, center, Size, Icons.Pill, Palette.Button,
            () => AdmobRewarded.LiveIn(scene)?.ShowAdsForEarn());
        var icon = Ui.Image(scene, name + "Icon", button.GameObject, center + new Vector2(-48, 0), new Vector2(30, 30), Icons.Play, Palette.ButtonText);
        Ui.Text(scene, name + "Label", button.GameObject, center + new Vector2(2, 2), new Vector2(60, 44), "+5", 34, Palette.ButtonText);
        // The coin on a dark disc: yellow on the yellow pill would not show.
        Ui.Image(scene, name + "CoinBack", button.GameObject, center + new Vector2(50, 0), new Vector2(40, 40), Icons.Circle, Palette.ButtonText);
        Ui.Image(scene, name + "Coin", button.GameObject, center + new Vector2(50, 0), new Vector2(32, 32), Icons.Coin, Palette.Coin);

        var loading = Ui.Group(scene, name + "Loading", button.GameObject, active: false);
        var spinner = Ui.Image(scene, name + "Spinner", loading, center + new Vector2(-48, 0), new Vector2(34, 34), Icons.Ring, Palette.ButtonText);
        spinner.FillMethod = FillMethod.Radial360;
        var noVideo = Ui.Group(scene, name + "NoVideo", button.GameObject, active: false);
        Ui.Image(scene, name + "NoVideoSign", noVideo, center + new Vector2(-48, 0), new Vector2(32, 32), ServiceIcons.Reload, Palette.ButtonText.WithAlpha(0.75f));
        var indicator = button.GameObject.AddComponent<VideoLoadingIndicator>();
        indicator.Icon = icon;
        indicator.Loading = loading;
        indicator.Spinner = spinner;
        indicator.NoVideo = noVideo;
        indicator.NoVideoReplacesIcon = true;
        return button;
    }
}
