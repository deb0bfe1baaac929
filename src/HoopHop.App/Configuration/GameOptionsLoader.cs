/*
 * Turns the command line, the settings file and the environment into one GameOptions, with a
 * usable value or a documented fallback for each option. Load first lets CommandLineSwitches
 * filter the arguments, then merges the layers into one configuration, and finally passes each
 * key's merged text through the nested Check class. Check's public methods supply only the parsing
 * rule and the wording; its Read and Optional decide between value, fallback and log line. The
 * switches that steer a single run go past Check: they are read from the command-line provider
 * alone and have small parsers of their own, which give null for absent or unusable text.
 */
using System.Globalization;
using HoopHop.Configuration;
using HoopHop.Platform.Core;
using HoopHop.Platform.Services;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Configuration.CommandLine;

namespace HoopHop.App.Configuration;

/// <summary>
/// Reads the game's start-up options in layers, last wins: built-in defaults, appsettings.json beside
/// the executable (<see cref="SettingsFile"/>), HOOPHOP_* environment variables (HOOPHOP_Window__Width),
/// command-line switches (<see cref="CommandLineSwitches"/>); keys ignore case. Each key's text, as the
/// last layer gave it (none where a layer gives a section in its place), is checked into
/// <see cref="GameOptions"/>: a bad or missing value never stops the game, it gets one line on the
/// log (GameLog) and its default. The options themselves are listed once, in <see cref="StartupOptions"/>.
/// </summary>
internal static class GameOptionsLoader
{
    public const string FileName = "appsettings.json";
    public const string EnvironmentPrefix = "HOOPHOP_";

    /// <summary>The configuration keys, as written in appsettings.json.</summary>
    public static class Keys
    {
        public const string AdsAppId = "Ads:AppId";
        public const string RewardedAdUnitId = "Ads:RewardedAdUnitId";
        public const string InterstitialAdUnitId = "Ads:InterstitialAdUnitId";
        public const string InterstitialMinPlaySeconds = "Ads:InterstitialMinPlaySeconds";
        public const string InterstitialFreeNexts = "Ads:InterstitialFreeNexts";
        public const string TwitterUrl = "Links:TwitterUrl";
        public const string OtherGameUrl = "Links:OtherGameUrl";
        public const string WindowWidth = "Window:Width";
        public const string WindowHeight = "Window:Height";
        public const string WindowFullscreen = "Window:Fullscreen";
        public const string ServerUrl = "GameServices:ServerUrl";
        public const string MaxServerPauseMinutes = "GameServices:MaxServerPauseMinutes";
        public const string DataDir = "DataDir";

        /// <summary>Every settings key: each option of <see cref="StartupOptions"/> that is more than a switch.</summary>
        public static readonly IReadOnlyList<string> All = [.. StartupOptions.All.Where(o => !o.SwitchOnly).Select(o => o.Key)];
    }

    /// <summary>
    /// For callers that do not need to know which keys came from switches.
    /// </summary>
    public static GameOptions Load(string[] args, string baseDirectory) =>
        Load(args, baseDirectory, out _);

    /// <summary>As <see cref="Load(string[], string)"/>, also telling which keys this command line set.</summary>
    public static GameOptions Load(string[] args, string baseDirectory, out IReadOnlySet<string> switchedKeys)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(baseDirectory);

