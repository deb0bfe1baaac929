using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;
namespace HoopHop.Services;

/// <summary>
/// On a button that shows the rewarded video, what the video is doing. Loaded: the button as it is.
/// Loading: the picture dims and a loading sign shows (a ring that turns, where there is one).
/// Nothing loaded and nothing loading, as after a watched video: the picture dims and a still sign
/// says that a press asks for a video; nothing turns.
/// </summary>
public class VideoLoadingIndicator : Component
{
    // Dimmed, and still 3:1 against what is behind it.
    private const float DimmedShare = 0.6f;
    private const float TurnsPerSecond = 0.8f;

    public UiImage Icon { get; set; } = null!;
    public GameObject Loading { get; set; } = null!;
    /// <summary>A ring whose fill goes round while loading; optional.</summary>
    public UiImage? Spinner { get; set; }
    /// <summary>What shows while no video is loaded and none is loading.</summary>
    public GameObject NoVideo { get; set; } = null!;
    /// <summary>The no-video sign takes the picture's place rather than going with it.</summary>
    public bool NoVideoReplacesIcon { get; set; }

    private float iconAlpha;
    private VideoState shown = (VideoState)(-1);

    private enum VideoState { Loaded, Loading, None }

    /// <summary>True while the button shows that a video is loading.</summary>
    public bool ShowsLoading => shown == VideoState.Loading;

    /// <summary>True while the button shows that no video is there and none is loading.</summary>
    public bool ShowsNoVideo => shown == VideoState.None;

    protected override void Start()
    {
        iconAlpha = Icon.Color.A;
        Update();
    }

    protected override void Update()
    {
        var video = AdmobRewarded.LiveIn(Scene)?.rewardBasedVideoAd;
        var state = video is null ? VideoState.Loading
            : video.IsLoaded() ? VideoState.Loaded
            : video.IsLoading() ? VideoState.Loading
            : VideoState.None;
        if (state != shown)
        {
            shown = state;
            Loading.SetActive(state == VideoState.Loading);
            NoVideo.SetActive(state == VideoState.None);
            Icon.Color = Icon.Color.WithAlpha(state == VideoState.Loaded ? iconAlpha : iconAlpha * DimmedShare);
            Icon.Enabled = !(NoVideoReplacesIcon && state == VideoState.None);
        }
        if (state == VideoState.Loading && Spinner is not null)
        {
            double turns = Scene.Time.RealNow * TurnsPerSecond;
            Spinner.FillAmount = (float)(turns - Math.Floor(turns));
        }
    }
}
