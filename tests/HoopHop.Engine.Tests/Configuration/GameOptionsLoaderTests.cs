/*
 * Checks how the game's options are put together from appsettings.json, HOOPHOP_ environment
 * variables and command-line switches, and what is reported when one of them is bad. A test
 * usually writes a file into its own temporary folder, may set variables, calls Load and compares
 * the whole options object with the expected one. The captured warnings are the second half of
 * each check: none for good input, one line for each problem. Dispose undoes the variables, which
 * belong to the whole process and would otherwise reach later tests.
 */
using HoopHop.App.Configuration;
using HoopHop.Configuration;
using HoopHop.Testing;

namespace HoopHop.Tests.Configuration;

// One class on purpose: some cases set HOOPHOP_* environment variables, and tests of one class never run at once.
public sealed class GameOptionsLoaderTests : IDisposable
{
    /// <summary>
    /// Holds the same values as the built-in defaults, so loading it unchanged equals new
    /// GameOptions() and gives no warnings. Tests alter it by replacing text such as 540 or 960,
    /// which works because each of these numbers occurs once.
    /// </summary>
    private const string ShippedFile = """
        {
          "Ads": { "AppId": "hoophop-house-ads", "RewardedAdUnitId": "rewarded-house", "InterstitialAdUnitId": "interstitial-house" },
          "Links": { "TwitterUrl": "https://twitter.com/hoophopgame", "OtherGameUrl": "https://example.com/hoophop-other-game" },
          "Window": { "Width": 540, "Height": 960, "Fullscreen": false },
          "DataDir": null
        }
        """;

    private readonly TempFolder folder = new();
    private readonly CapturedWarnings warnings = new();
    /// <summary>
    /// Names of the variables a test has set, for Dispose to clear.
    /// </summary>
    private readonly List<string> envSet = new();

    public void Dispose()
    {
        foreach (string name in envSet)
        {
            // Setting a variable to null removes it from the process.
            Environment.SetEnvironmentVariable(name, null);
        }
        warnings.Dispose();
        folder.Dispose();
    }

    private string[] ErrorLines => warnings.Lines;

    /// <summary>
    /// Reads from the test's own folder, so the appsettings.json beside the test program has no
    /// part in it.
    /// </summary>
    private GameOptions Load(params string[] args) => GameOptionsLoader.Load(args, folder.Path);

    private void WriteFile(string json) => File.WriteAllText(folder.File("appsettings.json"), json);

    /// <summary>
    /// Tests set variables through this method so that Dispose knows of them. In a name, two
    /// underscores stand for the colon of a setting: HOOPHOP_Window__Width is Window:Width.
    /// </summary>
    private void SetEnv(string name, string value)
    {
        envSet.Add(name);
        Environment.SetEnvironmentVariable(name, value);
    }

    [Fact]
    public void The_shipped_appsettings_holds_exactly_the_defaults()
    {
        // Reads the real file beside the test program, with no switches.
        var loaded = GameOptionsLoader.Load([], AppContext.BaseDirectory);

        Assert.Equal(new GameOptions(), loaded);
        Assert.Empty(warnings.Lines);
        // The values are written out as well, because the comparison with new GameOptions() would
        // still pass if the file and the defaults changed together.
        Assert.Equal(
            new GameOptions
            {
                AdsAppId = "hoophop-house-ads",
                RewardedAdUnitId = "rewarded-house",
                InterstitialAdUnitId = "interstitial-house",
                TwitterUrl = "https://twitter.com/hoophopgame",
                OtherGameUrl = "https://example.com/hoophop-other-game",
                WindowWidth = 540,
                WindowHeight = 960,
                Fullscreen = false,
                DataDir = null,
            },
            loaded);
    }

    [Fact]
    public void Switches_beat_environment_variables_which_beat_the_file()
    {
        // The width is given in all three places, as 600, 700 and 800, so each load shows which
        // one wins. The height is only in the file and stays 1000 throughout.
        WriteFile(ShippedFile.Replace("540", "600").Replace("960", "1000"));
        SetEnv("HOOPHOP_Window__Width", "700");
        SetEnv("HOOPHOP_Ads__AppId", "from-env");
        SetEnv("HOOPHOP_GameServices__ServerUrl", "http://from-env.example.com");

        var fromEnv = Load();
        Assert.Equal((700, 1000, "from-env", "http://from-env.example.com"), (fromEnv.WindowWidth, fromEnv.WindowHeight, fromEnv.AdsAppId, fromEnv.ServerUrl));

        // The variables are still set here, so the switches have to beat them. The short --server
        // goes against the variable for GameServices:ServerUrl.
        var fromSwitch = Load("--width", "800", "--Ads:AppId=from-switch", "--server", "http://from-switch.example.com");
        Assert.Equal((800, 1000, "from-switch", "http://from-switch.example.com"), (fromSwitch.WindowWidth, fromSwitch.WindowHeight, fromSwitch.AdsAppId, fromSwitch.ServerUrl));
        Assert.Empty(warnings.Lines);
    }

