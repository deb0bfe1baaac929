using HoopHop.Platform.Input;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;
using HoopHop.Stats;

namespace HoopHop.Interface;

/// <summary>
/// Plays the game at the player's volume, or silent while muted, on every screen; M mutes and unmutes
/// anywhere (over an advertisement too) and says which for a moment.
/// </summary>
public sealed class SoundControl : Component
{
    public const float NoticeSeconds = 1.2f;
    public const string MutedText = "SOUND OFF";
    public const string UnmutedText = "SOUND ON";

    public GamePreferences Preferences { get; set; } = null!;
    /// <summary>The word shown for a moment after M: a screen of its own over everything.</summary>
    public GameObject Notice { get; set; } = null!;
    public UiText NoticeText { get; set; } = null!;
    /// <summary>Called after M has muted or unmuted, so a screen showing the switch can follow.</summary>
    public Action? MuteToggled { get; set; }

    private double noticeUntil;

    protected override void Start()
    {
        Scene.Keys.KeepFromScreens(GameBindings.Mute);
        Scene.Audio.MasterVolume = Preferences.AudibleVolume;
        Notice.SetActive(false);
    }

    protected override void Update()
    {
        var prefs = Preferences;
        double now = Scene.Time.RealNow;
        if (Scene.Keys.WasPressed(GameBindings.Mute))
        {
            prefs.Muted = !prefs.Muted;
            NoticeText.Text = prefs.Muted ? MutedText : UnmutedText;
            Notice.SetActive(true);
            noticeUntil = now + NoticeSeconds;
            MuteToggled?.Invoke();
        }
        else if (Notice.ActiveSelf && now >= noticeUntil)
        {
            Notice.SetActive(false);
        }
        Scene.Audio.MasterVolume = prefs.AudibleVolume;
    }
}
