/*
 * Checks the help and version output in two ways. In process, the help text is held against the
 * option table, a fresh GameOptions and the loader's keys, and the version against a pattern. From
 * outside, the built executable is started with a flag and judged by its output, its exit code and
 * what it leaves on disk.
 */
using System.Diagnostics;
using HoopHop.App.Configuration;
using HoopHop.Configuration;

namespace HoopHop.Tests.Configuration;

public sealed class HelpAndVersionTests
{
    [Fact]
    public void Help_lists_every_switch_and_setting_with_its_default_and_its_environment_form()
    {
        string help = HelpAndVersion.Help();
        var defaults = new GameOptions();
        foreach (var option in StartupOptions.All)
        {
            // Single throws on no match and on two, so each Meaning must be unique in the help and
            // share its line with the default and the switch.
            string line = help.Split('\n').Single(l => l.Contains(option.Meaning, StringComparison.Ordinal));
            Assert.Contains("default " + option.Default(defaults), line);
            if (option.Switch is not null) Assert.StartsWith("  " + option.Switch, line);
            // Searched in the whole help, not in this line, so the environment form may stand on a
            // line of its own.
            if (!option.SwitchOnly) Assert.Contains("environment " + StartupOptions.EnvironmentName(option.Key), help);
        }
        // Every key the loader reads is in the table, so in the help.
        foreach (string key in GameOptionsLoader.Keys.All) Assert.Contains(key, help);
        Assert.Contains("HOOPHOP_Window__Width", help);
        Assert.Contains("default 540", help);
        Assert.Contains("default \"https://twitter.com/hoophopgame\"", help);
    }

    [Fact]
    public void The_version_is_the_builds_with_its_commit_where_the_build_knew_it()
    {
        // Both "HoopHop 1.2.3" and "HoopHop 1.2.3-beta (commit 0a1b2c3)" match; a commit shorter
        // than seven hex digits does not.
        Assert.Matches(@"^HoopHop \d+\.\d+\.\d+[^ ]*( \(commit [0-9a-f]{7,}\))?$", HelpAndVersion.Version());
    }

    [Theory]
    [InlineData("--help", "Usage: HoopHop")]
    [InlineData("-h", "Usage: HoopHop")]
    [InlineData("--version", "HoopHop ")]
    public async Task Help_and_version_print_and_end_at_once_without_a_display_or_a_data_folder(string flag, string expected)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "HoopHop.exe" : "HoopHop"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // An ordinary switch with its value comes first, so the flag has to work in later
        // positions too.
        start.ArgumentList.Add("--width");
        start.ArgumentList.Add("600");
        start.ArgumentList.Add(flag);
        // No display at all: a game that tried to open its window would say it needs one and exit with 2.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        string home = Directory.CreateTempSubdirectory("hoophop-help-").FullName;
        start.Environment["XDG_DATA_HOME"] = home;
        try
        {
            using var process = Process.Start(start)!;
            // Both reads start before the wait, since a child blocked on a full pipe would never
            // exit.
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            Assert.True(process.WaitForExit(30_000), "the game did not end");
            Assert.Equal(0, process.ExitCode);
            Assert.StartsWith(expected, await stdout);
            Assert.Equal("", await stderr);
            Assert.Empty(Directory.EnumerateFileSystemEntries(home));
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }
}
