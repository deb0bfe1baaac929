namespace HoopHop.Screens;

/// <summary>
/// The drawing order of the game's screens, bottom to top; presses are taken top down. The service
/// overlays (ads, the leaderboard) sit above all of these.
/// </summary>
internal static class Layers
{
    public const int Menu = 10;
    public const int Hud = 20;
    public const int Popup = 30;
    public const int Video = 35;
    public const int Continue = 40;
    public const int NewLevel = 50;
    public const int Pause = 60;
    public const int Shop = 70;
    public const int Stats = 80;
    public const int Settings = 85;
    public const int Quit = 88;
    public const int Attract = 90;
    public const int Overlays = 100;
    public const int LeaderboardOverlay = Overlays;
    public const int InterstitialOverlay = Overlays + 1;
    public const int VideoOverlay = Overlays + 2;
    /// <summary>The word M's mute says, over everything, advertisements included.</summary>
    public const int SoundNotice = Overlays + 5;
}
