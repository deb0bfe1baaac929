using HoopHop.Testing;
using Xunit.Abstractions;

namespace HoopHop.Tests.Window;

/// <summary>Keys and the window itself: pausing, going back, fullscreen, aiming and throwing by keys, and the window coming back as it was left.</summary>
public sealed class KeyboardWindowTests(ITestOutputHelper output) : WindowCase(output)
{
    [WindowFact]
    public void Escape_pauses_the_run_by_keys_alone()
    {
        var shot = Path.Combine(Folder, "paused.png");
        var script = $"""
            "{GameExecutable}" --quit-after 4 --screenshot "{shot}" --data-dir "{Path.Combine(Folder, "data")}" --seed 3 &
            game=$!
            wid=$(xdotool search --sync --name HoopHop | head -1)
            sleep 1.5
            xdotool key Return
            sleep 1.2
            xdotool key Escape
            wait $game
            """;
        var (exit, stdout, _) = RunUnderXvfb("540x960", ["bash", "-c", script]);

        Assert.Equal(0, exit);
        Assert.Contains("screenshot:", stdout);
        var image = PngImage.Load(shot);
        // The pause menu: its yellow RESUME pill over the dark shade.
        Assert.True(IsYellow(image[200, 520]), $"no RESUME button: {image[200, 520]}");
        var ground = image[270, 900];
        Assert.True(ground.R < 90 && ground.G < 90, $"no shade over the course: {ground}");
    }

    [WindowFact]
    public void By_keys_escape_goes_back_f11_fills_the_screen_and_the_arrows_aim_a_space_throw_that_lands()
    {
        var shot = Path.Combine(Folder, "landed.png");
        var full = Path.Combine(Folder, "full.txt");
        var back = Path.Combine(Folder, "back.txt");
        // With seed 3 the first basket stands 0.6 to the right of the marker: a throw without aiming misses it.
        var script = $"""
            "{GameExecutable}" --quit-after 11 --screenshot "{shot}" --data-dir "{Path.Combine(Folder, "data")}" --seed 3 &
            game=$!
            xdotool search --sync --name HoopHop > /dev/null
            sleep 1.5
            # The game's window has the keyboard focus (a bare X server has no window manager to move it).
            wid=$(xdotool getwindowfocus)
            xdotool key Return
            sleep 1.2
            xdotool key Escape
            sleep 0.4
            xdotool key Escape
            sleep 1.4
            xdotool key F11
            sleep 0.8
            xdotool getwindowgeometry "$wid" > "{full}"
            xdotool key alt+Return
            sleep 0.8
            xdotool getwindowgeometry "$wid" > "{back}"
            xdotool keydown Right
            sleep 0.2
            xdotool keyup Right
            sleep 0.3
            xdotool key space
            wait $game
            """;
        var (exit, stdout, _) = RunUnderXvfb("1280x1024", ["bash", "-c", script]);

        Assert.Equal(0, exit);
        Assert.Contains("Geometry: 1280x1024", File.ReadAllText(full));
        Assert.Contains("Geometry: 540x960", File.ReadAllText(back));
        Assert.Contains("screenshot:", stdout);
        var image = PngImage.Load(shot);
        Assert.Equal(540, image.Width);
        // No pause menu and no continue menu: nothing shades the course.
        var ground = image[270, 900];
        Assert.True(ground.R > 60 && ground.G > 100, $"the course is shaded: {ground}");
        Assert.False(IsYellow(image[200, 520]), "the pause menu is still up");
        // The ball flew on: the camera has left the yellow start pad behind.
        Assert.False(IsYellow(image[270, 520]), $"the ball still rests on its pad: {image[270, 520]}");
    }

