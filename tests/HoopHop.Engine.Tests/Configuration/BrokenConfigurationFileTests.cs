/*
 * Feeds the options loader one damaged or unusual appsettings.json at a time and checks both the
 * settings it returns and the warnings it writes. Each entry in the case table says how to put the
 * file in place, which options must come out and which words the warnings must hold. The theories
 * pass a case's name to GoesOnAfter, which looks the entry up, arranges it in a fresh temporary
 * folder, loads and compares. Cases that need a named pipe run in a theory of their own, for
 * Linux.
 */
using System.Diagnostics;
using System.Text;
using HoopHop.App.Configuration;
using HoopHop.Configuration;
using HoopHop.Testing;

namespace HoopHop.Tests.Configuration;

/// <summary>
/// Broken appsettings.json files of every kind: the game goes on with its defaults, and each
/// problem is one short line naming the setting (or the file) and the default used.
/// </summary>
public sealed class BrokenConfigurationFileTests : IDisposable
{
    /// <summary>
    /// A good file whose width, 600, is its one difference from the defaults. The loaded width
    /// therefore shows whether the file was used or the default of 540 took over.
    /// </summary>
    private const string Base = """{ "Window": { "Width": 600, "Height": 960, "Fullscreen": false }, "Ads": { "AppId": "hoophop-house-ads", "RewardedAdUnitId": "rewarded-house", "InterstitialAdUnitId": "interstitial-house" }, "Links": { "TwitterUrl": "https://twitter.com/hoophopgame", "OtherGameUrl": "https://example.com/hoophop-other-game" } }""";
    /// <summary>
    /// Must match the text in Base character for character, or the Replace that uses it changes
    /// nothing.
    /// </summary>
    private const string AdsSection = """{ "AppId": "hoophop-house-ads", "RewardedAdUnitId": "rewarded-house", "InterstitialAdUnitId": "interstitial-house" }""";
    private static readonly GameOptions Defaults = new();
    /// <summary>
    /// Expected when the file is read and its width is good, even if another setting falls back to
    /// its default.
    /// </summary>
    private static readonly GameOptions Wide = new() { WindowWidth = 600 };

    private readonly TempFolder folder = new();
    private readonly CapturedWarnings warnings = new();

    public void Dispose()
    {
        warnings.Dispose();
        folder.Dispose();
    }

    private string FilePath => folder.File(GameOptionsLoader.FileName);

    /// <summary>Content (or a setup), the settings the game goes on with, and the words each line must hold.</summary>
    private sealed record Case(Action<string> Arrange, GameOptions Expected, string[][] Lines);

    /// <summary>
    /// Leaving out the word lists means that no warning may appear. Each list stands for one line,
    /// and its words must all be in that line.
    /// </summary>
    private static Case Text(string content, GameOptions expected, params string[][] lines) =>
        new(path => File.WriteAllText(path, content), expected, lines);

    /// <summary>
    /// For content that a string written as UTF-8 could not produce, such as stray bytes, a byte
    /// order mark or UTF-16.
    /// </summary>
    private static Case Bytes(byte[] content, GameOptions expected, params string[][] lines) =>
        new(path => File.WriteAllBytes(path, content), expected, lines);

    /// <summary>
    /// Words for a file turned down as a whole, where one line covers every setting in it.
    /// </summary>
    private static readonly string[] WholeFile = ["appsettings.json", "built-in defaults"];