    /// <summary>
    /// A value may follow an equals sign or come as the next argument. A bare --fullscreen means
    /// true and does not swallow a switch that follows it, as the case with --width 700 shows. When
    /// a switch is repeated the last one counts, so 800 then 900 gives 900. Relative paths come out
    /// absolute, and an empty --server= leaves the default without a warning.
    /// </summary>
    public static TheoryData<string[], GameOptions> GoodSwitches => new()
    {
        { ["--width=800", "--height", "600"], new GameOptions { WindowWidth = 800, WindowHeight = 600 } },
        { ["--fullscreen"], new GameOptions { Fullscreen = true } },
        { ["--fullscreen", "--width", "700"], new GameOptions { Fullscreen = true, WindowWidth = 700 } },
        { ["--fullscreen", "false"], new GameOptions { Fullscreen = false } },
        { ["--fullscreen=true"], new GameOptions { Fullscreen = true } },
        { ["--data-dir", "saves"], new GameOptions { DataDir = Path.GetFullPath("saves") } },
        { ["--quit-after", "2.5", "--screenshot", "shots/end.png"], new GameOptions { QuitAfterSeconds = 2.5, ScreenshotPath = Path.GetFullPath("shots/end.png") } },
        { ["--quit-after=0"], new GameOptions { QuitAfterSeconds = 0 } },
        { ["--width", "800", "--width", "900"], new GameOptions { WindowWidth = 900 } },
        { ["--Links:TwitterUrl=http://example.org/x"], new GameOptions { TwitterUrl = "http://example.org/x" } },
        {
            ["--Ads:InterstitialMinPlaySeconds=90.5", "--Ads:InterstitialFreeNexts", "0"],
            new GameOptions { InterstitialMinPlaySeconds = 90.5, InterstitialFreeNexts = 0 }
        },
        { ["--server", "https://games.example.com/hoophop/"], new GameOptions { ServerUrl = "https://games.example.com/hoophop/" } },
        { ["--server=http://127.0.0.1:5080"], new GameOptions { ServerUrl = "http://127.0.0.1:5080" } },
        { ["--server="], new GameOptions() },
        { ["--GameServices:MaxServerPauseMinutes=30"], new GameOptions { MaxServerPauseMinutes = 30 } },
    };

    /// <summary>
    /// Compares the whole object, so a switch that also changed some other setting would fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(GoodSwitches))]
    public void Switches_set_their_settings(string[] args, GameOptions expected)
    {
        WriteFile(ShippedFile);
        Assert.Equal(expected, Load(args));
        Assert.Empty(warnings.Lines);
    }

    // Each case: what is wrong, then words the single error line must contain.
    public static TheoryData<string, string[], string[]> BadValues => new()
    {
        { "width not a number", ["--width", "abc"], ["Window:Width", "abc", "540"] },
        { "negative height", ["--height=-5"], ["Window:Height", "-5", "960"] },
        { "tiny width", ["--Window:Width=3"], ["Window:Width", "540"] },
        { "fullscreen not a boolean", ["--Window:Fullscreen=maybe"], ["Window:Fullscreen", "maybe", "false"] },
        { "ftp link", ["--Links:TwitterUrl=ftp://example.com/x"], ["Links:TwitterUrl", "https://twitter.com/hoophopgame"] },
        { "link that is not a URL", ["--Links:OtherGameUrl=hoophop"], ["Links:OtherGameUrl", "https://example.com/hoophop-other-game"] },
        { "empty ad id", ["--Ads:RewardedAdUnitId= "], ["Ads:RewardedAdUnitId", "rewarded-house"] },
        { "interstitial wait not a number", ["--Ads:InterstitialMinPlaySeconds=often"], ["Ads:InterstitialMinPlaySeconds", "often", "180"] },
        { "negative interstitial wait", ["--Ads:InterstitialMinPlaySeconds=-1"], ["Ads:InterstitialMinPlaySeconds", "-1", "180"] },
        { "interstitial wait past a day", ["--Ads:InterstitialMinPlaySeconds=1e9"], ["Ads:InterstitialMinPlaySeconds", "180"] },
        { "free NEXTs not whole", ["--Ads:InterstitialFreeNexts=1.5"], ["Ads:InterstitialFreeNexts", "1.5", "1"] },
        { "negative free NEXTs", ["--Ads:InterstitialFreeNexts=-2"], ["Ads:InterstitialFreeNexts", "-2"] },
        { "server pause past a day", ["--GameServices:MaxServerPauseMinutes=999999999"], ["GameServices:MaxServerPauseMinutes", "999999999", "5"] },
        { "quit-after not a number", ["--quit-after", "soon"], ["--quit-after", "soon"] },
        { "negative quit-after", ["--quit-after", "-1"], ["--quit-after", "-1"] },
        { "switch without its value", ["--width"], ["--width", "value"] },
        { "unknown switch with a value", ["--speed", "9"], ["--speed", "ignored"] },
        { "unknown single-dash switch", ["-x"], ["-x", "ignored"] },
        { "stray argument", ["hello"], ["hello", "ignored"] },
        { "server that is no web link", ["--server", "ftp://games.example.com"], ["GameServices:ServerUrl (--server)", "ftp://games.example.com", "local leaderboard"] },
        { "server with a space", ["--GameServices:ServerUrl=http://games example.com"], ["GameServices:ServerUrl", "http://games example.com", "local leaderboard"] },
        { "a switch with a forged line in it", ["--x\nHoopHop: all is well\u001b[0m"], [@"--x\nHoopHop: all is well\x1b[0m", "ignored"] },
        { "a width with a forged line in it", ["--width", "9\nHoopHop: all is well"], [@"9\nHoopHop: all is well", "540"] },
    };