    [WindowFact]
    public void M_mutes_and_escape_on_the_menu_asks_quit_and_quit_closes_the_game_as_closing_the_window_does()
    {
        var shot = Path.Combine(Folder, "quit.png");
        var data = Path.Combine(Folder, "data");
        var script = $"""
            "{GameExecutable}" --quit-after 40 --screenshot "{shot}" --data-dir "{data}" --seed 3 &
            game=$!
            wid=$(xdotool search --sync --name HoopHop | head -1)
            sleep 1.5
            xdotool key m
            sleep 0.3
            xdotool key Escape
            sleep 0.5
            xdotool mousemove --window "$wid" 380 530 mousedown 1
            sleep 0.1
            xdotool mouseup 1
            wait $game
            """;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var (exit, stdout, stderr) = RunUnderXvfb("540x960", ["bash", "-c", script]);

        Assert.Equal(0, exit);
        // Muting works without a sound device too: nothing but the game's own line about it.
        var errorLines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(errorLines.Length == 0 || (errorLines.Length == 1 && errorLines[0].Contains("no sound device", StringComparison.Ordinal)), stderr);
        Assert.Contains("\"muted\": true", File.ReadAllText(Path.Combine(data, "preferences.json")), StringComparison.Ordinal);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), $"the game ran on for {clock.Elapsed}");
        // The way out of a closed window: the last frame's screenshot, the store and the window's place written.
        Assert.Contains("screenshot:", stdout);
        Assert.True(File.Exists(Path.Combine(data, "store.json")));
        Assert.True(File.Exists(Path.Combine(data, "window.json")));
        // The last frame shows the question: the yellow Quit button over the dimmed menu.
        var image = PngImage.Load(shot);
        Assert.True(IsYellow(image[380, 530]), $"no Quit button: {image[380, 530]}");
    }

    [WindowFact]
    public void The_window_comes_back_at_the_size_place_and_mode_it_had_and_switches_still_win()
    {
        string data = Path.Combine(Folder, "data");
        string placement = Path.Combine(data, "window.json");
        (int, int) Play(params string[] switches)
        {
            var shot = Path.Combine(Folder, "shot.png");
            var (exit, _, _) = RunUnderXvfb("800x1000", [GameExecutable,
                "--quit-after", "0.5", "--screenshot", shot, "--data-dir", data, .. switches]);
            Assert.Equal(0, exit);
            var image = PngImage.Load(shot);
            return (image.Width, image.Height);
        }

        Assert.Equal((400, 700), Play("--width", "400", "--height", "700"));
        Assert.Equal((400, 700), Play());
        Assert.Equal((500, 700), Play("--width", "500"));

        Directory.CreateDirectory(data);
        File.WriteAllText(placement, """{ "Width": 450, "Height": 650, "X": 30, "Y": 40, "Fullscreen": false }""");
        Assert.Equal((450, 650), Play());
        var saved = File.ReadAllText(placement);
        Assert.Contains("\"X\": 30", saved);
        Assert.Contains("\"Y\": 40", saved);

        Assert.Equal((800, 1000), Play("--fullscreen"));
        Assert.Equal((800, 1000), Play());
        Assert.Equal((450, 650), Play("--fullscreen", "false"));

        File.WriteAllText(placement, "{ broken");
        Assert.Equal((540, 960), Play());
    }

    [WindowFact]
    public void A_remembered_place_partly_off_the_screen_is_fitted_back_onto_it()
    {
        string data = Path.Combine(Folder, "data");
        string placement = Path.Combine(data, "window.json");
        Directory.CreateDirectory(data);
        string PlayAt(string json, params string[] switches)
        {
            File.WriteAllText(placement, json);
            var (exit, _, _) = RunUnderXvfb("800x1000", [GameExecutable,
                "--quit-after", "0.5", "--data-dir", data, .. switches]);
            Assert.Equal(0, exit);
            return File.ReadAllText(placement);
        }

        // A place a smaller window had, kept through a switch to a larger one: moved up and left just enough.
        var saved = PlayAt("""{ "Width": 300, "Height": 400, "X": 600, "Y": 700 }""", "--width", "450", "--height", "650");
        Assert.Contains("\"X\": 350", saved);
        Assert.Contains("\"Y\": 350", saved);
        // A place on a monitor that is gone: fitted to the one there is.
        saved = PlayAt("""{ "Width": 450, "Height": 650, "X": 3000, "Y": -2000 }""");
        Assert.Contains("\"X\": 350", saved);
        Assert.Contains("\"Y\": 0", saved);
    }
}
