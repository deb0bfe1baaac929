using System.Globalization;
using HoopHop.Configuration;

namespace HoopHop.App.Configuration;

/// <summary>
/// Every start-up option, once: its key as written in appsettings.json, its switch where it has one,
/// what it means and its built-in default (from <see cref="GameOptions"/>). The loader's keys, the
/// switch mappings and <c>--help</c> are all read from this table.
/// </summary>
internal static class StartupOptions
{
    /// <summary>One option. <paramref name="SwitchOnly"/>: it steers one run, so it is no setting (no file, no environment).</summary>
    internal sealed record Option(string Key, string? Switch, string? Value, string Meaning, Func<GameOptions, string> Default, bool SwitchOnly = false);

    private static string Quoted(string text) => $"\"{text}\"";

    private static string Number(double value) => value.ToString(CultureInfo.InvariantCulture);

    public static readonly IReadOnlyList<Option> All =
    [
        new(GameOptionsLoader.Keys.DataDir, "--data-dir", "DIR", "keep the saves in DIR", _ => "the per-user data folder"),
        new(GameOptionsLoader.Keys.WindowWidth, "--width", "N", $"the window's width ({GameOptions.MinWindowSize} to {GameOptions.MaxWindowSize})",
            o => Number(o.WindowWidth)),
        new(GameOptionsLoader.Keys.WindowHeight, "--height", "N", $"the window's height ({GameOptions.MinWindowSize} to {GameOptions.MaxWindowSize})",
            o => Number(o.WindowHeight)),
        new(GameOptionsLoader.Keys.WindowFullscreen, "--fullscreen", null, "fullscreen (a bare --fullscreen means true)",
            o => o.Fullscreen ? "true" : "false"),
        new(GameOptionsLoader.Keys.ServerUrl, "--server", "URL", "the game-services server, an http or https address",
            _ => "none: the local leaderboard and inbox"),
        new(GameOptionsLoader.Keys.MaxServerPauseMinutes, null, null,
            $"the longest pause in minutes the server may ask for, 0 to {GameOptions.MaxServerPauseMinutesLimit}; a longer one is cut to it",
            o => Number(o.MaxServerPauseMinutes)),
        new(CommandLineSwitches.QuitAfterKey, "--quit-after", "SECONDS", "quit by itself after that long", _ => "never", SwitchOnly: true),
        new(CommandLineSwitches.ScreenshotKey, "--screenshot", "FILE", "save the last frame as a PNG at FILE", _ => "none", SwitchOnly: true),
        new(CommandLineSwitches.SeedKey, "--seed", "N", "a fixed random seed: the same course every run", _ => "random", SwitchOnly: true),
        new(GameOptionsLoader.Keys.AdsAppId, null, null, "the house ads' app id", o => Quoted(o.AdsAppId)),
        new(GameOptionsLoader.Keys.RewardedAdUnitId, null, null, "the rewarded video's ad unit", o => Quoted(o.RewardedAdUnitId)),
        new(GameOptionsLoader.Keys.InterstitialAdUnitId, null, null, "the interstitial's ad unit", o => Quoted(o.InterstitialAdUnitId)),
        new(GameOptionsLoader.Keys.InterstitialMinPlaySeconds, null, null, "seconds of play between two interstitials",
            o => Number(o.InterstitialMinPlaySeconds)),
        new(GameOptionsLoader.Keys.InterstitialFreeNexts, null, null, "NEXTs at the start of a run that show no interstitial",
            o => Number(o.InterstitialFreeNexts)),
        new(GameOptionsLoader.Keys.TwitterUrl, null, null, "the Follow button's link", o => Quoted(o.TwitterUrl)),
        new(GameOptionsLoader.Keys.OtherGameUrl, null, null, "the More games button's link", o => Quoted(o.OtherGameUrl)),
    ];

    /// <summary>The environment variable that sets <paramref name="key"/>: HOOPHOP_Window__Width for Window:Width.</summary>
    public static string EnvironmentName(string key) => GameOptionsLoader.EnvironmentPrefix + key.Replace(":", "__", StringComparison.Ordinal);
}
