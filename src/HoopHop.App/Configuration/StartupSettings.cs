namespace HoopHop.App.Configuration;

/// <summary>
/// The start-up configuration bound as written, section by section as in appsettings.json: each
/// value the text the last layer gave it, null where no layer gives one (or a layer gives a section
/// in its place). <see cref="GameOptionsLoader"/> checks each text into the game's options, so a
/// bad one costs only itself.
/// </summary>
internal sealed class StartupSettings
{
    public AdsSection Ads { get; set; } = new();
    public LinksSection Links { get; set; } = new();
    public WindowSection Window { get; set; } = new();
    public GameServicesSection GameServices { get; set; } = new();
    public string? DataDir { get; set; }

    internal sealed class AdsSection
    {
        public string? AppId { get; set; }
        public string? RewardedAdUnitId { get; set; }
        public string? InterstitialAdUnitId { get; set; }
        public string? InterstitialMinPlaySeconds { get; set; }
        public string? InterstitialFreeNexts { get; set; }
    }

    internal sealed class LinksSection
    {
        public string? TwitterUrl { get; set; }
        public string? OtherGameUrl { get; set; }
    }

    internal sealed class WindowSection
    {
        public string? Width { get; set; }
        public string? Height { get; set; }
        public string? Fullscreen { get; set; }
    }

    internal sealed class GameServicesSection
    {
        public string? ServerUrl { get; set; }
    }
}
