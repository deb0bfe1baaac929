/*
 * Drives the game headlessly frame by frame and compares where the ball mesh is drawn with how its
 * object moves. One helper digs the ball's drawn position out of a frame's mesh list, and another
 * records a whole throw, ball and camera together, for the evenness test. The other two tests
 * cover jumps, where smoothing between positions must be dropped: the reset after a level pass,
 * and a relocation in mid-flight. Score and level count are static, so the throws are judged by
 * how those values change.
 */
using System.Numerics;
using HoopHop.Art;
using HoopHop.Baskets;
using HoopHop.Platform.Hosting;
using HoopHop.Platform.Rendering;
using HoopHop.Testing;
using HoopHop.Throwing;
using Xunit.Abstractions;

namespace HoopHop.Tests.Look;

public class EvenMotionTests(ITestOutputHelper output)
{
    /// <summary>
    /// Finds the ball by the identity of its shared mesh, so the result is the translation the
    /// renderer was given, which can differ from the object's own transform. A frame without the
    /// ball throws instead of returning a default position.
    /// </summary>
    private static Vector3 DrawnBall(RenderFrame frame)
    {
        foreach (var d in frame.Meshes)
            if (ReferenceEquals(d.Mesh, Assets.Ball)) return d.World.Translation;
        throw new InvalidOperationException("the ball was not drawn");
    }

    /// <summary>The drawn ball's positions over the frames of one throw, up to the landing.</summary>
    private static List<Vector3> FlightFrames(GameFixture game, out List<Vector3> cameras)
    {
        game.Play();
        int before = HitIntoTheBasket.points;
        game.ThrowAt(game.LiveBasket!.Transform.Position);
        var drawn = new List<Vector3>();
        cameras = new List<Vector3>();
        // Ends on the frame where the score changes, or after 240 frames; the assert below then
        // tells a landing from a miss that ran out the limit.
        for (int i = 0; i < 240 && HitIntoTheBasket.points == before; i++)
        {
            game.Host.Step();
            drawn.Add(DrawnBall(game.Host.Frame));
            cameras.Add(game.Host.Frame.CameraPosition);
        }
        Assert.Equal(before + 1, HitIntoTheBasket.points);
        return drawn;
    }

    [Fact]
    public void The_drawn_ball_moves_evenly_from_frame_to_frame_while_the_physics_steps_unevenly()
    {
        using var game = new GameFixture(seed: 7, endless: true);
        var drawn = FlightFrames(game, out var cameras);

        // From the second frame in the air to the frame before the pocket.
        double worst = 0;
        for (int i = 3; i < drawn.Count - 2; i++)
        {
            float a = Vector3.Distance(drawn[i - 1], drawn[i - 2]);
            float b = Vector3.Distance(drawn[i], drawn[i - 1]);
            // The change is relative to the larger step, so neighbouring steps of 1 and 2 units
            // give 0.5, far over the 0.10 allowed.
            worst = Math.Max(worst, Math.Abs(b - a) / Math.Max(a, b));
        }
        output.WriteLine($"{drawn.Count} flight frames; worst change of per-frame displacement {worst:P1}");
        Assert.True(drawn.Count > 30);
        Assert.True(worst <= 0.10, $"the per-frame displacement changed by {worst:P1}");

        // The camera eases after the ball: its steps grow and shrink smoothly, never 2-1-2.
        int alternations = 0;
        for (int i = 3; i < cameras.Count; i++)
        {
            float a = Vector3.Distance(cameras[i - 2], cameras[i - 3]);
            float b = Vector3.Distance(cameras[i - 1], cameras[i - 2]);
            float c = Vector3.Distance(cameras[i], cameras[i - 1]);
            // Counts a reversal: the step shrinks then grows, or the other way round, by over a
            // quarter. Steps 2, 1, 2 give (1 - 2) * (2 - 1) = -1 and a change of 1 against 0.25,
            // so they count. The floor on b leaves out a camera that is practically still.
            if (b > 1e-4f && (b - a) * (c - b) < 0 && Math.Abs(c - b) > 0.25f * b) alternations++;
        }
        Assert.Equal(0, alternations);
    }

    [Fact]
    public void A_level_pass_puts_the_drawn_ball_back_at_once()
    {
        using var game = new GameFixture(seed: 7);
        game.Play();
        for (int throws = 0; throws < 12 && HoopHop.Progress.Levels.LevelCount == 0; throws++)
        {
            game.ThrowAtLiveBasket();
            game.Host.Step(2);
        }
        Assert.Equal(1, HoopHop.Progress.Levels.LevelCount);
        var rest = game.Ball.Transform.Position;
        Assert.True(Vector3.Distance(DrawnBall(game.Host.Frame), rest) < 1e-4f, "the drawn ball smears across the jump");
    }

    [Fact]
    public void An_object_put_elsewhere_in_flight_is_drawn_there_and_its_trail_starts_again()
    {
        using var game = new GameFixture(seed: 7, endless: true);
        game.Play();
        game.ThrowAtLiveBasket();
        game.Host.Step(2);
        game.ThrowAtLiveBasket();
        game.Host.Step(2);
        var trail = game.Ball.Transform.Children.Select(c => c.GameObject.GetComponent<TrailRenderer>()).First(t => t is not null)!;
        game.ThrowAt(game.LiveBasket!.Transform.Position);
        game.Host.Step(20);
        // Without a trail of some length before the jump, the distance checks below would pass on
        // nothing.
        Assert.True(trail.IsActiveAndEnabled && trail.PointCount > 5, "the trail should be drawing in flight");

        // The camera's GetTexture puts the thrown object 5 units before the live basket.
        game.Scene.Find("Main Camera")!.GetComponent<CameraFollow>()!.GetTexture();
        game.Host.Step();

        var now = game.Ball.Transform.Position;
        var drawn = DrawnBall(game.Host.Frame);
        output.WriteLine($"drawn {Vector3.Distance(drawn, now):F3} from the object; trail {trail.PointCount} points");
        Assert.True(Vector3.Distance(drawn, now) < 0.2f, "the drawn ball smears across the jump");
        for (int i = 0; i < trail.PointCount; i++)
            Assert.True(Vector3.Distance(trail.GetPoint(i), now) < 0.3f, "the trail streaks back to where the object was");
    }
}
