/*
 * Answers a command line that asks for help or the version by writing text to the caller's writer.
 * TryWrite scans the arguments and takes its text from Help or Version, which only build strings;
 * its result tells the caller whether anything was printed. Help draws its option rows from
 * StartupOptions.All, so an option added to that table appears without a change here. No state is
 * kept between calls.
 */
using System.Reflection;
using HoopHop.Configuration;

namespace HoopHop.App.Configuration;

/// <summary>
/// <c>HoopHop --help</c> (or <c>-h</c>) and <c>HoopHop --version</c>: print and end at once, before
/// any window, display or data folder is asked for.
/// </summary>
internal static class HelpAndVersion
{
    private static readonly string[] HelpSwitches = ["--help", "-h", "-?"];
    private const string VersionSwitch = "--version";

    /// <summary>False when the command line asks for neither; otherwise prints the one asked for first and gives exit code 0.</summary>
    public static bool TryWrite(string[] args, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        // The first match in argument order wins and ends the scan: "--version --help" prints only
        // the version.
        foreach (string arg in args)
        {
            if (HelpSwitches.Contains(arg, StringComparer.OrdinalIgnoreCase))
            {
                // Write, not WriteLine, as the help text already ends in a line break.
                output.Write(Help());
                return true;
            }
            if (string.Equals(arg, VersionSwitch, StringComparison.OrdinalIgnoreCase))
            {
                output.WriteLine(Version());
                return true;
            }
        }
        return false;
    }

    /// <summary>"HoopHop 1.0.0 (commit 30466f6…)": the build's version, and the commit it was built from when the build knew it.</summary>
    public static string Version()
    {
        // Falls back to the assembly version, then to "unknown", so the text below is never null.
        string informational = typeof(HelpAndVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? typeof(HelpAndVersion).Assembly.GetName().Version?.ToString() ?? "unknown";
        // Only the first plus splits: "1.0.0+30466f6" has it at index 5, giving "1.0.0" and
        // "30466f6".
        int plus = informational.IndexOf('+', StringComparison.Ordinal);
        return plus < 0
            ? $"{GameIdentity.Name} {informational}"
            : $"{GameIdentity.Name} {informational[..plus]} (commit {informational[(plus + 1)..]})";
    }

    public static string Help()
    {
        // Fresh options hold the built-in defaults, so the help shows those and not what this
        // player has configured.
        var defaults = new GameOptions();
        var text = new StringWriter();
        text.WriteLine($"Usage: {GameIdentity.Name} [switches]");
        text.WriteLine();
        text.WriteLine("Switches (a bad value gets one line and its default; the game goes on):");
        var switches = StartupOptions.All.Where(o => o.Switch is not null).ToList();
        // The longest form, "--quit-after SECONDS", has 20 characters, so the column is 22 wide.
        // The rows written by hand below are not measured; PadRight never cuts, so a longer one
        // would push its text out of line.
        int width = switches.Max(o => Shown(o).Length) + 2;
        foreach (var option in switches)
        {
            text.WriteLine($"  {Shown(option).PadRight(width)}{option.Meaning}; default {option.Default(defaults)}");
            // A switch-only option has no settings key or environment variable to name.
            if (!option.SwitchOnly) text.WriteLine($"  {"".PadRight(width)}setting {option.Key}, environment {StartupOptions.EnvironmentName(option.Key)}");
        }
        text.WriteLine($"  {"--help, -h".PadRight(width)}this text");
        text.WriteLine($"  {"--version".PadRight(width)}the game's version");
        text.WriteLine($"  {"--write-icon FILE".PadRight(width)}write the game's icon as a PNG at FILE");
        text.WriteLine();
        text.WriteLine($"Settings, in {GameOptionsLoader.FileName} beside the game, overridden by the environment, then by a");
        text.WriteLine("switch (any setting can also be given as --Key=value, such as --Window:Width=600):");
        var settings = StartupOptions.All.Where(o => o.Switch is null).ToList();
        int keyWidth = settings.Max(o => o.Key.Length) + 2;
        foreach (var option in settings)
        {
            text.WriteLine($"  {option.Key.PadRight(keyWidth)}{option.Meaning}; default {option.Default(defaults)}");
            text.WriteLine($"  {"".PadRight(keyWidth)}environment {StartupOptions.EnvironmentName(option.Key)}");
        }
        return text.ToString();
    }

    /// <summary>
    /// Needs an option with a switch, which the filter in Help ensures.
    /// </summary>
    private static string Shown(StartupOptions.Option option) => option.Value is null ? option.Switch! : $"{option.Switch} {option.Value}";
}
