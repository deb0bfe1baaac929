/*
 * Covers the command-line switch that writes the game's icon to a PNG, the shipped hoophop.desktop
 * file, and the shell script that installs both for the user. The icon tests call
 * IconFile.TryWrite in-process and read its exit code and messages through string writers. The
 * install test copies the shipped files into an oddly named folder, runs the real script with sh
 * and reads back what it installed. Output goes to a temp folder that is deleted after each test.
 */
using System.Diagnostics;
using HoopHop.App;
using HoopHop.Art;
using HoopHop.Testing;

namespace HoopHop.Tests.Desktop;

/// <summary>The game's icon as a file, and the Linux desktop entry that shows it in the application menu.</summary>
public sealed class DesktopEntryTests : IDisposable
{
    private readonly TempFolder folder = new();
    private static string Shipped(string name) => Path.Combine(AppContext.BaseDirectory, "DesktopEntry", name);

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Write_icon_writes_the_games_icon_as_a_png_and_asks_for_no_window()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        string path = folder.File("hoophop.png");
        // True means the command line was an icon request and has been dealt with; success or
        // failure is told by the exit code alone.
        Assert.True(IconFile.TryWrite([IconFile.Switch, path], output, errors, out int exit));

        Assert.Equal(0, exit);
        Assert.Equal("", errors.ToString());
        Assert.Contains(path, output.ToString(), StringComparison.Ordinal);
        // Decoding the file again proves it is a readable PNG, and the pixels below show that the
        // picture is the right one. Their positions are fixed, so a change of size or artwork
        // means choosing new ones.
        var png = PngImage.Load(path);
        Assert.Equal((GameIcon.DesktopSize, GameIcon.DesktopSize), (png.Width, png.Height));
        // Rounded corners see through; the upper middle is the orange ball, between its seams; low down,
        // the white net's bottom ring on the opaque blue tile.
        Assert.Equal(0, png.Alpha(2, 2));
        var (r, g, b) = png[112, 80];
        Assert.True(r > 200 && g is > 80 and < 160 && b < 80, $"no ball: {(r, g, b)}");
        var net = png[128, 225];
        Assert.True(net.R > 200 && net.G > 200 && net.B > 200, $"no net: {net}");
        var tile = png[128, 239];
        Assert.True(tile.B > tile.R + 40 && png.Alpha(128, 239) == 255, $"no tile: {tile}");
    }

    /// <summary>
    /// The first path lies in folders that do not exist. The empty string marks the case where the
    /// switch comes with no path at all.
    /// </summary>
    [Theory]
    [InlineData("nowhere/at/all/hoophop.png")]
    [InlineData("")]
    public void Write_icon_to_a_place_it_cannot_write_says_so_in_one_line_and_fails(string path)
    {
        var errors = new StringWriter();
        string[] args = path == "" ? [IconFile.Switch] : [IconFile.Switch, folder.File(path)];
        // Still true on failure, so a mistyped icon request does not go on to start the game.
        Assert.True(IconFile.TryWrite(args, TextWriter.Null, errors, out int exit));
        Assert.Equal(1, exit);
        Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Any_other_command_line_starts_the_game()
    {
        Assert.False(IconFile.TryWrite([], TextWriter.Null, TextWriter.Null, out _));
        Assert.False(IconFile.TryWrite(["--width", "600"], TextWriter.Null, TextWriter.Null, out _));
        // Begins like an icon request, but the extra arguments after the path make it an ordinary
        // start.
        Assert.False(IconFile.TryWrite([IconFile.Switch, "a.png", "--width", "600"], TextWriter.Null, TextWriter.Null, out _));
    }

    [Fact]
    public void The_desktop_entry_names_the_game_and_its_icon()
    {
        var lines = File.ReadAllLines(Shipped("hoophop.desktop"));
        Assert.Equal("[Desktop Entry]", lines[0]);
        Assert.Contains("Type=Application", lines);
        Assert.Contains("Name=HoopHop", lines);
        Assert.Contains("Icon=hoophop", lines);
        Assert.Contains("Exec=HoopHop", lines);
        // The value is a list in which each category ends with a semicolon, so Game may stand
        // anywhere in it.
        Assert.Contains(lines, l => l.StartsWith("Categories=", StringComparison.Ordinal) && l.Contains("Game;", StringComparison.Ordinal));
    }

    [LinuxFact]
    public void The_install_script_points_the_entry_at_the_game_in_its_folder_however_odd_its_name()
    {
        // A folder name with a space, quotes, a dollar, a percent and sed's own separators in it.
        string game = Path.Combine(folder.Path, "my $games & \"more\" | 100%");
        Directory.CreateDirectory(game);
        File.Copy(Shipped("hoophop.desktop"), Path.Combine(game, "hoophop.desktop"));
        File.Copy(Shipped("install-desktop-entry.sh"), Path.Combine(game, "install-desktop-entry.sh"));
        // A small icon will do, as the test only asks whether the file was installed.
        File.WriteAllBytes(Path.Combine(game, "hoophop.png"), GameIcon.Png(16));
        // Not created here, so the script has to make the folders it needs.
        string data = folder.File("data");

        var start = new ProcessStartInfo("sh", [Path.Combine(game, "install-desktop-entry.sh")]) { RedirectStandardOutput = true, RedirectStandardError = true };
        // Sends the installation into the temp folder instead of the menu of whoever runs the
        // tests.
        start.Environment["XDG_DATA_HOME"] = data;
        using var script = Process.Start(start)!;
        // Read to the end before waiting, since a script blocked on a full error pipe would never
        // exit.
        string stderr = script.StandardError.ReadToEnd();
        script.WaitForExit();
        Assert.True(script.ExitCode == 0, stderr);

        var entry = File.ReadAllLines(Path.Combine(data, "applications", "hoophop.desktop"));
        // The desktop entry's quoting: \ " ` $ take a backslash inside the quotes, every backslash is doubled, % is %%.
        string expected = "\"" + (game + "/HoopHop").Replace("$", "\\\\$", StringComparison.Ordinal)
            .Replace("\"", "\\\\\"", StringComparison.Ordinal).Replace("%", "%%", StringComparison.Ordinal) + "\"";
        // In the expected line $games turns into \\$games, "more" into \\"more\\" and 100% into
        // 100%%, while the spaces, the & and the | stay as they are.
        Assert.Contains("Exec=" + expected, entry);
        Assert.Contains("Icon=hoophop", entry);
        Assert.True(File.Exists(Path.Combine(data, "icons", "hicolor", "256x256", "apps", "hoophop.png")));
    }
}
