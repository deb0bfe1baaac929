using HoopHop.Platform.Core;
namespace HoopHop.App.Configuration;

/// <summary>
/// Turns the game's command line into configuration entries. Only known switches get through, so a
/// typo is reported and ignored instead of silently becoming a setting nobody reads.
/// </summary>
internal static class CommandLineSwitches
{
    internal const string QuitAfterKey = "QuitAfter";
    internal const string ScreenshotKey = "Screenshot";
    internal const string SeedKey = "Seed";

    /// <summary>Switch name (without dashes) to the configuration key it sets.</summary>
    internal static readonly IReadOnlyDictionary<string, string> Aliases = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
    {
        ["data-dir"] = GameOptionsLoader.Keys.DataDir,
        ["width"] = GameOptionsLoader.Keys.WindowWidth,
        ["height"] = GameOptionsLoader.Keys.WindowHeight,
        ["fullscreen"] = GameOptionsLoader.Keys.WindowFullscreen,
        ["quit-after"] = QuitAfterKey,
        ["screenshot"] = ScreenshotKey,
        ["seed"] = SeedKey,
    };

    /// <summary>
    /// Reads <paramref name="args"/>: <c>--switch value</c>, <c>--switch=value</c>, a bare <c>--fullscreen</c>,
    /// and any settings key written out (<c>--Window:Width=600</c>). Returns key/value pairs; every
    /// problem is one line on <paramref name="errors"/>.
    /// </summary>
    internal static List<KeyValuePair<string, string>> Parse(string[] args, TextWriter errors)
    {
        var result = new List<KeyValuePair<string, string>>();
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if (!arg.StartsWith('-') || arg == "-" || arg == "--")
            {
                errors.WriteLine(GameLog.OneLine($"HoopHop: unexpected argument \"{ConfigurationLayers.Shown(arg)}\"; ignored."));
                continue;
            }

            string name = arg.TrimStart('-');
            string? value = null;
            int eq = name.IndexOf('=');
            if (eq >= 0)
            {
                value = name[(eq + 1)..];
                name = name[..eq];
            }

            string? key = Aliases.TryGetValue(name, out var aliased) ? aliased
                : GameOptionsLoader.Keys.All.FirstOrDefault(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase));
            bool nextIsValue = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal);

            if (key is null)
            {
                if (value is null && nextIsValue)
                {
                    i++; // the unknown switch's value goes with it
                }
                errors.WriteLine(GameLog.OneLine($"HoopHop: unknown switch \"{ConfigurationLayers.Shown(arg)}\"; ignored."));
                continue;
            }

            if (value is null && key == GameOptionsLoader.Keys.WindowFullscreen)
            {
                // A bare --fullscreen means on; "--fullscreen false" still works.
                if (nextIsValue && IsBoolean(args[i + 1]))
                {
                    value = args[++i];
                }
                else
                {
                    value = "true";
                }
            }
            else if (value is null)
            {
                if (!nextIsValue)
                {
                    errors.WriteLine(GameLog.OneLine($"HoopHop: switch \"{ConfigurationLayers.Shown(arg)}\" needs a value; ignored."));
                    continue;
                }
                value = args[++i];
            }

            result.Add(new(key, value));
        }
        return result;
    }

    internal static bool IsBoolean(string text) => TryParseBoolean(text, out _);

    internal static bool TryParseBoolean(string? text, out bool value)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "true" or "1" or "yes" or "on":
                value = true;
                return true;
            case "false" or "0" or "no" or "off":
                value = false;
                return true;
            default:
                value = false;
                return false;
        }
    }
}
