/*
 * Covers the window's remembered place from disk to screen. WindowPlacementFile saves and reads it
 * inside a DataFolder, WindowPlacement.Apply merges it with the settings and the command-line
 * switches, and WindowFit.Fit moves it onto a monitor. The file tests work in a temp folder and
 * also check the captured warnings, because a bad file or folder must cost one warning line and
 * not an exception.
 */
using System.Text;
using HoopHop.Desktop;
using HoopHop.Platform.Storage;
using HoopHop.Testing;

namespace HoopHop.Tests.Desktop;

public sealed class WindowPlacementTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each starts with its own folder and its
    /// own warnings.
    /// </summary>
    private readonly TempFolder folder = new();
    private readonly CapturedWarnings warnings = new();

    public void Dispose()
    {
        folder.Dispose();
        warnings.Dispose();
    }

    private string FilePath => folder.File(WindowPlacement.FileName);

    /// <summary>
    /// Opens the folder and file afresh and disposes both before returning, so a value read after
    /// Save has come from disk and not from a live object.
    /// </summary>
    private WindowPlacement? Load(string? directory = null)
    {
        using var data = DataFolder.Open(directory ?? folder.Path);
        using var file = WindowPlacementFile.Open(data);
        return file.Remembered;
    }

    private void Save(WindowPlacement placement, string? directory = null)
    {
        using var data = DataFolder.Open(directory ?? folder.Path);
        using var file = WindowPlacementFile.Open(data);
        file.Save(placement);
    }

    [Fact]
    public void A_saved_placement_reads_back_and_leaves_no_temporary_file()
    {
        // A negative X is valid, as a monitor may lie left of the origin.
        var placement = new WindowPlacement(720, 1280, -30, 45, Fullscreen: true);
        Save(placement);
        Assert.Equal(placement, Load());

        // Null X and Y mean that no position is known, which must survive the round trip and not
        // turn into 0, 0.
        var unplaced = new WindowPlacement(540, 960, null, null, false);
        Save(unplaced);
        Assert.Equal(unplaced, Load());

        Assert.Equal([FilePath], Directory.GetFileSystemEntries(folder.Path));
        Assert.Equal("", warnings.Text);
        // A folder that is not there is no fault: nothing is remembered and nothing is warned
        // about.
        Assert.Null(Load(folder.File("nowhere")));
        Assert.Equal("", warnings.Text);
    }

    [Fact]
    public void A_window_json_as_the_game_wrote_it_still_reads()
    {
        // Works on a copy, so the stored sample stays as it is; the values expected below are the
        // ones in that sample.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Desktop", "AsWritten", WindowPlacement.FileName), FilePath);
        Assert.Equal(new WindowPlacement(620, 1100, 40, -12, Fullscreen: true), Load());
        Assert.Equal("", warnings.Text);
    }

    [Fact]
    public void A_byte_order_mark_and_unknown_keys_are_fine()
    {
        // Only Width and Height are required: missing X and Y read as null, and a missing
        // Fullscreen as false.
        File.WriteAllBytes(FilePath, [.. Encoding.UTF8.GetPreamble(), .. """{ "Width": 600, "Height": 800, "Monitor": { "Name": "left" } }"""u8]);
        Assert.Equal(new WindowPlacement(600, 800, null, null, false), Load());
        Assert.Equal("", warnings.Text);
    }

    /// <summary>
    /// A label for the failure message, then the file's content. One bad value rejects the whole
    /// file: "X without Y" has a usable size, yet nothing of it is kept.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "garbage", "\u0001\u0002 not json" },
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
    public void A_broken_file_is_moved_aside_with_one_line_and_the_window_opens_as_the_settings_say(string why, string content)
    {
        File.WriteAllText(FilePath, content);
        Assert.Null(Load());
        string line = Assert.Single(warnings.Lines);
        // The file is renamed, not deleted, so its content can still be compared below; the
        // warning has to name both the old path and the new one.
        string aside = Assert.Single(Directory.GetFiles(folder.Path, "window.json.broken-*"));
        Assert.True(line.Contains(FilePath) && line.Contains(aside) && line.Contains("the window opens as the settings say"), $"{why}: {line}");
        Assert.Equal(content, File.ReadAllText(aside));
    }

    /// <summary>
    /// Lines and bytes both count from 1. In the first case the first comma is byte 15 and the
    /// stray second one byte 16; in the other, the x after the 8 is byte 14 of its line.
    /// </summary>
    [Theory]
    [InlineData("""{ "Width": 600,, "Height": 800 }""", "line 1, byte 16")]
    [InlineData("{\n  \"Width\": 600,\n  \"Height\": 8x0\n}", "line 3, byte 14")]
    public void A_file_that_is_not_json_is_named_by_the_line_and_byte_of_the_fault(string content, string where)
    {
        File.WriteAllText(FilePath, content);
        Assert.Null(Load());
        Assert.Contains($"not valid JSON at {where}", warnings.Text);
    }

    [Fact]
    public void A_save_into_a_folder_that_cannot_exist_is_one_line()
    {
        // A plain file cannot have a subfolder, so the data folder below it cannot be created;
        // Save must still return without throwing.
        File.WriteAllText(folder.File("blocker"), "");
        Save(new WindowPlacement(600, 800, 0, 0, false), Path.Combine(folder.File("blocker"), "sub"));
        Assert.Single(warnings.Lines);
    }

    /// <summary>
    /// In the second row the width switch brings in 540 from the settings, the height stays at the
    /// remembered 1000, and fullscreen goes off although it was remembered and not switched.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, 700, 1000, true)]
    [InlineData(true, false, false, 540, 1000, false)]
    [InlineData(false, true, false, 700, 960, false)]
    [InlineData(true, true, true, 540, 960, false)]
    [InlineData(false, false, true, 700, 1000, false)]
    public void Switches_beat_the_remembered_placement_which_beats_the_settings_and_a_size_switch_asks_for_a_window(
        bool widthSwitched, bool heightSwitched, bool fullscreenSwitched, int width, int height, bool fullscreen)
    {
        // The settings passed in already hold the switched values, so the three flags only tell
        // Apply which of them to keep.
        var fromSettings = new DesktopOptions(Width: 540, Height: 960, Fullscreen: false);
        var remembered = new WindowPlacement(700, 1000, 12, 34, Fullscreen: true);

        var options = WindowPlacement.Apply(fromSettings, remembered, widthSwitched, heightSwitched, fullscreenSwitched);

        Assert.Equal((width, height, fullscreen, 12, 34), (options.Width, options.Height, options.Fullscreen, options.X, options.Y));
        // With nothing remembered the settings come back as the same instance.
        Assert.Same(fromSettings, WindowPlacement.Apply(fromSettings, null, false, false, false));
    }

    // Two monitors side by side: the primary 1920x1080 at the origin, a 1280x1024 one to its right.
    public static TheoryData<string, DesktopRect, int, int> Fits => new()
    {
        { "wholly on the primary: kept", new(100, 50, 540, 960), 100, 50 },
        { "past the primary's bottom right after a size switch", new(1600, 600, 540, 960), 1380, 120 },
        { "above and left of the desktop", new(-300, -80, 540, 960), 0, 0 },
        { "taller than the primary: top left kept on it", new(200, 500, 540, 1400), 200, 0 },
        { "mostly on the second monitor: fitted there", new(2900, 500, 540, 960), 2660, 64 },
        { "astride, more on the second", new(1800, 0, 540, 960), 1920, 0 },
        { "astride, more on the primary", new(1500, 0, 540, 960), 1380, 0 },
        { "on no monitor (the second was unplugged): on the primary", new(5000, 3000, 540, 960), 1380, 120 },
        { "far left of everything: on the primary", new(-4000, 10, 540, 960), 0, 10 },
    };

    /// <summary>
    /// The monitor holding most of the window is chosen, then the position is clamped to it. A
    /// window at 1600, 600 ends at 1920 - 540 = 1380 and 1080 - 960 = 120. One 1400 high would get
    /// 1080 - 1400 = -320, so the top edge wins with 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fits))]
    public void A_remembered_place_is_fitted_to_the_monitor_it_lands_on(string why, DesktopRect window, int x, int y)
    {
        DesktopRect[] monitors = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];
        Assert.True((x, y) == WindowFit.Fit(window, monitors), why);
        // With no monitors to fit to, the position is returned unchanged.
        Assert.Equal((window.X, window.Y), WindowFit.Fit(window, []));
    }
}
