using HoopHop.Platform.Services;
using HoopHop.Services;
using HoopHop.Testing;
using Xunit.Abstractions;

namespace HoopHop.Tests.Window;

/// <summary>The menu in a real window: as it opens, left alone until the game plays itself, and without a display at all.</summary>
public sealed class MenuWindowTests(ITestOutputHelper output) : WindowCase(output)
{
    [WindowFact]
    public void The_menu_shows_the_title_and_the_play_button_in_a_real_window()
    {
        var shot = Path.Combine(Folder, "menu.png");
        var (exit, stdout, stderr) = RunUnderXvfb("540x960", [GameExecutable,
            "--quit-after", "1.5", "--screenshot", shot, "--data-dir", Path.Combine(Folder, "data"), "--seed", "3"]);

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
        // A disc, not its square: the square's corner shows what lies behind.
        Assert.False(IsYellow(image[342, 548]), $"the play button's corner is {image[342, 548]}");
        // The picture is not one flat colour: the 3D course is drawn behind the menu.
        var distinct = new HashSet<(byte, byte, byte)>();
        for (int y = 0; y < image.Height; y += 16)
            for (int x = 0; x < image.Width; x += 16)
                distinct.Add(image[x, y]);
        Assert.True(distinct.Count > 50, $"only {distinct.Count} colours");
        // Quitting wrote the store.
        Assert.True(File.Exists(Path.Combine(Folder, "data", "store.json")));
    }

    [WindowTheory]
    [InlineData("a folder")]
    [InlineData("under a file")]
    public void A_screenshot_that_cannot_be_written_costs_one_line_and_the_game_quits_and_saves_as_ever(string where)
    {
        var blocker = Path.Combine(Folder, "blocker");
        string shot;
        if (where == "a folder")
        {
            Directory.CreateDirectory(blocker);
            shot = blocker;
        }
        else
        {
            File.WriteAllText(blocker, "");
            shot = Path.Combine(blocker, "menu.png");
        }
        var data = Path.Combine(Folder, "data");
        var (exit, _, stderr) = RunUnderXvfb("540x960", [GameExecutable,
            "--quit-after", "1", "--screenshot", shot, "--data-dir", data]);

        Assert.Equal(0, exit);
        Assert.Single(stderr.Split('\n'), l => l.StartsWith("HoopHop: no screenshot:", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(data, "store.json")));
        Assert.True(File.Exists(Path.Combine(data, "window.json")));
    }

