using System.Numerics;
using HoopHop.Art;
using HoopHop.Interface;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;

namespace HoopHop.Screens;

/// <summary>
/// The word M's mute says for a moment, "SOUND OFF" or "SOUND ON", at the very bottom edge over
/// everything, and the "SoundControl" that plays the game at the player's volume.
/// </summary>
internal static class SoundNoticeScreen
{
    /// <param name="settings">The settings screen, whose switch follows M while it shows.</param>
    public static SoundControl Build(Scene scene, SettingsScreen settings)
    {
        var notice = Ui.Screen(scene, "SoundNotice", Layers.SoundNotice, blocksInput: false, active: false);
        var noticeAtBottom = Ui.Anchored(scene, "SoundNoticeBottom", notice, UiAnchor.Bottom);
        // At the very bottom edge, below every screen's own buttons.
        Ui.Image(scene, "SoundNoticeBack", noticeAtBottom, new Vector2(270, 941), new Vector2(220, 36), Icons.Pill, Palette.HudBack);
        var noticeText = Ui.Text(scene, "SoundNoticeText", noticeAtBottom, new Vector2(270, 942), new Vector2(200, 30), "", 24, Palette.Text);
        var sound = scene.CreateObject("SoundControl").AddComponent<SoundControl>();
        sound.Preferences = settings.Preferences;
        sound.Notice = notice;
        sound.NoticeText = noticeText;
        sound.MuteToggled = settings.ShowSound;
        return sound;
    }
}
