using HoopHop.Platform;

namespace HoopHop.Services;

/// <summary>
/// On a button that shows the rewarded video: while no video is loaded, the button's picture dims and
/// a loading sign turns, so a press that only asks for a load is seen to do something.
/// </summary>
public class VideoLoadingIndicator : Component
{
    private const float DimmedShare = 0.4f;
    private const float TurnsPerSecond = 0.8f;

    public UiImage Icon = null!;
    public GameObject Loading = null!;
    /// <summary>A ring whose fill goes round while loading; optional.</summary>
    public UiImage? Spinner;

    private float iconAlpha;
    private int shownState = -1;

    /// <summary>True while the button shows that the video is still loading.</summary>
    public bool ShowsLoading => shownState == 1;

    protected override void Start()
    {
        iconAlpha = Icon.Color.A;
        Update();
    }

    protected override void Update()
    {
        var video = AdmobRewarded.LiveIn(Scene)?.rewardBasedVideoAd;
        bool loading = video is null || !video.IsLoaded();
        int state = loading ? 1 : 0;
        if (state != shownState)
        {
            shownState = state;
            Loading.SetActive(loading);
            Icon.Color = Icon.Color.WithAlpha(loading ? iconAlpha * DimmedShare : iconAlpha);
        }
        if (loading && Spinner is not null)
        {
            double turns = Scene.Time.RealNow * TurnsPerSecond;
            Spinner.FillAmount = (float)(turns - Math.Floor(turns));
        }
    }
}