    [WindowFact]
    public void The_window_wears_the_games_icon()
    {
        var icon = Path.Combine(Folder, "icon.txt");
        var script = $"""
            "{GameExecutable}" --quit-after 4 --data-dir "{Path.Combine(Folder, "data")}" &
            game=$!
            wid=$(xdotool search --sync --name HoopHop | head -1)
            sleep 2
            xprop -id "$wid" -notype 32c _NET_WM_ICON > "{icon}"
            wait $game
            """;
        var (exit, _, _) = RunUnderXvfb("540x960", ["bash", "-c", script]);

        Assert.Equal(0, exit);
        // Width, height, then one ARGB word a pixel.
        var words = File.ReadAllText(icon).Split('=', 2)[1].Split(',', StringSplitOptions.TrimEntries);
        Assert.Equal(["64", "64"], words[..2]);
        Assert.Equal(2 + 64 * 64, words.Length);
        var pixels = words[2..].Select(w => uint.Parse(w, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // Its corners see through, its middle is the opaque orange ball.
        Assert.Equal(0u, pixels[0] >> 24);
        uint ball = pixels[20 * 64 + 28];
        Assert.Equal(255u, ball >> 24);
        Assert.True(((ball >> 16) & 0xFF) > 200 && (ball & 0xFF) < 80, $"no ball: {ball:X8}");
    }

    [WindowFact]
    public void Asked_to_the_window_counts_its_frames_and_prints_their_median_and_99th_percentile_at_quit()
    {
        var (exit, stdout, _) = RunUnderXvfb("540x960", [GameExecutable,
            "--quit-after", "1.5", "--data-dir", Path.Combine(Folder, "data")], start => start.Environment["HOOPHOP_FRAME_STATS"] = "1");

        Assert.Equal(0, exit);
        Assert.Matches(@"(?m)^frames: \d+, mean \d+\.\d\d ms, p50 \d+\.\d\d ms, p99 \d+\.\d\d ms$", stdout);
    }

    [WindowFact]
    public void The_first_frame_fills_a_window_of_another_size_and_a_fullscreen_one()
    {
        (string[] Switches, int Width, int Height)[] windows = [(["--width", "720", "--height", "640"], 720, 640), (["--fullscreen"], 800, 1000)];
        foreach (var (switches, width, height) in windows)
        {
            var shot = Path.Combine(Folder, $"first-{width}.png");
            var (exit, _, _) = RunUnderXvfb("800x1000", [GameExecutable,
                "--quit-after", "0", "--screenshot", shot, "--data-dir", Path.Combine(Folder, $"data-{width}"), "--seed", "3", .. switches]);

            Assert.Equal(0, exit);
            var image = PngImage.Load(shot);
            Assert.Equal((width, height), (image.Width, image.Height));
            // The course reaches every corner: no part of the window is left unpainted.
            foreach (var (x, y) in new[] { (2, 2), (width - 3, 2), (2, height - 3), (width - 3, height - 3) })
            {
                var (r, g, b) = image[x, y];
                Assert.True(r + g + b > 30, $"{string.Join(' ', switches)}: the corner at {x},{y} is unpainted ({r},{g},{b})");
            }
        }
    }

    [WindowFact]
    public void Left_alone_on_the_menu_the_game_plays_itself_and_leaves_the_save_and_the_stats_as_they_were()
    {
        var data = Path.Combine(Folder, "data");
        string[] game = [GameExecutable, "--data-dir", data, "--seed", "4"];
        Assert.Equal(0, RunUnderXvfb("540x960", [.. game, "--quit-after", "1"]).exitCode);
        var store = Path.Combine(data, "store.json");
        var stats = Path.Combine(data, "stats.json");
        File.WriteAllText(stats, """{"throws": 12, "landings": 9, "lastRuns": [4, 5]}""");
        byte[] storeBefore = File.ReadAllBytes(store), statsBefore = File.ReadAllBytes(stats);

        var shot = Path.Combine(Folder, "attract.png");
        // The menu steps aside after 20 s of game time; frames slower than 20 a second stretch it (each
        // frame counts at most 50 ms), so a loaded machine gets room to reach it before the quit.
        var (exit, _, _) = RunUnderXvfb("540x960", [.. game, "--quit-after", "34", "--screenshot", shot]);

        Assert.Equal(0, exit);
        var image = PngImage.Load(shot);
        // The menu has stepped aside: no yellow play button, and the dark "tap to play" pill stands at the top.
        var (r, g, b) = image[200, 620];
        Assert.False(r > 200 && g > 150 && b < 120, $"the play button is still there: {r},{g},{b}");
        var (hr, hg, hb) = image[150, 170];
        Assert.True(hr < 90 && hg < 100 && hb < 100, $"no hint pill: {hr},{hg},{hb}");
        Assert.Equal(storeBefore, File.ReadAllBytes(store));
        Assert.Equal(statsBefore, File.ReadAllBytes(stats));
    }

    [LinuxTheory]
    [InlineData(null, null)]
    [InlineData(":4711", null)]
    [InlineData(null, "wayland-gone")]
    [InlineData("127.0.0.1:4711", "wayland-gone")]
    public void Without_a_display_that_answers_the_game_says_so_in_one_line_and_exits_with_2(string? display, string? wayland)
    {
        var (exit, _, stderr) = Run(GameExecutable, ["--data-dir", Path.Combine(Folder, "data")], start =>
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
            if (display is not null) start.Environment["DISPLAY"] = display;
            if (wayland is not null) start.Environment["WAYLAND_DISPLAY"] = wayland;
            start.Environment["XDG_RUNTIME_DIR"] = Folder;
        });

        Assert.Equal(2, exit);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("display", lines[0], StringComparison.OrdinalIgnoreCase);
    }

    [WindowFact]
    public void Names_in_every_script_draw_on_the_board_as_their_owners_wrote_them()
    {
        string data = Path.Combine(Folder, "data");
        Directory.CreateDirectory(data);
        (string Name, int Score)[] players =
        [
            ("你好玩家", 42), ("????", 40), ("김민준", 38), ("مرحبا ١٢٣٤", 35), ("שלום עולם", 31), ("नमस्ते दोस्त", 27),
            ("สวัสดีครับ", 24), ("Ἀλέξανδρος", 20),
        ];
        using (var db = ScoreDatabase.Open(Path.Combine(data, ScoreDatabase.FileName)))
        {
            foreach (var (name, score) in players)
                db.Post(GPGSIds.leaderboard_high_score, name, score, DateTimeOffset.UtcNow.AddHours(-1));
        }
        var shot = Path.Combine(Folder, "board.png");
        var script = $"""
            "{GameExecutable}" --quit-after 5 --screenshot "{shot}" --data-dir "{data}" &
            game=$!
            wid=$(xdotool search --sync --name HoopHop | head -1)
            sleep 2.5
            xdotool mousemove --window "$wid" 150 390 click 1
            wait $game
            """;
        var (exit, _, _) = RunUnderXvfb("540x960", ["bash", "-c", script]);
        Assert.Equal(0, exit);

        // The rows, 50 pixels apart from the first at 353: the name column's light pixels, the text's ink.
        var image = PngImage.Load(shot);
        bool[] Ink(int row)
        {
            var ink = new bool[280 * 36];
            for (int y = 0; y < 36; y++)
                for (int x = 0; x < 280; x++)
                {
                    var (r, g, b) = image[105 + x, 335 + 50 * row + y];
                    ink[y * 280 + x] = r > 170 && g > 170 && b > 170;
                }
            return ink;
        }
        var rows = Enumerable.Range(0, 6).Select(Ink).ToArray();
        Assert.All(rows, (ink, i) => Assert.True(ink.Count(p => p) > 150, $"row {i + 1} shows no name"));
        // Four ideographs are not four question marks, as they were before the font chain.
        int differing = rows[0].Zip(rows[1]).Count(p => p.First != p.Second);
        Assert.True(differing > 300, $"the Chinese name draws like \"????\" ({differing} pixels differ)");
    }
}
