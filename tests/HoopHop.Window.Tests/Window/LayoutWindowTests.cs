using HoopHop.Testing;
using System.Globalization;
using System.Numerics;
using HoopHop.Platform.UI;
using Xunit.Abstractions;

namespace HoopHop.Tests.Window;

/// <summary>
/// The layout in real windows of every shape: the mouse presses Play and the HUD's pause button where
/// the window draws them, and the pause menu's dimmed backdrop reaches the window's corners. A window
/// asked smaller than the UI can be laid out in opens at the smallest it can.
/// </summary>
public sealed class LayoutWindowTests(ITestOutputHelper output) : WindowCase(output)
{
    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(3440, 1440)]
    [InlineData(320, 480)]
    [InlineData(400, 300)]
    public void Play_and_pause_are_pressed_where_they_are_drawn_and_the_pause_backdrop_covers_the_window(int askedWidth, int askedHeight)
    {
        var (width, height) = UiViewport.AllowedWindow(askedWidth, askedHeight);
        var viewport = UiViewport.For(width, height);
        // Where the window draws them: Play in the centred column, the pause button in the top left corner.
        var play = Pixel(viewport, new Vector2(270, 620), UiAnchor.Centre);
        var pause = Pixel(viewport, new Vector2(52, 48), UiAnchor.TopLeft);
        var resume = Pixel(viewport, new Vector2(165, 520), UiAnchor.Centre);   // the pill, left of its label
        var shot = Path.Combine(Folder, "paused.png");
        var shown = Path.Combine(Folder, "shown.txt");
        // Presses are held a moment: the window reads its button once a frame.
        var script = $"""
            HOOPHOP_FIRST_FRAME_STAMP=1 "{GameExecutable}" --width {askedWidth} --height {askedHeight} --screenshot "{shot}" --quit-after 30 --data-dir "{Path.Combine(Folder, "data")}" --seed 3 > >(tee "{shown}") &
            game=$!
            wid=$(xdotool search --sync --name HoopHop | head -1)
            until grep -q "first frame presented" "{shown}" 2>/dev/null; do kill -0 $game 2>/dev/null || exit 1; sleep 0.05; done
            sleep 0.3
            xdotool mousemove --window "$wid" {play} mousedown 1; sleep 0.1; xdotool mouseup 1
            sleep 1.5
            xdotool mousemove --window "$wid" {pause} mousedown 1; sleep 0.1; xdotool mouseup 1
            sleep 0.5
            kill -TERM $game
            wait $game
            """;
        var (exit, _, _) = RunUnderXvfb($"{width}x{height}", ["bash", "-c", script]);

        Assert.Equal(0, exit);
        var image = PngImage.Load(shot);
        Assert.Equal((width, height), (image.Width, image.Height));
        var (rx, ry) = Whole(resume);
        Assert.True(IsYellow(image[rx, ry]), $"no RESUME where the pause menu draws it: {image[rx, ry]}");
        // The dimmed backdrop reaches every corner of the window: the bright sky of this theme is dark there.
        foreach (var (x, y) in new[] { (1, 1), (width - 2, 1), (1, height - 2), (width - 2, height - 2) })
        {
            var (r, g, b) = image[x, y];
            Assert.True(r < 95 && g < 95 && b < 95, $"the corner {x},{y} is not dimmed: {r},{g},{b}");
        }
    }

    /// <summary>
    /// A window taller than the portrait shape widens the view upward, past the horizon: with a theme
    /// whose fog is near black (seed 37), the sky and the fogged far course meet without a band.
    /// </summary>
    [WindowFact]
    public void In_a_tall_window_the_sky_meets_the_fogged_course_without_a_dark_band()
    {
        var shot = Path.Combine(Folder, "tall.png");
        var (exit, _, _) = RunUnderXvfb("540x1400", [GameExecutable, "--width", "540", "--height", "1400",
            "--quit-after", "1.5", "--screenshot", shot, "--data-dir", Path.Combine(Folder, "data"), "--seed", "37"]);

        Assert.Equal(0, exit);
        var image = PngImage.Load(shot);
        // Down the middle, from the top edge of the sky to the far course well below the horizon.
        var far = image[270, 300];
        for (int y = 2; y < 300; y += 8)
        {
            var (r, g, b) = image[270, y];
            Assert.True(Math.Abs(r - far.R) + Math.Abs(g - far.G) + Math.Abs(b - far.B) < 18, $"at y {y} the sky is {r},{g},{b}, the far course {far}");
        }
    }

    private static string Pixel(in UiViewport viewport, Vector2 design, Vector2 anchor)
    {
        var at = viewport.Place(design, anchor) * viewport.Scale;
        return string.Create(CultureInfo.InvariantCulture, $"{(int)at.X} {(int)at.Y}");
    }

    private static (int X, int Y) Whole(string pixel)
    {
        var parts = pixel.Split(' ');
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }
}
