using HoopHop.Platform.Scenes;
using HoopHop.Platform.Services;
using HoopHop.Platform.UI;

namespace HoopHop.Services;

/// <summary>
/// Shows its screen while an advertisement of its kind is on screen: game time stands still, the
/// countdown runs on real time, and the close control ends the advertisement (a rewarded video closed
/// early pays nothing). The screen blocks input, so nothing under it sees a press meanwhile.
/// </summary>
public class AdOverlay : Component
{
    // Held from outside any scene: a reload destroys the overlay without a word, and the new scene's
    // overlay goes on with the same holder, holding while the advertisement shows and letting go after.
    private static readonly object VideoHolder = new();
    private static readonly object InterstitialHolder = new();

    public AdKind Kind { get; set; }
    public GameObject Screen { get; set; } = null!;
    public UiButton CloseButton { get; set; } = null!;
    /// <summary>Whole seconds left.</summary>
    public UiText Countdown { get; set; } = null!;
    /// <summary>Drains with the time left; optional.</summary>
    public UiImage? CountdownRing { get; set; }
    /// <summary>Fills with the time shown; optional.</summary>
    public UiImage? ProgressBar { get; set; }
    /// <summary>For the rewarded video: what it is watched for, the coins or the continue.</summary>
    public GameObject? EarnPurpose { get; set; }
    public GameObject? ContinuePurpose { get; set; }

    private AdPresentation? shown;

    private object Holder => Kind == AdKind.RewardedVideo ? VideoHolder : InterstitialHolder;

    protected override void Start()
    {
        CloseButton.OnClick = Close;
        Update();
    }

    protected override void Update()
    {
        var presentation = PlatformServices.Advertising.Presentation;
        if (presentation is null || presentation.Kind != Kind)
        {
            if (Screen.ActiveSelf) Screen.SetActive(false);
            shown = null;
            Scene.Time.Release(Holder);
            return;
        }

        Scene.Time.Hold(Holder);
        if (presentation != shown)
        {
            shown = presentation;
            ShowPurpose();
            Screen.SetActive(true);
        }
        Countdown.SetInt(presentation.SecondsLeft);
        float length = (float)presentation.Length.TotalSeconds;
        float share = length > 0f ? (float)presentation.SecondsShown / length : 1f;
        if (CountdownRing is not null) CountdownRing.FillAmount = 1f - share;
        if (ProgressBar is not null) ProgressBar.FillAmount = share;
    }

    /// <summary>The close control: the advertisement ends now and the overlay goes.</summary>
    public void Close()
    {
        shown?.Close();
        Update();
    }

    private void ShowPurpose()
    {
        if (EarnPurpose is null || ContinuePurpose is null) return;
        bool earning = AdmobRewarded.LiveIn(Scene) is { isEarning: true };
        EarnPurpose.SetActive(earning);
        ContinuePurpose.SetActive(!earning);
    }
}
