using HoopHop.Testing;
using Xunit.Abstractions;

namespace HoopHop.Tests.Window;

/// <summary>Clicks in a real window: a quick click on Play and a tap that throws, the +5 video to its end, the leaderboard's DAILY tab.</summary>
public sealed class MouseWindowTests(ITestOutputHelper output) : WindowCase(output)
{
    [WindowFact]
    public void A_quick_click_on_play_starts_the_game_and_a_quick_tap_throws()
    {
        var shot = Path.Combine(Folder, "after.png");
        // xdotool's click goes down and up within one frame, as a touchpad tap does.
        var script = $"""
            "{GameExecutable}" --quit-after 6 --screenshot "{shot}" --data-dir "{Path.Combine(Folder, "data")}" --seed 3 &
            game=$!
            wid=$(xdotool search --sync --name HoopHop | head -1)
            sleep 1.5
            xdotool mousemove --window "$wid" 270 620 click 1
            sleep 1.8
            xdotool mousemove --window "$wid" 270 500 click 1
            wait $game
            """;
        var (exit, stdout, _) = RunUnderXvfb("540x960", ["bash", "-c", script]);

        Assert.Equal(0, exit);
        Assert.Contains("screenshot:", stdout);
        var image = PngImage.Load(shot);
        // The menu is gone: where the play button was, there is no yellow disc.
        var (r, g, b) = image[200, 620];
        Assert.False(r > 200 && g > 150 && b < 120, $"the play button is still there: {r},{g},{b}");
        // The tap threw the ball: the start pad, yellow under the resting ball, has fallen behind the camera.
        var (pr, pg, pb) = image[270, 520];
        Assert.False(pr > 200 && pg > 180 && pb < 120, $"the ball still rests on its pad: {pr},{pg},{pb}");
    }

    [WindowFact]
    public void The_plus_5_button_plays_the_house_video_over_the_menu_and_pays_5_coins_once_it_has_played_to_its_end()
    {
        string data = Path.Combine(Folder, "data");
        string During(double quitAfter, string shot) => $"""
            "{GameExecutable}" --quit-after {quitAfter} --screenshot "{shot}" --data-dir "{data}" --seed 3 &
            game=$!
            wid=$(xdotool search --sync --name HoopHop | head -1)
            sleep 2.5
            xdotool mousemove --window "$wid" 455 112 click 1
            wait $game
            """;

        // Seconds into the video: the overlay covers the menu, and quitting then pays nothing.
        var playing = Path.Combine(Folder, "playing.png");
        var (exit, _, _) = RunUnderXvfb("540x960", ["bash", "-c", During(5, playing)]);
        Assert.Equal(0, exit);
        var image = PngImage.Load(playing);
        var (r, g, b) = image[270, 900];
        Assert.True(b > r && b > g && r < 90, $"the video's backdrop is not there: {r},{g},{b}");
        var (pr, pg, pb) = image[200, 620];
        Assert.False(pr > 200 && pg > 150 && pb < 120, $"the play button shows through: {pr},{pg},{pb}");
        Assert.DoesNotContain("\"AmountCoins\": 5", File.ReadAllText(Path.Combine(data, "store.json")));

        // Watched to its end, it pays 5 coins.
        (exit, _, _) = RunUnderXvfb("540x960", ["bash", "-c", During(10, Path.Combine(Folder, "paid.png"))]);
        Assert.Equal(0, exit);
        Assert.Contains("\"AmountCoins\": 5", File.ReadAllText(Path.Combine(data, "store.json")));
    }

    [WindowFact]
    public void The_leaderboards_daily_tab_is_pressed_where_it_is_drawn_and_shows_offline_without_a_server()
    {
        var shot = Path.Combine(Folder, "daily.png");
        var script = $"""
            "{GameExecutable}" --quit-after 9 --screenshot "{shot}" --data-dir "{Path.Combine(Folder, "data")}" --seed 3 &
            game=$!
            wid=$(xdotool search --sync --name HoopHop | head -1)
            # Each press twice, a moment apart, for a machine slow to show the menu: a second press lands
            # on the open leaderboard, which takes it, and on the daily tab, which is read again.
            sleep 2
            xdotool mousemove --window "$wid" 150 372 click 1
            sleep 1.5
            xdotool mousemove --window "$wid" 150 372 click 1
            sleep 1.5
            xdotool mousemove --window "$wid" 450 246 click 1
            sleep 1
            xdotool mousemove --window "$wid" 450 246 click 1
            wait $game
            """;
        var (exit, stdout, _) = RunUnderXvfb("540x960", ["bash", "-c", script]);

        Assert.Equal(0, exit);
        Assert.Contains("screenshot:", stdout);
        var image = PngImage.Load(shot);
        static bool Yellow((int R, int G, int B) c) => c.R > 200 && c.G > 150 && c.B < 120;
        Assert.True(Yellow(image[415, 236]), $"the DAILY tab is not the chosen one: {image[415, 236]}");
        Assert.False(Yellow(image[55, 236]), $"the ALL TIME tab is still chosen: {image[55, 236]}");
        // Without a server the day's board is offline: where the first row would be, the bare panel, as far below.
        var (first, bare) = (image[270, 352], image[270, 700]);
        Assert.True(Math.Abs(first.R - bare.R) + Math.Abs(first.G - bare.G) + Math.Abs(first.B - bare.B) < 12, $"a row shows on the offline tab: {first} against {bare}");
    }
}
