using System.Globalization;
using HoopHop.Configuration;
using HoopHop.Platform.Core;
using HoopHop.Platform.Services;

namespace HoopHop.App.Configuration;

/// <summary>
/// Reads the game's start-up options in layers, last wins: built-in defaults, appsettings.json beside
/// the executable, HOOPHOP_* environment variables (HOOPHOP_Window__Width), command-line switches
/// (see <see cref="ConfigurationLayers"/>). A bad or missing value never stops the game: it gets one
/// line on the errors writer and its default.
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
        public const string TwitterUrl = "Links:TwitterUrl";
        public const string OtherGameUrl = "Links:OtherGameUrl";
        public const string WindowWidth = "Window:Width";
        public const string WindowHeight = "Window:Height";
        public const string WindowFullscreen = "Window:Fullscreen";
        public const string DataDir = "DataDir";

        public static readonly IReadOnlyList<string> All =
        [
            AdsAppId, RewardedAdUnitId, InterstitialAdUnitId, TwitterUrl, OtherGameUrl,
            WindowWidth, WindowHeight, WindowFullscreen, DataDir,
        ];
    }

    public static GameOptions Load(string[] args, string baseDirectory, TextWriter errors) =>
        Load(args, baseDirectory, errors, out _);

    /// <summary>As <see cref="Load(string[], string, TextWriter)"/>, also telling which keys this command line set.</summary>
    public static GameOptions Load(string[] args, string baseDirectory, TextWriter errors, out IReadOnlySet<string> switchedKeys)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(baseDirectory);
        ArgumentNullException.ThrowIfNull(errors);

        var switches = CommandLineSwitches.Parse(args, errors);
        var switched = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (key, _) in switches) switched.Add(key);
        switchedKeys = switched;
        var layers = new ConfigurationLayers();
        layers.AddFile(Path.GetFullPath(Path.Combine(baseDirectory, FileName)), errors);
        layers.AddEnvironment(EnvironmentPrefix);
        foreach (var (key, value) in switches)
        {
            if (!IsRunSwitch(key)) layers.Set(key, value);
        }

        var reader = new Reader(layers, errors, reportMissing: layers.FileRead);
        var defaults = new GameOptions();
        return new GameOptions
        {
            AdsAppId = reader.Text(Keys.AdsAppId, defaults.AdsAppId),
            RewardedAdUnitId = reader.Text(Keys.RewardedAdUnitId, defaults.RewardedAdUnitId),
            InterstitialAdUnitId = reader.Text(Keys.InterstitialAdUnitId, defaults.InterstitialAdUnitId),
            TwitterUrl = reader.Url(Keys.TwitterUrl, defaults.TwitterUrl),
            OtherGameUrl = reader.Url(Keys.OtherGameUrl, defaults.OtherGameUrl),
            WindowWidth = reader.WindowSize(Keys.WindowWidth, defaults.WindowWidth),
            WindowHeight = reader.WindowSize(Keys.WindowHeight, defaults.WindowHeight),
            Fullscreen = reader.Boolean(Keys.WindowFullscreen, defaults.Fullscreen),
            DataDir = reader.Folder(Keys.DataDir),
            QuitAfterSeconds = QuitAfter(LastSwitch(switches, CommandLineSwitches.QuitAfterKey), errors),
            ScreenshotPath = Screenshot(LastSwitch(switches, CommandLineSwitches.ScreenshotKey), errors),
            Seed = SeedFrom(LastSwitch(switches, CommandLineSwitches.SeedKey), errors),
        };
    }

    private static bool IsRunSwitch(string key) =>
        key is CommandLineSwitches.QuitAfterKey or CommandLineSwitches.ScreenshotKey or CommandLineSwitches.SeedKey;

    private static int? SeedFrom(string? text, TextWriter errors)
    {
        if (text is null) return null;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed)) return seed;
        errors.WriteLine(GameLog.OneLine($"HoopHop: --seed \"{ConfigurationLayers.Shown(text)}\" is not a whole number; ignored, the course is random."));
        return null;
    }

    private static string? LastSwitch(List<KeyValuePair<string, string>> switches, string key)
    {
        for (int i = switches.Count - 1; i >= 0; i--)
        {
            if (switches[i].Key == key) return switches[i].Value;
        }
        return null;
    }

    private static double? QuitAfter(string? text, TextWriter errors)
    {
        if (text is null)
        {
            return null;
        }
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) && double.IsFinite(seconds) && seconds >= 0)
        {
            return seconds;
        }
        errors.WriteLine(GameLog.OneLine($"HoopHop: --quit-after \"{ConfigurationLayers.Shown(text)}\" is not a number of seconds (0 or more); ignored, the game runs until it is closed."));
        return null;
    }

    private static string? Screenshot(string? text, TextWriter errors)
    {
        if (text is null)
        {
            return null;
        }
        if (!string.IsNullOrWhiteSpace(text))
        {
            try
            {
                return Path.GetFullPath(text);
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
            }
        }
        errors.WriteLine(GameLog.OneLine($"HoopHop: --screenshot \"{ConfigurationLayers.Shown(text)}\" is not a usable file path; ignored, no screenshot is taken."));
        return null;
    }

    /// <summary>Reads one key at a time, falling back to its default with one line when it is unusable.</summary>
    private sealed class Reader(ConfigurationLayers config, TextWriter errors, bool reportMissing)
    {
        public string Text(string key, string fallback) =>
            Read(key, fallback, "a non-empty text", text => string.IsNullOrWhiteSpace(text) ? null : text.Trim());

        public string Url(string key, string fallback) =>
            Read(key, fallback, "an http or https link the game can open", text => WebLink.IsOpenable(text.Trim(), out _) ? text.Trim() : null);

        public int WindowSize(string key, int fallback) =>
            Read<int?>(key, fallback, $"a whole number from {GameOptions.MinWindowSize} to {GameOptions.MaxWindowSize}", text =>
                int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n is >= GameOptions.MinWindowSize and <= GameOptions.MaxWindowSize
                    ? n
                    : null) ?? fallback;

        public bool Boolean(string key, bool fallback) =>
            Read<bool?>(key, fallback, "true or false", text =>
                CommandLineSwitches.TryParseBoolean(text, out bool b) ? b : null) ?? fallback;

        /// <summary>The data folder is optional: empty means the per-user default, without a word.</summary>
        public string? Folder(string key)
        {
            string? text = config[key];
            if (string.IsNullOrWhiteSpace(text))
            {
                return null;
            }
            try
            {
                return Path.GetFullPath(text.Trim());
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                Warn($"HoopHop settings: {Name(key)} \"{ConfigurationLayers.Shown(text)}\" is not a usable folder path; using the default, the per-user data folder.");
                return null;
            }
        }

        private T Read<T>(string key, T fallback, string expected, Func<string, T?> parse)
        {
            string? text = config[key];
            if (text is null)
            {
                if (config.IsSection(key))
                {
                    Warn($"HoopHop settings: {Name(key)} is a section, expected {expected}; using the default {Show(fallback)}.");
                }
                else if (reportMissing)
                {
                    Warn($"HoopHop settings: {Name(key)} is missing; using the default {Show(fallback)}.");
                }
                return fallback;
            }
            T? value = parse(text);
            if (value is null)
            {
                Warn($"HoopHop settings: {Name(key)} \"{ConfigurationLayers.Shown(text)}\" is not {expected}; using the default {Show(fallback)}.");
                return fallback;
            }
            return value;
        }

        private void Warn(string line) => errors.WriteLine(GameLog.OneLine(line));

        private static string Name(string key)
        {
            string? alias = CommandLineSwitches.Aliases.FirstOrDefault(a => a.Value == key).Key;
            return alias is null ? key : $"{key} (--{alias})";
        }

        private static string Show<T>(T value) => value switch
        {
            string s => $"\"{s}\"",
            bool b => b ? "true" : "false",
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => value?.ToString() ?? "none",
        };
    }
}
