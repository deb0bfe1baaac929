/*
 * Plays a headless session from the menu to a ball in flight, saves as the quit does, and checks
 * what was left on disk. Input goes in as raw pointer events and time moves only by the frames the
 * test runs. The startup is disposed before the queue file is opened, so the checks see the
 * finished state of the data folder. The stored replay is then run by itself and must give the
 * stored day, score and throw count.
 */
using System.Numerics;
using System.Text.Json;
using HoopHop.App;
using HoopHop.Baskets;
using HoopHop.Daily;
using HoopHop.Platform.Hosting;
using HoopHop.Platform.Input;
using HoopHop.Platform.UI;
using HoopHop.Shop;
using HoopHop.State;
using HoopHop.Testing;
using HoopHop.Throwing;

namespace HoopHop.Tests.Quit;

/// <summary>
/// The program's own quit, as the window's loop ends it, with a daily run under way: the run reaches
/// the online client's daily queue file before the services are shut, and its replay reaches its score.
/// </summary>
public class DailyRunAtQuitTests
{
    [Fact]
    public async Task A_daily_run_under_way_at_the_quit_is_in_the_daily_queue_file_and_replays_to_its_score()
    {
        using var folder = new TempFolder();
        var data = folder.File("data");
        Directory.CreateDirectory(data);
        // The daily course chosen on the menu last time; no server answers on the discard port.
        File.WriteAllText(Path.Combine(data, "store.json"), """{ "version": 1, "ints": { "HoopHop.DailyMode": 1 } }""");
        GameState.ResetForNewProcess();

        using (var startup = GameStartup.Begin(["--data-dir", data, "--server", "http://127.0.0.1:9", "--seed", "3"],
            AppContext.BaseDirectory, Path.Combine(AppContext.BaseDirectory, "no-font.ttf")))
        {
            var loop = await startup.Loop;
            (loop.Scene.Window.Width, loop.Scene.Window.Height) = (540, 960);
            loop.RunFrame(0f);
            Press(loop, "PlayButton");
            Frames(loop, 64);
            // The frames above give the game time to become ready for a swipe; a throw made
            // earlier would prove nothing.
            Assert.True(SwipeScriptImitation.isReady);

            // One throw at the live basket, quit while the ball flies.
            var aim = HitIntoTheBasket.instance!.Transform.Position - loop.Scene.Find("Target")!.Transform.Position;
            var from = new Vector2(270, 300);
            // The swipe follows the direction to the basket seen from above: world X becomes
            // screen x, world Z becomes y, which runs upwards for pointers, at 100 pixels a unit.
            var to = from + new Vector2(aim.X, aim.Z) * 100f;
            loop.Scene.RawInput.AddPointerEvent(PointerEventKind.Down, from);
            Frames(loop, 1);
            // The finger moves an eighth of the way in each frame, so the game sees a drag; at i =
            // 8 the factor is 1 and it is exactly at the end point.
            for (int i = 1; i <= 8; i++)
            {
                loop.Scene.RawInput.PointerPosition = Vector2.Lerp(from, to, i / 8f);
                Frames(loop, 1);
            }
            loop.Scene.RawInput.AddPointerEvent(PointerEventKind.Up, to);
            Frames(loop, 20);
            // A body that is not kinematic is moved by the physics, so the ball has been let go.
            Assert.False(BallPurchaseManager.rbBall_m!.IsKinematic);

            startup.SaveAtQuit();
        }

        using var queue = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "online-daily.json")));
        var run = Assert.Single(queue.RootElement.GetProperty("runs").EnumerateArray().ToList());
        long score = run.GetProperty("score").GetInt64();
        Assert.Equal(1, run.GetProperty("throws").GetInt32());
        // A score of zero on both sides would make the comparison with the replay say little.
        Assert.True(score > 0);
        var replayed = DailyReplayer.Replay(run.GetProperty("replay").GetBytesFromBase64());
        Assert.True(replayed.Ok, replayed.Reason);
        Assert.Equal((run.GetProperty("day").GetString(), score, 1),
            (replayed.Day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture), replayed.Score, replayed.Throws));
    }

    private static void Frames(GameLoop loop, int frames)
    {
        for (int i = 0; i < frames; i++) loop.RunFrame(HeadlessHost.FrameTime);
    }

    private static void Press(GameLoop loop, string name)
    {
        var button = loop.Scene.Find(name)!.GetComponent<UiButton>()!;
        // The button's rectangle is in screen units, so its centre is converted to pointer
        // coordinates before it is sent as input.
        var at = loop.Scene.Viewport.ToPointer(button.ScreenRect.Centre);
        loop.Scene.RawInput.AddPointerEvent(PointerEventKind.Down, at);
        loop.Scene.RawInput.AddPointerEvent(PointerEventKind.Up, at);
        // Both events are only queued until a frame runs and handles them.
        Frames(loop, 1);
    }
}
