/*
 * Tests the throw from aim to landing: the launch formula, the dotted preview, the physics flight,
 * the spin, the swipe sound and the object being thrown. The formula tests put the ball and target
 * in place by hand and call CalculateLaunchData; the others aim with DragBy, step the host and
 * read the result from the scene. With release: false the drag stays in the aiming state, where
 * the preview and marker can be inspected before the ball leaves.
 */
using System.Numerics;
using HoopHop.Baskets;
using HoopHop.Platform.Physics;
using HoopHop.Shop;
using HoopHop.Testing;
using HoopHop.Throwing;

namespace HoopHop.Tests.Game;

public class ThrowTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// The numbers follow from the apex height: the upward speed is sqrt(2 * 18 * 2.25) = 9, so the
    /// ball rises for 9 / 18 = 0.5 s and falls for as long, 1 s in all. Covering 5 units in that
    /// second needs a Z speed of 5. With the preview's 1.95 the speed is sqrt(36 * 1.95), about
    /// 8.38, and the time about 0.93 s.
    /// </summary>
    [Fact]
    public void Worked_example_gives_velocity_0_9_5_and_one_second()
    {
        using var game = new GameFixture();
        game.Host.Step();
        game.BallBody.Position = Vector3.Zero;
        game.Target.Position = new Vector3(0, 0, 5);
        var launcher = game.Launcher;
        launcher.gravity = -18f;
        launcher.h = 2.25f;

        var data = launcher.CalculateLaunchData();

        Assert.Equal(0f, data.initialVelocity.X, 5);
        Assert.Equal(9f, data.initialVelocity.Y, 5);
        Assert.Equal(5f, data.initialVelocity.Z, 5);
        Assert.Equal(1f, data.timeToTarget, 5);
        // The preview's lower apex of 1.95 reaches the same target sooner.
        Assert.True(launcher.ImitationTime < 1f);
        Assert.Equal(MathF.Sqrt(36f * 1.95f), launcher.ImitationInitialVelocity.Y, 4);
    }

    /// <summary>
    /// A target above a fixed apex would put a negative number under the square root of the fall
    /// time and give NaN. These heights sit on both sides of that limit and exactly on it.
    /// </summary>
    [Theory]
    [InlineData(0f)]      // level with the ball
    [InlineData(2.25f)]   // exactly at the apex
    [InlineData(3f)]      // above the apex
    [InlineData(40f)]     // far above
    public void A_target_at_or_above_the_apex_still_gives_a_finite_throw_and_preview(float height)
    {
        using var game = new GameFixture();
        game.Host.Step();
        game.BallBody.Position = Vector3.Zero;
        game.Target.Position = new Vector3(1, height, 5);

        var data = game.Launcher.CalculateLaunchData();

        Assert.True(float.IsFinite(data.initialVelocity.X) && float.IsFinite(data.initialVelocity.Y) && float.IsFinite(data.initialVelocity.Z));
        Assert.True(float.IsFinite(data.timeToTarget) && data.timeToTarget > 0);
        Assert.True(float.IsFinite(game.Launcher.ImitationTime));
        // The throw still reaches the target: at its flight time it stands on the target.
        var g = new Vector3(0, game.Launcher.gravity, 0);
        // Displacement under constant gravity, v * t + g * t * t / 2. The ball starts at the
        // origin, so the displacement is also the end position and can be compared with the target
        // directly.
        var end = data.initialVelocity * data.timeToTarget + g * data.timeToTarget * data.timeToTarget / 2;
        Assert.True(Vector3.Distance(end, game.Target.Position) < 1e-3f, $"ends at {end}");
    }

    [Fact]
    public void Preview_has_31_points_from_the_ball_to_the_marker()
    {
        using var game = new GameFixture();
        game.Play();
        game.DragBy(new Vector2(0.6f, 0.4f), release: false);

        var lines = game.Host.Frame.Lines;
        // 31 points make 30 segments, each stored as its own pair of vertices, hence 60.
        Assert.Equal(60, lines.VertexCount);
        Assert.True(Vector3.Distance(lines.GetVertex(0), game.BallBody.Position) < 1e-5f);
        Assert.True(Vector3.Distance(lines.GetVertex(59), game.Target.Position) < 1e-3f);
        // Each of the 29 inner points is stored twice, as the end of one segment and the start of
        // the next: vertices 1 and 2, 3 and 4, up to 57 and 58. Equal pairs mean the line has no
        // gaps.
        for (int i = 1; i < 59; i += 2) Assert.Equal(lines.GetVertex(i), lines.GetVertex(i + 1));
        Assert.True(game.Scene.Find("TargetImg") is not null, "the marker shows while aiming");
    }

    [Fact]
    public void The_ball_flown_by_the_physics_reaches_the_marker_height_on_the_marker()
    {
        using var game = new GameFixture();
        game.Play();
        // Aim off the course so no basket is in the way of the flight.
        game.DragBy(new Vector2(4f, 0.5f), release: false);
        // Kept before the release, so the flight is measured against the point that was aimed at.
        var marker = game.Target.Position;
        game.Host.TouchEnd();

        Vector3 previous = game.BallBody.Position;
        bool rising = true;
        Vector3? crossing = null;
        for (int frame = 0; frame < 180 && crossing is null; frame++)
        {
            game.Host.Step();
            var p = game.BallBody.Position;
            if (p.Y < previous.Y) rising = false;
            if (!rising && previous.Y >= marker.Y && p.Y < marker.Y)
            {
                // The crossing falls between two frames, so it is interpolated: from 0.3 above the
                // marker to 0.1 below, f is 0.3 / 0.4 = 0.75 of the way. Taking the later frame
                // instead would add up to a frame of travel to the miss.
                float f = (previous.Y - marker.Y) / (previous.Y - p.Y);
                crossing = Vector3.Lerp(previous, p, f);
            }
            previous = p;
        }

        Assert.NotNull(crossing);
        float miss = Vector2.Distance(new Vector2(crossing!.Value.X, crossing.Value.Z), new Vector2(marker.X, marker.Z));
        output.WriteLine($"crossed the marker height {miss:F4} units from the marker");
        Assert.True(miss < 0.15f, $"the ball crossed the marker's height {miss:F3} units from it");
    }

    [Fact]
    public void Release_throws_spinning_about_one_axis_at_ten_degrees_a_frame()
    {
        using var game = new GameFixture();
        game.Play();
        game.DragBy(new Vector2(4f, 0.5f));
        game.Host.Step(2);
        Assert.True(BallLauncher.shouldRotate);
        Assert.False(game.BallBody.IsKinematic);

        // Maps the drawn number to the axis the spin is expected about: 0 is Z, 1 is Y and 2 is X.
        var axis = game.Launcher.numb switch { 0 => Vector3.UnitZ, 1 => Vector3.UnitY, _ => Vector3.UnitX };
        var before = game.Ball.Transform.Rotation;
        game.Host.Step();
        // The rotation added in one frame, expressed in the ball's own axes. Its W is the cosine
        // of half the angle, so 10 degrees gives cos 5, about 0.996. Abs is there because a
        // quaternion and its negative are the same rotation, and Clamp because rounding just above
        // 1 would make Acos return NaN.
        var turn = Quaternion.Inverse(before) * game.Ball.Transform.Rotation;
        float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(turn.W), 0f, 1f)) * 180f / MathF.PI;
        var turnAxis = Vector3.Normalize(new Vector3(turn.X, turn.Y, turn.Z));
        // The physics may add a little tumble of its own; the scripted spin dominates.
        Assert.InRange(angle, 9f, 11f);
        // Abs accepts a spin in either direction; 0.95 allows the axis to lean by about 18
        // degrees.
        Assert.True(MathF.Abs(Vector3.Dot(turnAxis, axis)) > 0.95f);
    }

    [Fact]
    public void The_spin_axis_is_drawn_from_0_1_2_and_each_occurs()
    {
        var seen = new HashSet<int>();
        using var game = new GameFixture();
        // Each reload brings a new draw. If the three values are equally likely, 40 draws miss one
        // of them less than once in a million runs.
        for (int load = 0; load < 40; load++)
        {
            game.Host.Step();
            int numb = game.Launcher.numb;
            Assert.InRange(numb, 0, 2);
            seen.Add(numb);
            game.Scene.Reload();
            game.Host.Step();
        }
        Assert.Equal(3, seen.Count);
    }

    [Theory]
    [InlineData(0, "swipe")]
    [InlineData(1, "swipe")]
    [InlineData(2, "swipe-combo")]
    [InlineData(7, "swipe-combo")]
    public void The_swipe_sound_is_the_combo_one_from_two_points_on(int points, string clip)
    {
        using var game = new GameFixture();
        game.Play();
        // Set after play has begun and before the release, since the score at the throw decides
        // the clip. The rows with 1 and 2 points sit on either side of the switch.
        HitIntoTheBasket.points = points;
        game.DragBy(new Vector2(4f, 0.5f));
        game.Host.Step();
        Assert.Equal(clip, game.Scene.Audio.LastStarted);
        var normal = game.Scene.FindIncludingInactive("NormalSwipeSound")!;
        var combo = game.Scene.FindIncludingInactive("ComboSwipeSound")!;
        Assert.Equal(clip == "swipe", normal.ActiveSelf);
        Assert.Equal(clip == "swipe-combo", combo.ActiveSelf);
        // Its object stays on for 2.0 s of game time, not a frame less, then goes off.
        game.Host.RunSeconds(1.95f);
        Assert.Equal(clip == "swipe", normal.ActiveSelf);
        Assert.Equal(clip == "swipe-combo", combo.ActiveSelf);
        // Together with the 1.95 s above this passes the 2.0 s mark, so the switch-off is
        // bracketed from both sides.
        game.Host.RunSeconds(0.1f);
        Assert.False(normal.ActiveSelf || combo.ActiveSelf);
    }

    [Fact]
    public void The_ball_is_the_thrown_object_on_a_first_run()
    {
        using var game = new GameFixture();
        game.Host.Step();
        // Checks identity, not equal names: the shop's thrown object, its rigid body and the
        // camera's target must all belong to the same object, or the throw, the physics and the
        // view would follow different things.
        Assert.Equal("Texture_Ball", BallPurchaseManager.Texture_m!.Name);
        Assert.Same(BallPurchaseManager.Texture_m.GetComponent<Rigidbody>(), BallPurchaseManager.rbBall_m);
        Assert.Same(BallPurchaseManager.Texture_m.Transform, CameraFollow.target);
        Assert.False(game.Scene.FindIncludingInactive("Texture_Axe")!.ActiveSelf);
    }
}