        // Must come before the builder: what it returns is in the form --name=value with known
        // names only, so the command-line reader cannot take a neighbouring argument for a value.
        var switches = CommandLineSwitches.Check(args);
        // A null result becomes an empty layer below, and also turns off the per-key lines about
        // missing values.
        var file = SettingsFile.Read(Path.GetFullPath(Path.Combine(baseDirectory, FileName)));
        // A source added later wins over an earlier one, so the order of these calls is the order
        // of precedence. With Window:Width at 800 in the file and 600 on the command line, the
        // merged text is 600.
        var configuration = new ConfigurationBuilder()
            .AddInMemoryCollection(file ?? [])
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddCommandLine(switches, CommandLineSwitches.Mappings)
            .Build();
        // Exactly one command-line source was added above, so Single holds even with no switches
        // given. Asking this provider, not the merged configuration, is what tells a switch's
        // value from the same key set in another layer.
        var commandLine = configuration.Providers.OfType<CommandLineConfigurationProvider>().Single();
        var switched = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        // Looks only at whether the switch was given, not at whether its value is usable:
        // --Window:Width=abc puts the key in the set although the width falls back to its default.
        // Switch-only keys are not in Keys.All and so are not reported.
        foreach (string key in Keys.All)
        {
            if (commandLine.TryGet(key, out _)) switched.Add(key);
        }
        switchedKeys = switched;

