using HoopHop.Platform.Services;
using HoopHop.Testing;

namespace HoopHop.Tests.Services;

public class SystemUrlOpenerTests
{
    private static readonly string[] Refused =
    [
        "javascript:alert(1)",
        "file:///etc/passwd",
        "/relative/page",
        "www.example.com/page",
        "https:relative",
        "ftp://example.com/file",
        "https://example.com/$(touch /tmp/hoophop-owned)",
        "https://example.com/a;reboot",
        "https://example.com/`id`",
        "https://example.com/a|cat",
        "https://example.com/a&b",
        "https://example.com/it's",
        "https://example.com/a b",
        "https://example.com/a\nb",
        "https://example.com/\u0007",
        "",
    ];

    [UnixFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Only_absolute_http_and_https_links_reach_the_opener_as_its_one_argument()
    {
        using var folder = new TempFolder();
        using var warnings = new CapturedWarnings();
        GameIdentity.Announce();
        string record = folder.File("arguments.txt");
        string standIn = folder.File(SystemUrlOpener.OpenerName);
        File.WriteAllText(standIn, $"#!/bin/sh\n{{ echo \"argc=$#\"; for a in \"$@\"; do printf '%s\\n' \"$a\"; done; }} >> '{record}'\n");
        File.SetUnixFileMode(standIn, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        string? path = Environment.GetEnvironmentVariable("PATH");
        Environment.SetEnvironmentVariable("PATH", folder.Path + Path.PathSeparator + path);
        try
        {
            var opener = new SystemUrlOpener();
            foreach (string url in Refused) opener.OpenUrl(url);
            const string good = "https://example.com/store/hoop-hop?id=hop.other_game%20x#top";
            opener.OpenUrl(good);
            opener.OpenUrl("http://example.com/");

            Pump.Until(() => File.Exists(record) && File.ReadAllLines(record).Length >= 4, "the stand-in opener ran twice");
            Pump.For(0.3);
            Assert.Equal(["argc=1", "argc=1", "http://example.com/", good], File.ReadAllLines(record).Order(StringComparer.Ordinal));
            Assert.Equal(Refused.Length, warnings.Lines.Length);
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