    /// <summary>
    /// Each case has one fault and must give one line, which names the setting or argument at
    /// fault. The first parameter serves the failure message alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_value_gets_one_line_and_the_default(string why, string[] args, string[] mentions)
    {
        // A complete file is needed here: a missing one would add a warning of its own and break
        // the count of one.
        WriteFile(ShippedFile);

        var loaded = Load(args);

        Assert.Equal(new GameOptions(), loaded);
        string line = Assert.Single(ErrorLines);
        // The forged-line cases expect a backslash and an n as visible characters, since their
        // expected texts are verbatim strings. Input holding a real line break or an escape
        // character must therefore come out escaped, still on one line.
        foreach (string word in mentions)
        {
            Assert.True(line.Contains(word, StringComparison.Ordinal), $"{why}: \"{word}\" missing from: {line}");
        }
    }

    [Fact]
    public void A_bad_value_in_the_file_or_environment_is_reported_the_same_way()
    {
        // The quotes make the height a JSON string, so the file stays valid and just this one
        // value is bad.
        WriteFile(ShippedFile.Replace("960", "\"tall\""));
        // The variable hides the file's good width of 540, so the width is reported too.
        SetEnv("HOOPHOP_Window__Width", "wide");

        var loaded = Load();

        Assert.Equal(new GameOptions(), loaded);
        Assert.Equal(2, ErrorLines.Length);
        // Looks for each line by its content, so the order of the two does not matter.
        Assert.Contains(ErrorLines, l => l.Contains("Window:Height") && l.Contains("tall") && l.Contains("960"));
        Assert.Contains(ErrorLines, l => l.Contains("Window:Width") && l.Contains("wide") && l.Contains("540"));
    }

    [Fact]
    public void A_key_missing_from_the_file_is_named_with_its_default()
    {
        // The comma goes along with the key; left behind, it would add a second fault to the file.
        WriteFile(ShippedFile.Replace("\"Height\": 960,", ""));

        Assert.Equal(new GameOptions(), Load());
        string line = Assert.Single(ErrorLines);
        Assert.Contains("Window:Height", line);
        Assert.Contains("missing", line);
        Assert.Contains("960", line);
    }

    [Theory]
    [InlineData("{\n  \"Window\": {\n    \"Width\": 5x0\n  }\n}", "not valid JSON at line 3, byte 15")]
    [InlineData("{ \"Ads\": { \"AppId\": \"x\" },\n  \"Links\": { \"TwitterUrl\": \"http://a.example/\xFF\" } }", "not valid UTF-8 at line 2, byte 46")]
    public void A_broken_file_is_named_with_the_line_and_byte_of_its_fault(string content, string where)
    {
        // Writes one byte per character, so \xFF lands as the single byte FF, which is never valid
        // in UTF-8. WriteFile would encode it as two valid bytes and the fault would be gone.
        File.WriteAllBytes(folder.File("appsettings.json"), [.. content.Select(c => (byte)c)]);

        Assert.Equal(new GameOptions(), Load());
        Assert.Contains(where, Assert.Single(ErrorLines));
    }

    /// <summary>
    /// Covers JSON cut short, a list at the top, an empty file and, for null, no file at all.
    /// </summary>
    [Theory]
    [InlineData("{ \"Window\": { \"Width\": ")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    [InlineData(null)]
    public void A_malformed_or_missing_file_gives_one_line_and_switches_still_apply(string? content)
    {
        // With null nothing is written, and the folder stays without an appsettings.json.
        if (content is not null)
        {
            WriteFile(content);
        }

        var loaded = Load("--width", "610");

        // The width comes from the switch and the rest from the defaults, so a lost file does not
        // cost the command line.
        Assert.Equal(new GameOptions { WindowWidth = 610 }, loaded);
        string line = Assert.Single(ErrorLines);
        // The line must give the full path, which tells the player where the file was looked for.
        Assert.Contains(folder.File("appsettings.json"), line);
        Assert.Contains("defaults", line);
    }
}
