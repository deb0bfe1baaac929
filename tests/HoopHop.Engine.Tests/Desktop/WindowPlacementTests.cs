using System.Text;
using HoopHop.Desktop;
using HoopHop.Testing;

namespace HoopHop.Tests.Desktop;

public sealed class WindowPlacementTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly StringWriter errors = new();

    public void Dispose() => folder.Dispose();

    private string FilePath => folder.File(WindowPlacement.FileName);

    [Fact]
    public void A_saved_placement_reads_back_and_leaves_no_temporary_file()
    {
        var placement = new WindowPlacement(720, 1280, -30, 45, Fullscreen: true);
        Assert.True(placement.Save(folder.Path, errors));
        Assert.Equal(placement, WindowPlacement.Load(folder.Path, errors));

        var unplaced = new WindowPlacement(540, 960, null, null, false);
        Assert.True(unplaced.Save(folder.Path, errors));
        Assert.Equal(unplaced, WindowPlacement.Load(folder.Path, errors));

        Assert.Equal([FilePath], Directory.GetFileSystemEntries(folder.Path));
        Assert.Equal("", errors.ToString());
        Assert.Null(WindowPlacement.Load(folder.File("nowhere"), errors));
        Assert.Equal("", errors.ToString());
    }

    [Fact]
    public void A_byte_order_mark_and_unknown_keys_are_fine()
    {
        File.WriteAllBytes(FilePath, [.. Encoding.UTF8.GetPreamble(), .. """{ "Width": 600, "Height": 800, "Monitor": { "Name": "left" } }"""u8]);
        Assert.Equal(new WindowPlacement(600, 800, null, null, false), WindowPlacement.Load(folder.Path, errors));
        Assert.Equal("", errors.ToString());
    }

    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "garbage", "\u0001\u0002 not json" },
        { "empty", "" },
        { "an array", "[540, 960]" },
        { "truncated", """{ "Width": 600, "Height": 8""" },
        { "no height", """{ "Width": 600 }""" },
        { "a width that is a text", """{ "Width": "600", "Height": 800 }""" },
        { "a width too small", """{ "Width": 3, "Height": 800 }""" },
        { "a width too large", """{ "Width": 100000, "Height": 800 }""" },
        { "a negative height", """{ "Width": 600, "Height": -800 }""" },
        { "a fractional width", """{ "Width": 600.5, "Height": 800 }""" },
        { "a width of 1e40", """{ "Width": 1e40, "Height": 800 }""" },
        { "X without Y", """{ "Width": 600, "Height": 800, "X": 10 }""" },
        { "a position far off any desktop", """{ "Width": 600, "Height": 800, "X": 99999999, "Y": 0 }""" },
        { "fullscreen as a word", """{ "Width": 600, "Height": 800, "Fullscreen": "yes" }""" },
        { "a nested width", """{ "Width": { "Value": 600 }, "Height": 800 }""" },
        { "text after the end", """{ "Width": 600, "Height": 800 } {}""" },
        { "NaN", """{ "Width": NaN, "Height": 800 }""" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_is_ignored_with_one_line(string why, string content)
    {
        File.WriteAllText(FilePath, content);
        Assert.Null(WindowPlacement.Load(folder.Path, errors));
        string line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.True(line.Contains(FilePath) && line.Contains("ignored"), $"{why}: {line}");
    }

    [Fact]
    public void A_folder_or_a_huge_file_in_its_place_is_ignored_with_one_line()
    {
        Directory.CreateDirectory(FilePath);
        Assert.Null(WindowPlacement.Load(folder.Path, errors));
        Directory.Delete(FilePath);
        File.WriteAllText(FilePath, """{ "Width": 600, "Height": 800 }""" + new string(' ', 1 << 20));
        Assert.Null(WindowPlacement.Load(folder.Path, errors));
        Assert.Equal(2, errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Fact]
    public void A_save_into_a_folder_that_cannot_exist_is_one_line()
    {
        File.WriteAllText(folder.File("blocker"), "");
        Assert.False(new WindowPlacement(600, 800, 0, 0, false).Save(Path.Combine(folder.File("blocker"), "sub"), errors));
        Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Theory]
    [InlineData(false, false, false, 700, 1000, true)]
    [InlineData(true, false, false, 540, 1000, true)]
    [InlineData(true, true, true, 540, 960, false)]
    [InlineData(false, false, true, 700, 1000, false)]
    public void Switches_beat_the_remembered_placement_which_beats_the_settings(
        bool widthSwitched, bool heightSwitched, bool fullscreenSwitched, int width, int height, bool fullscreen)
    {
        var fromSettings = new DesktopOptions(Width: 540, Height: 960, Fullscreen: false);
        var remembered = new WindowPlacement(700, 1000, 12, 34, Fullscreen: true);

        var options = WindowPlacement.Apply(fromSettings, remembered, widthSwitched, heightSwitched, fullscreenSwitched);

        Assert.Equal((width, height, fullscreen, 12, 34), (options.Width, options.Height, options.Fullscreen, options.X, options.Y));
        Assert.Same(fromSettings, WindowPlacement.Apply(fromSettings, null, false, false, false));
    }
}