    /// <summary>
    /// Static fields are set in the order they are written, so this table has to stay below
    /// Defaults, Wide and WholeFile, which it uses. Most cases damage Base through Replace. A bad
    /// value costs just its own setting: a numeric link still leaves the width at 600. With a
    /// duplicate key the later value holds, so 500 followed by 600 gives 600 and a warning.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["garbage"] = Bytes([0x00, 0x13, 0x88, 0xFE, 0x7F, 0x01, 0xC3, 0x28], Defaults, WholeFile),
        ["empty"] = Text("", Defaults, WholeFile),
        ["an array at the top"] = Text("[1, 2]", Defaults, WholeFile),
        ["truncated"] = Text(Base[..40], Defaults, WholeFile),
        ["text after the end"] = Text(Base + " x", Defaults, WholeFile),
        ["UTF-16"] = Bytes([.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes(Base)], Defaults, WholeFile),
        ["a text that is not UTF-8"] = Bytes([.. """{ "Ads": { "AppId": "x"""u8, 0xFF, .. "\" } }"u8], Defaults, WholeFile),
        ["2 MB, past the size limit"] = Text(Base + new string(' ', 2 << 20), Defaults, [[.. WholeFile, "limit"]]),
        ["a folder in its place"] = new(path => Directory.CreateDirectory(path), Defaults, [[.. WholeFile, "folder"]]),
        ["a named pipe in its place"] = new(MakeFifo, Defaults, [[.. WholeFile, "pipe"]]),
        ["a UTF-8 byte order mark"] = Bytes([.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes(Base)], Wide),
        ["comments and trailing commas"] = Text(Base.Replace("\"Height\"", "/* tall */ \"Height\"").Replace("false }", "false, }"), Wide),
        ["keys in another case"] = Text(Base.Replace("\"Window\"", "\"window\"").Replace("\"Width\"", "\"WIDTH\""), Wide),
        ["a width that is a word"] = Text(Base.Replace("600", "\"wide\""), Defaults, ["Window:Width", "wide", "540"]),
        ["a width that is true"] = Text(Base.Replace("600", "true"), Defaults, ["Window:Width", "540"]),
        ["a width past any screen"] = Text(Base.Replace("600", "1e400"), Defaults, ["Window:Width", "1e400", "540"]),
        ["a width of 900 kB of digits"] = Text(Base.Replace("600", new string('9', 900_000)), Defaults, ["Window:Width", "540"]),
        ["a width that is a list"] = Text(Base.Replace("600", "[600]"), Defaults, ["Window:Width", "section", "540"]),
        ["a width that is an object"] = Text(Base.Replace("600", """{ "Value": 600 }"""), Defaults, ["Window:Width", "section", "540"]),
        ["a width that is an empty object"] = Text(Base.Replace("600", "{}"), Defaults, ["Window:Width", "missing", "540"]),
        ["fullscreen as a fraction"] = Text(Base.Replace("false", "1.5"), Wide, ["Window:Fullscreen", "1.5", "false"]),
        ["a link that is a number"] = Text(Base.Replace("\"https://twitter.com/hoophopgame\"", "42"), Wide, ["Links:TwitterUrl", "42", "https://twitter.com/hoophopgame"]),
        ["a link to a local file"] = Text(Base.Replace("https://twitter.com/hoophopgame", "file:///etc/passwd"), Wide, ["Links:TwitterUrl", "file:///etc/passwd", "https://twitter.com/hoophopgame"]),
        ["a null ad id"] = Text(Base.Replace("\"hoophop-house-ads\"", "null"), Wide, ["Ads:AppId", "hoophop-house-ads"]),
        ["a section that is a text"] = Text(Base.Replace(AdsSection, "\"none\""), Wide,
            ["Ads:AppId", "missing"], ["Ads:RewardedAdUnitId", "missing"], ["Ads:InterstitialAdUnitId", "missing"]),
        ["a duplicate key"] = Text(Base.Replace("\"Width\": 600,", "\"Width\": 500, \"Width\": 600,"), Wide, ["Window:Width", "more than once"]),
        ["a line break inside a bad value"] = Text(Base.Replace("600", "\"six\\nhundred\""), Defaults, ["Window:Width", "540"]),
        ["a server address that is a list"] = Text(Base.Replace("\"Ads\":", "\"GameServices\": { \"ServerUrl\": [\"http://a.example\"] }, \"Ads\":"), Wide, ["GameServices:ServerUrl", "section", "local leaderboard"]),
    };

    /// <summary>
    /// The name decides where a case runs: one with "pipe" in it goes to the Linux theory, any
    /// other to the general one.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys.Where(name => !name.Contains("pipe")));
    public static TheoryData<string> PipeCases => new(Cases.Keys.Where(name => name.Contains("pipe")));

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void The_game_goes_on_with_its_defaults_and_one_line_per_problem(string name) => GoesOnAfter(name);

    /// <summary>
    /// Opening a pipe for reading blocks until someone opens it for writing, and here nobody does,
    /// so a loader that simply opened the file would hang.
    /// </summary>
    [LinuxTheory]
    [MemberData(nameof(PipeCases))]
    public void A_pipe_in_the_files_place_is_not_waited_on(string name) => GoesOnAfter(name);

    /// <summary>
    /// The shared body of both theories. It passes a height of 1000 where Base has 960, so each
    /// case also shows that switches outlive a broken file.
    /// </summary>
    private void GoesOnAfter(string name)
    {
        var broken = Cases[name];
        broken.Arrange(FilePath);

        var loaded = GameOptionsLoader.Load(["--height", "1000"], folder.Path);

        // Switches still apply over whatever the file gave.
        Assert.Equal(broken.Expected with { WindowHeight = 1000 }, loaded);
        var lines = warnings.Lines;
        // The count is compared first, so an extra warning fails even when the expected ones are
        // there. Their order does not matter.
        Assert.True(broken.Lines.Length == lines.Length, $"{name}: expected {broken.Lines.Length} lines, got:\n{string.Join('\n', lines)}");
        foreach (var words in broken.Lines)
        {
            Assert.True(lines.Any(line => words.All(w => line.Contains(w, StringComparison.Ordinal))),
                $"{name}: no line holds all of [{string.Join(", ", words)}] in:\n{string.Join('\n', lines)}");
        }
        // Keeps a huge value from being echoed in full, as with the width of 900,000 digits.
        Assert.All(lines, line => Assert.True(line.Length < 400, $"a line of {line.Length} characters"));
    }

    /// <summary>
    /// Uses the system's mkfifo tool. The exit code is checked so that a pipe that was never made
    /// is not mistaken for a loader fault.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }
}