        var check = new Check(configuration, reportMissing: file is not null);
        // A plain instance carries the built-in defaults, so they are kept in GameOptions and not
        // repeated here.
        var defaults = new GameOptions();
        return new GameOptions
        {
            AdsAppId = check.Text(Keys.AdsAppId, configuration[Keys.AdsAppId], defaults.AdsAppId),
            RewardedAdUnitId = check.Text(Keys.RewardedAdUnitId, configuration[Keys.RewardedAdUnitId], defaults.RewardedAdUnitId),
            InterstitialAdUnitId = check.Text(Keys.InterstitialAdUnitId, configuration[Keys.InterstitialAdUnitId], defaults.InterstitialAdUnitId),
            InterstitialMinPlaySeconds = check.Seconds(Keys.InterstitialMinPlaySeconds, configuration[Keys.InterstitialMinPlaySeconds],
                defaults.InterstitialMinPlaySeconds, GameOptions.MaxInterstitialPlaySeconds),
            InterstitialFreeNexts = check.Count(Keys.InterstitialFreeNexts, configuration[Keys.InterstitialFreeNexts], defaults.InterstitialFreeNexts,
                GameOptions.MaxInterstitialFreeNexts),
            TwitterUrl = check.Link(Keys.TwitterUrl, configuration[Keys.TwitterUrl], defaults.TwitterUrl),
            OtherGameUrl = check.Link(Keys.OtherGameUrl, configuration[Keys.OtherGameUrl], defaults.OtherGameUrl),
            WindowWidth = check.WindowSize(Keys.WindowWidth, configuration[Keys.WindowWidth], defaults.WindowWidth),
            WindowHeight = check.WindowSize(Keys.WindowHeight, configuration[Keys.WindowHeight], defaults.WindowHeight),
            Fullscreen = check.Boolean(Keys.WindowFullscreen, configuration[Keys.WindowFullscreen], defaults.Fullscreen),
            ServerUrl = check.ServerLink(Keys.ServerUrl, configuration[Keys.ServerUrl]),
            MaxServerPauseMinutes = check.Count(Keys.MaxServerPauseMinutes, configuration[Keys.MaxServerPauseMinutes],
                defaults.MaxServerPauseMinutes, GameOptions.MaxServerPauseMinutesLimit),
            DataDir = check.Folder(Keys.DataDir, configuration[Keys.DataDir]),
            QuitAfterSeconds = QuitAfter(Switch(commandLine, CommandLineSwitches.QuitAfterKey)),
            ScreenshotPath = Screenshot(Switch(commandLine, CommandLineSwitches.ScreenshotKey)),
            Seed = SeedFrom(Switch(commandLine, CommandLineSwitches.SeedKey)),
        };
    }

    /// <summary>
    /// Reads the command-line layer alone, so a Seed entry in the settings file or the environment
    /// has no effect.
    /// </summary>
    private static string? Switch(CommandLineConfigurationProvider commandLine, string key) =>
        commandLine.TryGet(key, out string? value) ? value : null;

    /// <summary>
    /// Accepts a sign, so -7 is a seed. Text such as 1.5, or 3000000000, which does not fit an int,
    /// gets a line and gives null, the same result as no switch.
    /// </summary>
    private static int? SeedFrom(string? text)
    {
        if (text is null) return null;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed)) return seed;
        GameLog.Warn($"{GameLog.Name}: --seed \"{SettingsFile.Shown(text)}\" is not a whole number; ignored, the course is random.");
        return null;
    }

    private static double? QuitAfter(string? text)
    {
        if (text is null) return null;
        // The finite check is needed because double.TryParse accepts NaN and turns an overflow
        // such as 1e999 into infinity. Zero passes, and the invariant culture makes the point the
        // decimal sign on any machine.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) && double.IsFinite(seconds) && seconds >= 0)
        {
            return seconds;
        }
        GameLog.Warn($"{GameLog.Name}: --quit-after \"{SettingsFile.Shown(text)}\" is not a number of seconds (0 or more); ignored, the game runs until it is closed.");
        return null;
    }

    private static string? Screenshot(string? text)
    {
        if (text is null) return null;
        // Blank text is refused here because a name made of spaces is a legal path on Unix, where
        // GetFullPath would accept it.
        if (!string.IsNullOrWhiteSpace(text))
        {
            try
            {
                // A relative path is fixed against the current folder now, so a later change of
                // folder does not move it. Whether the file can be written is not tested; a path
                // that throws falls through to the log line below.
                return Path.GetFullPath(text);
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
            }
        }
        GameLog.Warn($"{GameLog.Name}: --screenshot \"{SettingsFile.Shown(text)}\" is not a usable file path; ignored, no screenshot is taken.");
        return null;
    }

    /// <summary>Checks one bound text at a time, falling back to its default with one line when it is unusable.</summary>
    private sealed class Check(IConfiguration configuration, bool reportMissing)
    {
        /// <summary>
        /// The expected texts must be noun phrases, because the messages set them after both
        /// "expected" and "is not".
        /// </summary>
        private const string LinkExpected = "an http or https link the game can open";

        /// <summary>
        /// Blank text counts as unusable and gets the default with a line; other text loses its
        /// outer spaces.
        /// </summary>
        public string Text(string key, string? text, string fallback) =>
            Read(key, text, fallback, "a non-empty text", value => string.IsNullOrWhiteSpace(value) ? null : value.Trim());

        /// <summary>
        /// The link is trimmed both for the test and for the result, so what was checked is what is
        /// kept.
        /// </summary>
        public string Link(string key, string? text, string fallback) =>
            Read(key, text, fallback, LinkExpected, value => WebLink.IsOpenable(value.Trim(), out _) ? value.Trim() : null);

        /// <summary>
        /// Read is called with int? and not int because a null from the parser is its sign for
        /// unusable text, which a plain int could not give. Read already puts in the fallback, so
        /// the last ?? only unwraps the value. Both limits are allowed values.
        /// </summary>
        public int WindowSize(string key, string? text, int fallback) =>
            Read<int?>(key, text, fallback, $"a whole number from {GameOptions.MinWindowSize} to {GameOptions.MaxWindowSize}", value =>
                int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n is >= GameOptions.MinWindowSize and <= GameOptions.MaxWindowSize
                    ? n
                    : null) ?? fallback;

        /// <summary>An optional number of seconds: a settings file of an earlier version, without it, gets the default without a word.</summary>
        public double Seconds(string key, string? text, double fallback, double max) =>
            Read<double?>(key, text, fallback, $"a number of seconds from 0 to {max.ToString(CultureInfo.InvariantCulture)}", optional: true, parse: value =>
                double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && double.IsFinite(s) && s >= 0 && s <= max
                    ? s
                    : null) ?? fallback;

        /// <summary>An optional count, as <see cref="Seconds"/>.</summary>
        public int Count(string key, string? text, int fallback, int max) =>
            Read<int?>(key, text, fallback, $"a whole number from 0 to {max.ToString(CultureInfo.InvariantCulture)}", optional: true, parse: value =>
                int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 0 && n <= max
                    ? n
                    : null) ?? fallback;

        /// <summary>
        /// Shares its parser with the bare --fullscreen handling, so yes, on and 1 mean the same in
        /// a file, a variable or a switch.
        /// </summary>
        public bool Boolean(string key, string? text, bool fallback) =>
            Read<bool?>(key, text, fallback, "true or false", value =>
                CommandLineSwitches.TryParseBoolean(value, out bool b) ? b : null) ?? fallback;

        /// <summary>The game-services server is optional: empty means none, the local leaderboard and inbox, without a word.</summary>
        public string? ServerLink(string key, string? text) =>
            Optional(key, text, LinkExpected, "none, the local leaderboard and inbox", value => WebLink.IsOpenable(value, out _) ? value : null);

        /// <summary>The data folder is optional: empty means the per-user default, without a word.</summary>
        public string? Folder(string key, string? text) =>
            Optional(key, text, "a usable folder path", "the default, the per-user data folder", value =>
            {
                // A relative folder becomes absolute against the current folder. A path that
                // cannot be resolved gives null, which Optional turns into its log line.
                try
                {
                    return Path.GetFullPath(value);
                }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
                {
                    return null;
                }
            });

        /// <summary>
        /// Text goes to the parser whenever some layer gave it, even when empty; null means no
        /// value at all. The optional flag silences only the line for a missing key: an optional
        /// key with bad text, or with a section in its place, is still reported.
        /// </summary>
        private T Read<T>(string key, string? text, T fallback, string expected, Func<string, T?> parse, bool optional = false)
        {
            if (text is null)
            {
                // Tested before the missing case, since a section in a value's place also reads as
                // null text. It applies without a settings file too, as an environment variable
                // can create keys below this one.
                if (IsSection(key))
                {
                    Warn($"{GameLog.Name} settings: {Name(key)} is a section, expected {expected}; using the default {Show(fallback)}.");
                }
                else if (reportMissing && !optional)
                {
                    Warn($"{GameLog.Name} settings: {Name(key)} is missing; using the default {Show(fallback)}.");
                }
                return fallback;
            }
            T? value = parse(text);
            if (value is null)
            {
                Warn($"{GameLog.Name} settings: {Name(key)} \"{SettingsFile.Shown(text)}\" is not {expected}; using the default {Show(fallback)}.");
                return fallback;
            }
            return value;
        }

        /// <summary>
        /// Differs from Read in that null is a proper result: blank or absent text gives it
        /// silently, while a section or unusable text gives it with a line. The parser gets
        /// trimmed, non-blank text, so callers need not test for that.
        /// </summary>
        private string? Optional(string key, string? text, string expected, string without, Func<string, string?> parse)
        {
            if (text is null && IsSection(key))
            {
                Warn($"{GameLog.Name} settings: {Name(key)} is a section, expected {expected}; using {without}.");
                return null;
            }
            if (string.IsNullOrWhiteSpace(text)) return null;
            string? value = parse(text.Trim());
            if (value is null) Warn($"{GameLog.Name} settings: {Name(key)} \"{SettingsFile.Shown(text)}\" is not {expected}; using {without}.");
            return value;
        }

        /// <summary>
        /// Any key below this one makes it a section: with Window:Width:Max set, Window:Width has a
        /// child.
        /// </summary>
        private bool IsSection(string key) => configuration.GetSection(key).GetChildren().Any();

        private static void Warn(string line) => GameLog.Warn(line);

        /// <summary>
        /// Adds the matching switch in brackets when there is one, so a log line names both places
        /// where the value can be set.
        /// </summary>
        private static string Name(string key) =>
            CommandLineSwitches.SwitchFor(key) is string name ? $"{key} ({name})" : key;

        /// <summary>
        /// Writes a default the way a user would type it: text in quotes, booleans in lower case
        /// where .NET would give True, and numbers with a decimal point whatever the machine's
        /// culture. A null shows as none.
        /// </summary>
        private static string Show<T>(T value) => value switch
        {
            string s => $"\"{s}\"",
            bool b => b ? "true" : "false",
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => value?.ToString() ?? "none",
        };
    }
}
