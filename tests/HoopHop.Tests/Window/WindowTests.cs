/*
 * Starts the built game as a separate process, mostly inside xvfb-run, and judges it from outside:
 * exit code, console text, files in its data folder and pixels of the screenshot it takes. Run
 * starts the process, collects its output and enforces a time limit. Tests that need input wrap
 * the game in a bash script that sends clicks or keys with xdotool. The sleeps in a script and its
 * --quit-after value belong together, since the screenshot must come after the last input has
 * taken effect.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace HoopHop.Tests.Window;

/// <summary>The real game in a real window under Xvfb, looked at through its screenshot.</summary>
public class WindowTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each row of a theory, so none of them sees
    /// another's save or placement. Dispose deletes the folder after a failure too, so copy a
    /// screenshot out before then if you need to look at it.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("hoophop-window-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The game is expected beside the test assembly, in the test project's own output folder.
    /// </summary>
    private static string GameExecutable => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "HoopHop.exe" : "HoopHop");

    private (int exitCode, string stdout, string stderr) Run(string fileName, IEnumerable<string> args, Action<ProcessStartInfo>? adjust = null)
    {
        var start = new ProcessStartInfo(fileName) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        // Runs after the arguments are in place and before the start, so a caller can still change
        // the environment of the child.
        adjust?.Invoke(start);
        using var process = Process.Start(start)!;
        // Both streams are read while the process runs. Waiting first could hang, because a child
        // that fills a pipe's buffer stops until someone reads it.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            // The game is often a grandchild, below xvfb-run and bash, so killing only the started
            // process could leave it and the X server running.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{fileName} did not finish");
        }
        output.WriteLine(stdout.Result);
        output.WriteLine(stderr.Result);
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    [WindowFact]
    public void The_menu_shows_the_title_and_the_play_button_in_a_real_window()
    {
        // WindowFact lets the test run under CI even without xvfb-run, so Run can be null here and
        // the test then fails with a clear message.
        var xvfb = Xvfb.Run ?? throw new InvalidOperationException("xvfb-run is not installed");
        var shot = Path.Combine(folder, "menu.png");
        // With -a xvfb-run picks a free display number, and -s passes the screen size to the
        // server. The screen is exactly as large as the expected 540 x 960 picture.
        var (exit, stdout, stderr) = Run(xvfb, ["-a", "-s", "-screen 0 540x960x24", GameExecutable,
            "--quit-after", "1.5", "--screenshot", shot, "--data-dir", Path.Combine(folder, "data"), "--seed", "3"]);

        Assert.Equal(0, exit);
        Assert.Contains("screenshot:", stdout);
        // A quiet console: at most the game's own line about a missing sound device, none of the sound library's.
        var errorLines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(errorLines.Length == 0 || (errorLines.Length == 1 && errorLines[0].Contains("no sound device")), stderr);
        var image = PngImage.Load(shot);
        Assert.Equal(540, image.Width);
        Assert.Equal(960, image.Height);
        // The play button is a yellow disc in the lower middle of the canvas.
        var (r, g, b) = image[200, 620];
        Assert.True(r > 200 && g > 150 && b < 120, $"play button pixel is {r},{g},{b}");
        // The picture is not one flat colour: the 3D course is drawn behind the menu.
        var distinct = new HashSet<(byte, byte, byte)>();
        // A 16-pixel grid gives 34 x 60 = 2040 samples, enough to tell a drawn scene from a flat
        // one without reading every pixel.
        for (int y = 0; y < image.Height; y += 16)
            for (int x = 0; x < image.Width; x += 16)
                distinct.Add(image[x, y]);
        Assert.True(distinct.Count > 50, $"only {distinct.Count} colours");
        // Quitting wrote the store.
        Assert.True(File.Exists(Path.Combine(folder, "data", "store.json")));
    }

    [WindowFact]
    public void The_window_comes_back_at_the_size_place_and_mode_it_had_and_switches_still_win()
    {
        var xvfb = Xvfb.Run ?? throw new InvalidOperationException("xvfb-run is not installed");
        string data = Path.Combine(folder, "data");
        string placement = Path.Combine(data, "window.json");
        (int, int) Play(params string[] switches)
        {
            // Each run overwrites the same picture but keeps the same data folder, which is what
            // carries the placement from one run to the next.
            var shot = Path.Combine(folder, "shot.png");
            var (exit, _, _) = Run(xvfb, ["-a", "-s", "-screen 0 800x1000x24", GameExecutable,
                "--quit-after", "0.5", "--screenshot", shot, "--data-dir", data, .. switches]);
            Assert.Equal(0, exit);
            var image = PngImage.Load(shot);
            return (image.Width, image.Height);
        }

        // The switches set a size, the next run must remember it without them, and then --width
        // alone replaces the width while the remembered height of 700 stays.
        Assert.Equal((400, 700), Play("--width", "400", "--height", "700"));
        Assert.Equal((400, 700), Play());
        Assert.Equal((500, 700), Play("--width", "500"));

        Directory.CreateDirectory(data);
        File.WriteAllText(placement, """{ "Width": 450, "Height": 650, "X": 30, "Y": 40, "Fullscreen": false }""");
        Assert.Equal((450, 650), Play());
        var saved = File.ReadAllText(placement);
        Assert.Contains("\"X\": 30", saved);
        Assert.Contains("\"Y\": 40", saved);

        // Full screen takes the whole 800 x 1000 screen and is remembered. Leaving it must bring
        // back 450 x 650, so the full-screen runs may not overwrite the windowed size.
        Assert.Equal((800, 1000), Play("--fullscreen"));
        Assert.Equal((800, 1000), Play());
        Assert.Equal((450, 650), Play("--fullscreen", "false"));

        // A placement that cannot be parsed falls back to 540 x 960, and Play also requires exit
        // code 0, so it must not stop the game.
        File.WriteAllText(placement, "{ broken");
        Assert.Equal((540, 960), Play());
    }

    [LinuxTheory]
    [InlineData(null, null)]
    [InlineData(":4711", null)]
    [InlineData(null, "wayland-gone")]
    [InlineData("127.0.0.1:4711", "wayland-gone")]
    public void Without_a_display_that_answers_the_game_says_so_in_one_line_and_exits_with_2(string? display, string? wayland)
    {
        var (exit, _, stderr) = Run(GameExecutable, ["--data-dir", Path.Combine(folder, "data")], start =>
        {
            // Both variables are removed before the case sets its own, or a developer's real
            // display would be inherited and the game would simply open.
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
            if (display is not null) start.Environment["DISPLAY"] = display;
            if (wayland is not null) start.Environment["WAYLAND_DISPLAY"] = wayland;
            // Wayland clients look for their socket in this directory. The test's folder holds
            // none, so neither the given name nor a default one can connect.
            start.Environment["XDG_RUNTIME_DIR"] = folder;
        });

        Assert.Equal(2, exit);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("display", lines[0], StringComparison.OrdinalIgnoreCase);
    }

    [WindowFact]
    public void A_quick_click_on_play_starts_the_game_and_a_quick_tap_throws()
    {
        var xvfb = Xvfb.Run ?? throw new InvalidOperationException("xvfb-run is not installed");
        var shot = Path.Combine(folder, "after.png");
        // xdotool's click goes down and up within one frame, as a touchpad tap does.
        var script = $"""
            "{GameExecutable}" --quit-after 6 --screenshot "{shot}" --data-dir "{Path.Combine(folder, "data")}" --seed 3 &
            game=$!
            wid=$(xdotool search --sync --name HoopHop | head -1)
            sleep 1.5
            xdotool mousemove --window "$wid" 270 620 click 1
            sleep 1.8
            xdotool mousemove --window "$wid" 270 500 click 1
            wait $game
            """;
        // The script ends with wait on the game's process id, so bash passes on the game's exit
        // code and the check below is about the game, not xdotool.
        var (exit, stdout, _) = Run(xvfb, ["-a", "-s", "-screen 0 540x960x24", "bash", "-c", script]);

        Assert.Equal(0, exit);
        Assert.Contains("screenshot:", stdout);
        var image = PngImage.Load(shot);
        // The menu is gone: where the play button was, there is no yellow disc.
        var (r, g, b) = image[200, 620];
        // This is the test for yellow that the menu test expects to hold at the same pixel: strong
        // red and green, weak blue.
        Assert.False(r > 200 && g > 150 && b < 120, $"the play button is still there: {r},{g},{b}");
        // The tap threw the ball: the start pad, yellow under the resting ball, has fallen behind the camera.
        var (pr, pg, pb) = image[270, 520];
        Assert.False(pr > 200 && pg > 180 && pb < 120, $"the ball still rests on its pad: {pr},{pg},{pb}");
    }

    [WindowFact]
    public void The_plus_5_button_plays_the_house_video_over_the_menu_and_pays_5_coins_once_it_has_played_to_its_end()
    {
        var xvfb = Xvfb.Run ?? throw new InvalidOperationException("xvfb-run is not installed");
        string data = Path.Combine(folder, "data");
        // Both runs share this script and the data folder and differ only in when they quit. The
        // click comes 2.5 seconds after the window is found, so quitting at 5 falls inside the
        // video and 10 leaves time for it to end.
        string During(double quitAfter, string shot) => $"""
            "{GameExecutable}" --quit-after {quitAfter} --screenshot "{shot}" --data-dir "{data}" --seed 3 &
            game=$!
            wid=$(xdotool search --sync --name HoopHop | head -1)
            sleep 2.5
            xdotool mousemove --window "$wid" 455 112 click 1
            wait $game
            """;

        // Seconds into the video: the overlay covers the menu, and quitting then pays nothing.
        var playing = Path.Combine(folder, "playing.png");
        var (exit, _, _) = Run(xvfb, ["-a", "-s", "-screen 0 540x960x24", "bash", "-c", During(5, playing)]);
        Assert.Equal(0, exit);
        var image = PngImage.Load(playing);
        var (r, g, b) = image[270, 900];
        // The backdrop is recognised by blue being the strongest channel and red staying low.
        Assert.True(b > r && b > g && r < 90, $"the video's backdrop is not there: {r},{g},{b}");
        var (pr, pg, pb) = image[200, 620];
        Assert.False(pr > 200 && pg > 150 && pb < 120, $"the play button shows through: {pr},{pg},{pb}");
        Assert.DoesNotContain("\"AmountCoins\": 5", File.ReadAllText(Path.Combine(data, "store.json")));

        // Watched to its end, it pays 5 coins.
        (exit, _, _) = Run(xvfb, ["-a", "-s", "-screen 0 540x960x24", "bash", "-c", During(10, Path.Combine(folder, "paid.png"))]);
        Assert.Equal(0, exit);
        // The first run left no such amount in this same folder, so the 5 coins must come from the
        // second.
        Assert.Contains("\"AmountCoins\": 5", File.ReadAllText(Path.Combine(data, "store.json")));
    }

    [WindowFact]
    public void Left_alone_on_the_menu_the_game_plays_itself_and_leaves_the_save_and_the_stats_as_they_were()
    {
        var xvfb = Xvfb.Run ?? throw new InvalidOperationException("xvfb-run is not installed");
        var data = Path.Combine(folder, "data");
        // Both runs share the seed and the data folder, so the second starts from the store that
        // the first one wrote.
        string[] window = ["-a", "-s", "-screen 0 540x960x24", GameExecutable, "--data-dir", data, "--seed", "4"];
        Assert.Equal(0, Run(xvfb, [.. window, "--quit-after", "1"]).exitCode);
        var store = Path.Combine(data, "store.json");
        var stats = Path.Combine(data, "stats.json");
        // Known, non-zero statistics make any throw, landing or run counted by the demo visible.
        File.WriteAllText(stats, """{"throws": 12, "landings": 9, "lastRuns": [4, 5]}""");
        byte[] storeBefore = File.ReadAllBytes(store), statsBefore = File.ReadAllBytes(stats);

        var shot = Path.Combine(folder, "attract.png");
        // No input is sent for 24 seconds, long enough for the game to leave the menu and start
        // playing by itself.
        var (exit, _, _) = Run(xvfb, [.. window, "--quit-after", "24", "--screenshot", shot]);

        Assert.Equal(0, exit);
        var image = PngImage.Load(shot);
        // The menu has stepped aside: no yellow play button, and the dark "tap to play" pill stands at the top.
        var (r, g, b) = image[200, 620];
        Assert.False(r > 200 && g > 150 && b < 120, $"the play button is still there: {r},{g},{b}");
        var (hr, hg, hb) = image[150, 170];
        Assert.True(hr < 90 && hg < 100 && hb < 100, $"no hint pill: {hr},{hg},{hb}");
        // Bytes are compared, so even rewriting the same values in another layout would fail.
        Assert.Equal(storeBefore, File.ReadAllBytes(store));
        Assert.Equal(statsBefore, File.ReadAllBytes(stats));
    }

    /// <summary>
    /// Strong red and green with weak blue. The limits are loose so that shading and edge smoothing
    /// do not decide the result.
    /// </summary>
    private static bool IsYellow((byte R, byte G, byte B) p) => p.R > 200 && p.G > 150 && p.B < 120;

    [WindowFact]
    public void Escape_pauses_the_run_by_keys_alone()
    {
        var xvfb = Xvfb.Run ?? throw new InvalidOperationException("xvfb-run is not installed");
        var shot = Path.Combine(folder, "paused.png");
        // Return starts the run from the menu and Escape follows 1.2 seconds later; the mouse is
        // never used.
        var script = $"""
            "{GameExecutable}" --quit-after 4 --screenshot "{shot}" --data-dir "{Path.Combine(folder, "data")}" --seed 3 &
            game=$!
            wid=$(xdotool search --sync --name HoopHop | head -1)
            sleep 1.5
            xdotool key Return
            sleep 1.2
            xdotool key Escape
            wait $game
            """;
        var (exit, stdout, _) = Run(xvfb, ["-a", "-s", "-screen 0 540x960x24", "bash", "-c", script]);

        Assert.Equal(0, exit);
        Assert.Contains("screenshot:", stdout);
        var image = PngImage.Load(shot);
        // The pause menu: its yellow RESUME pill over the dark shade.
        Assert.True(IsYellow(image[200, 520]), $"no RESUME button: {image[200, 520]}");
        // A point low in the picture, away from the menu's buttons, shows whether the dark shade
        // covers the course.
        var ground = image[270, 900];
        Assert.True(ground.R < 90 && ground.G < 90, $"no shade over the course: {ground}");
    }

    [WindowFact]
    public void By_keys_escape_goes_back_f11_fills_the_screen_and_the_arrows_aim_a_space_throw_that_lands()
    {
        var xvfb = Xvfb.Run ?? throw new InvalidOperationException("xvfb-run is not installed");
        var shot = Path.Combine(folder, "landed.png");
        var full = Path.Combine(folder, "full.txt");
        var back = Path.Combine(folder, "back.txt");
        // With seed 3 the first basket stands 0.6 to the right of the marker: a throw without aiming misses it.
        var script = $"""
            "{GameExecutable}" --quit-after 11 --screenshot "{shot}" --data-dir "{Path.Combine(folder, "data")}" --seed 3 &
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
        // The screen is larger than the window, so the sizes saved after F11 and after Alt+Return
        // differ: 1280x1024 when filled, 540x960 when back.
        var (exit, stdout, _) = Run(xvfb, ["-a", "-s", "-screen 0 1280x1024x24", "bash", "-c", script]);

        Assert.Equal(0, exit);
        Assert.Contains("Geometry: 1280x1024", File.ReadAllText(full));
        Assert.Contains("Geometry: 540x960", File.ReadAllText(back));
        Assert.Contains("screenshot:", stdout);
        var image = PngImage.Load(shot);
        // The picture must have the windowed width again, so the game also draws at the restored
        // size.
        Assert.Equal(540, image.Width);
        // No pause menu and no continue menu: nothing shades the course.
        var ground = image[270, 900];
        // The pause test wants red and green below 90 at this pixel; here green must be above 100,
        // so a shaded course cannot pass.
        Assert.True(ground.R > 60 && ground.G > 100, $"the course is shaded: {ground}");
        // Escape was pressed twice: the first opens the pause menu, so a RESUME pill still here
        // would mean the second did not close it.
        Assert.False(IsYellow(image[200, 520]), "the pause menu is still up");
        // The ball flew on: the camera has left the yellow start pad behind.
        Assert.False(IsYellow(image[270, 520]), $"the ball still rests on its pad: {image[270, 520]}");
    }
}
