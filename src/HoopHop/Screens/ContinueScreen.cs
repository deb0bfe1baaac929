using System.Numerics;
using HoopHop.Art;
using HoopHop.Baskets;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;
using HoopHop.Services;

namespace HoopHop.Screens;

/// <summary>
/// After a fall: "CONTINUE?" over the draining ring with the play sign in it, which plays the rewarded
/// video (dimmed, with "loading…" under it while one loads, or "no video: tap to load" while none is
/// loaded and none loads), and "No thanks".
/// </summary>
internal sealed class ContinueScreen
{
    public const string NoVideoText = "no video: tap to load";

    public required GameObject Root { get; init; }
    public required UiImage CircleBar { get; init; }
    public required UiButton NoThanksButton { get; init; }
    public required UiButton VideoButton { get; init; }

    public static ContinueScreen Build(Scene scene)
    {
        var menu = Ui.Screen(scene, "ContinueMenu", Layers.Continue, blocksInput: true, active: false);
        Ui.Backdrop(scene, "ContinueShade", menu, Icons.Shade, Palette.Overlay);
        Ui.ShadedText(scene, "ContinueTitle", menu, new Vector2(270, 250), new Vector2(500, 70), "CONTINUE?", 64, Palette.Text);
        Ui.Image(scene, "CircleBack", menu, new Vector2(270, 470), new Vector2(260, 260), Icons.Ring, Palette.RingBack);
        var circleBar = Ui.Image(scene, "CircleBar", menu, new Vector2(270, 470), new Vector2(260, 260), Icons.Ring, Palette.Ring);
        circleBar.FillMethod = FillMethod.Radial360;
        var icon = Ui.Image(scene, "ContinueIcon", menu, new Vector2(278, 470), new Vector2(90, 90), Icons.Play, Palette.Text);
        // The whole inside of the ring takes the press, not only the sign.
        var video = icon.GameObject.AddComponent<UiButton>();
        video.Size = new Vector2(180, 180);
        video.Sound = Assets.ButtonClick;
        video.FocusRing = FocusRings.Round(video.Size);
        var loading = Ui.Group(scene, "ContinueLoading", icon.GameObject, active: false);
        Ui.Text(scene, "ContinueLoadingText", loading, new Vector2(270, 540), new Vector2(160, 30), "loading…", 24, Palette.Text);
        var noVideo = Ui.Group(scene, "ContinueNoVideo", icon.GameObject, active: false);
        Ui.Text(scene, "ContinueNoVideoText", noVideo, new Vector2(270, 632), new Vector2(320, 34), NoVideoText, 26, Palette.Text);
        var indicator = icon.GameObject.AddComponent<VideoLoadingIndicator>();
        indicator.Icon = icon;
        indicator.Loading = loading;
        indicator.NoVideo = noVideo;
        var noThanks = Ui.Button(scene, "NoThanksButton", menu, new Vector2(270, 780), new Vector2(260, 70), Icons.Pill, Palette.Panel);
        Ui.Text(scene, "NoThanksText", noThanks.GameObject, new Vector2(270, 780), new Vector2(260, 70), "No thanks", 32, Palette.Text);
        Ui.SetBack(menu, noThanks);
        return new ContinueScreen { Root = menu, CircleBar = circleBar, NoThanksButton = noThanks, VideoButton = video };
    }

    /// <summary>The play sign plays the rewarded video that continues the run; "No thanks" ends it.</summary>
    public void Bind(AdmobRewarded video, HitIntoTheBasket run)
    {
        VideoButton.OnClick = video.ShowAds;
        NoThanksButton.OnClick = run.EndGame;
    }
}
