/*
 * Checks which links the game's settings keep and which ones the system opener really hands on,
 * using one table for both so that the two cannot drift apart. The first test puts a recording
 * script under the opener's name at the front of PATH, then compares the script's record and the
 * captured warnings with the table. The second leaves PATH with nothing but an empty folder and
 * expects a single warning. PATH belongs to the whole process, so each test puts it back in a
 * finally block; xunit runs the tests of one class in turn, which keeps their changes apart.
 */
using System.Runtime.Versioning;
using HoopHop.Platform.Services;
using HoopHop.App.Configuration;
using HoopHop.Configuration;
using HoopHop.Testing;

namespace HoopHop.Tests.Services;

public class SystemUrlOpenerTests
{
    /// <summary>Links and whether the game opens them: the settings keep exactly these, and the opener opens exactly these.</summary>
    private static readonly (string Link, bool Opens)[] Links =
    [
        ("https://twitter.com/hoophopgame", true),
        ("HTTP://example.com", true),
        ("http://example.com/", true),
        ("https://play.google.com/store/apps/details?id=com.maker.other&hl=en&referrer=utm_source%3Dhoophop", true),
        ("https://apps.apple.com/app/id123456?mt=8&uo=4", true),
        ("https://example.com/it's-(the)-one!*;x=$1,+2~", true),
        ("https://example.com/$(touch /tmp/hoophop-owned)", false),
        ("https://example.com/$(id)", true),   // no shell ever sees it: the opener gets these very characters
        ("https://user@example.com:8080/a?b#c", true),
        ("https://[::1]:8080/", true),
        ("https://example.com/store/hoop-hop?id=hop.other_game%20x#top", true),
        ("javascript:alert(1)", false),
        ("file:///etc/passwd", false),
        ("ftp://example.com/file", false),
        ("/relative/page", false),
        ("www.example.com/page", false),
        ("hoophop", false),
        ("https:relative", false),
        ("https://", false),
        ("https:///path", false),
        ("https://:80/", false),
        ("https://exa mple.com", false),
        ("https://example.com/`id`", false),
        ("https://example.com/a|cat", false),
        ("https://example.com/a\"b", false),
        ("https://example.com/<b>", false),
        ("https://example.com/a\\b", false),
        ("https://example.com/{x}", false),
        ("https://example.com/100%", false),
        ("https://example.com/%zz", false),
        ("https://exämple.com/", false),
        ("https://example.com/\n--flag", false),
        ("https://example.com/\u0007", false),
        ("", false),
    ];

    [LinuxFact]
    [SupportedOSPlatform("linux")]
    public void A_link_the_settings_keep_is_one_the_opener_opens_as_its_one_argument_and_no_other_is_kept_or_opened()
    {
        using var folder = new TempFolder();
        using var warnings = new CapturedWarnings();
        GameIdentity.Announce();
        string record = folder.File("arguments.txt");
        string standIn = folder.File(SystemUrlOpener.OpenerName);
        // Each run appends the argument count, then every argument on a line of its own. The
        // quoted "$@" keeps an argument whole and printf's %s prints it untouched, so the $(id)
        // link must show up as "argc=1" followed by its exact text.
        File.WriteAllText(standIn, $"#!/bin/sh\n{{ echo \"argc=$#\"; for a in \"$@\"; do printf '%s\\n' \"$a\"; done; }} >> '{record}'\n");
        // A newly written file has no execute permission, and without it the script could not be
        // started by name.
        File.SetUnixFileMode(standIn, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        string? path = Environment.GetEnvironmentVariable("PATH");
        Environment.SetEnvironmentVariable("PATH", folder.Path + Path.PathSeparator + path);
        try
        {
            var opener = new SystemUrlOpener();
            foreach (var (link, opens) in Links)
            {
                GameOptions settings;
                string[] said;
                // The warning count further down allows one line per refused link, so what the
                // loader says is collected separately and quoted if the check fails.
                using (var settingsLines = new CapturedWarnings())
                {
                    settings = GameOptionsLoader.Load(["--Links:OtherGameUrl=" + link], folder.Path);
                    said = settingsLines.Lines;
                }
                Assert.True(opens == (settings.OtherGameUrl == link), $"the settings {(opens ? "refused" : "kept")} \"{link}\": {string.Join(' ', said)}");
                // Refused links are passed too, since their warnings are counted below.
                opener.OpenUrl(link);
            }

            string[] opened = Links.Where(l => l.Opens).Select(l => l.Link).ToArray();
            // The script runs in processes of its own, so its output is awaited: two lines for
            // each of the 10 links that open, 20 in all.
            Pump.Until(() => File.Exists(record) && File.ReadAllLines(record).Length >= 2 * opened.Length, "the stand-in opener ran for every link");
            // The wait above ends at the minimum, so this pause gives a surplus run time to show.
            Pump.For(0.3);
            var lines = File.ReadAllLines(record);
            Assert.Equal(Enumerable.Repeat("argc=1", opened.Length), lines.Where(l => l.StartsWith("argc=", StringComparison.Ordinal)));
            // Both sides are sorted because separate processes may write in any order.
            Assert.Equal(opened.Order(StringComparer.Ordinal), lines.Where(l => !l.StartsWith("argc=", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
            // With 34 links and 10 opened, 24 warnings are due.
            Assert.Equal(Links.Length - opened.Length, warnings.Lines.Length);
            Assert.All(warnings.Lines, line => Assert.StartsWith("HoopHop: not opening the link", line));
            Assert.False(File.Exists("/tmp/hoophop-owned"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
        }
    }

    [Fact]
    public void Without_an_opener_on_path_a_link_costs_one_line()
    {
        using var folder = new TempFolder();
        using var warnings = new CapturedWarnings();
        string? path = Environment.GetEnvironmentVariable("PATH");
        // PATH is replaced, not extended, so an opener installed on the machine is not found
        // through it.
        Environment.SetEnvironmentVariable("PATH", folder.Path);
        try
        {
            new SystemUrlOpener().OpenUrl("https://example.com/");
            Pump.Until(() => warnings.Lines.Length > 0, "the line");
            Assert.Contains("no " + SystemUrlOpener.OpenerName + " found on PATH", Assert.Single(warnings.Lines));
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
        }
    }
}
