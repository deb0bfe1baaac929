namespace HoopHop.Configuration;

/// <summary>
/// What the game is started with: ad ids, the two outbound links, the window, the game-services
/// server, the data folder and the run switches. The program reads them at start (appsettings.json, HOOPHOP_* environment variables,
/// switches); every value here is the built-in default.
/// </summary>
public sealed record GameOptions
{
    public const int MinWindowSize = 64;
    public const int MaxWindowSize = 16384;

    public string AdsAppId { get; init; } = "hoophop-house-ads";
    public string RewardedAdUnitId { get; init; } = "rewarded-house";
    public string InterstitialAdUnitId { get; init; } = "interstitial-house";

    /// <summary>Seconds of play NEXT waits between two interstitials (and before the first one).</summary>
    public double InterstitialMinPlaySeconds { get; init; } = 180;

    /// <summary>How many NEXTs at the start of a run of the game never show an interstitial.</summary>
    public int InterstitialFreeNexts { get; init; } = 1;

    public const double MaxInterstitialPlaySeconds = 24 * 3600;
    public const int MaxInterstitialFreeNexts = 10_000;
    public string TwitterUrl { get; init; } = "https://twitter.com/hoophopgame";
    public string OtherGameUrl { get; init; } = "https://example.com/hoophop-other-game";
    public int WindowWidth { get; init; } = 540;
    public int WindowHeight { get; init; } = 960;
    public bool Fullscreen { get; init; }

    /// <summary>The game-services server's http or https address, or null for none: the local leaderboard and the inbox.</summary>
    public string? ServerUrl { get; init; }

    /// <summary>
    /// The longest pause, in minutes, the game-services server may ask for (Retry-After, the push
    /// stream's retry): a longer one is cut to this, so a lying server cannot silence the client for days.
    /// </summary>
    public int MaxServerPauseMinutes { get; init; } = 5;

    public const int MaxServerPauseMinutesLimit = 24 * 60;

    /// <summary>Full path of the data folder, or null for the per-user default.</summary>
    public string? DataDir { get; init; }

    /// <summary>From <c>--quit-after SECONDS</c>: quit on its own after this long (automated runs).</summary>
    public double? QuitAfterSeconds { get; init; }

    /// <summary>From <c>--screenshot FILE</c>, made a full path: where to save a screenshot.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>From <c>--seed N</c>: a fixed random seed, so a scripted run lays out the same course.</summary>
    public int? Seed { get; init; }
}
