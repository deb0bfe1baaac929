using HoopHop.Platform.Core;

namespace HoopHop.App.Configuration;

/// <summary>
/// The game's switches. The configuration's command-line reader maps them to their keys; this class
/// first holds the command line to the game's rules, which that reader does not know: only known
/// switches get through (a typo is one line and ignored instead of silently becoming a setting
/// nobody reads), a switch without its value is said to be one, and a bare <c>--fullscreen</c> means on.
/// </summary>
internal static class CommandLineSwitches
{
    /// <summary>Keys that only a switch sets: they steer one run, not the game's settings.</summary>
    internal const string QuitAfterKey = "QuitAfter";
    internal const string ScreenshotKey = "Screenshot";
    internal const string SeedKey = "Seed";

    private const string FullscreenSwitch = "--fullscreen";

    /// <summary>Each switch and the configuration key it sets, as the command-line reader's switch mappings.</summary>
    internal static readonly Dictionary<string, string> Mappings =
        StartupOptions.All.Where(o => o.Switch is not null).ToDictionary(o => o.Switch!, o => o.Key, StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Holds <paramref name="args"/> to the game's rules: <c>--switch value</c>, <c>--switch=value</c>,
    /// a bare <c>--fullscreen</c>, and any settings key written out (<c>--Window:Width=600</c>). Gives
    /// the ones that pass as <c>--name=value</c>, for the command-line reader; every problem is one
    /// line in the log.
    /// </summary>
    internal static string[] Check(string[] args)
    {
        var passed = new List<string>(args.Length);
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if (!arg.StartsWith('-') || arg == "-" || arg == "--")
            {
                GameLog.Warn($"{GameLog.Name}: unexpected argument \"{SettingsFile.Shown(arg)}\"; ignored.");
                continue;
            }

            string name = "--" + arg.TrimStart('-');
            string? value = null;
            int eq = name.IndexOf('=', StringComparison.Ordinal);
            if (eq >= 0)
            {
                value = name[(eq + 1)..];
                name = name[..eq];
            }

            bool known = Mappings.ContainsKey(name) || IsSettingsKey(name[2..]);
            bool nextIsValue = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal);
            if (!known)
            {
                if (value is null && nextIsValue) i++; // the unknown switch's value goes with it
                GameLog.Warn($"{GameLog.Name}: unknown switch \"{SettingsFile.Shown(arg)}\"; ignored.");
                continue;
            }

            if (value is null && string.Equals(name, FullscreenSwitch, StringComparison.OrdinalIgnoreCase))
            {
                // A bare --fullscreen means on; "--fullscreen false" still works.
                value = nextIsValue && TryParseBoolean(args[i + 1], out _) ? args[++i] : "true";
            }
            else if (value is null)
            {
                if (!nextIsValue)
                {
                    GameLog.Warn($"{GameLog.Name}: switch \"{SettingsFile.Shown(arg)}\" needs a value; ignored.");
                    continue;
                }
                value = args[++i];
            }
            passed.Add(name + "=" + value);
        }
        return [.. passed];
    }

    /// <summary>The switch that sets <paramref name="key"/>, or null when none does.</summary>
    internal static string? SwitchFor(string key)
    {
        foreach (var (name, mapped) in Mappings)
        {
            if (mapped == key) return name;
        }
        return null;
    }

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

    private static bool IsSettingsKey(string name)
    {
        foreach (string key in GameOptionsLoader.Keys.All)
        {
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }
}
