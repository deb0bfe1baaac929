/*
 * Checks how HitIntoTheBasket lays out baskets and crystals, and how CameraFollow uses the live
 * basket. The spawner keeps its state in statics: instance is the live basket, center the point
 * the next one is placed around, and instance_crystal the newest crystal. Most tests step the game
 * past the first spawn, call SpawnBasket or RestartObjects on the ball's component, and compare
 * those statics before and after. Frames last a sixtieth of a second, so the step counts decide
 * whether a basket is there yet.
 */
using System.Numerics;
using HoopHop.Baskets;
using HoopHop.Platform.Core;
using HoopHop.Platform.Rendering;
using HoopHop.Platform.Scenes;
using HoopHop.State;
using HoopHop.Testing;
using HoopHop.Throwing;

namespace HoopHop.Tests.Game;

public class BasketChainTests
{
    /// <summary>
    /// Destroyed copies are left out, so only baskets still standing are counted.
    /// </summary>
    private static List<GameObject> Baskets(Scene scene) =>
        scene.Objects.Where(o => o.Name == SceneNames.BasketCopy && !o.IsDestroyed).ToList();

    [Fact]
    public void The_first_basket_comes_a_tenth_of_a_second_after_scene_start_within_its_box()
    {
        using var game = new GameFixture();
        game.Host.Step(5);   // 5 frames = 0.083 s
        Assert.Empty(Baskets(game.Scene));
        // Seven frames make 0.117 s, just past the delay of 0.1 s.
        game.Host.Step(2);
        var basket = Assert.Single(Baskets(game.Scene));
        var p = basket.Transform.Position;
        Assert.InRange(p.X, -3.53f - 2f, -3.53f + 2f);
        Assert.InRange(p.Y, 0.6f - 0.005f, 0.6f + 0.005f);
        Assert.InRange(p.Z, 5.9f - 0.42f, 5.9f + 0.42f);
        Assert.Equal(Quaternion.Identity, basket.Transform.Rotation);
        Assert.Same(basket, HitIntoTheBasket.instance);
        // The centre for the next basket is the actual position plus 5, so each random offset
        // carries on down the chain.
        Assert.Equal(p.Z + 5f, HitIntoTheBasket.center.Z, 4);
        Assert.True(HitIntoTheBasket.AlreadyDone);
    }

    /// <summary>Every draw of 0 to 99 is the one given; the rest as a seeded source draws them.</summary>
    private sealed class FixedPercentDraw(int draw) : Random(7)
    {
        /// <summary>
        /// Only draws with an upper bound of 100 are pinned. Others go to the base class with its
        /// fixed seed, so they stay repeatable.
        /// </summary>
        public override int Next(int minValue, int maxValue) => maxValue == 100 ? draw : base.Next(minValue, maxValue);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(30, true)]
    [InlineData(31, false)]
    [InlineData(99, false)]
    public void A_crystal_draw_of_30_or_less_places_a_crystal_and_one_of_31_or_more_does_not(int draw, bool crystal)
    {
        using var game = new GameFixture();
        // Eight frames bring the first basket, so the spawn below is the only one that sees the
        // fixed draw.
        game.Host.Step(8);
        var hits = game.Ball.GetComponent<HitIntoTheBasket>()!;
        var before = HitIntoTheBasket.instance_crystal;
        GameRandom.Use(new FixedPercentDraw(draw));
        hits.SpawnBasket();
        // The static keeps the earlier crystal when none is placed, so a changed reference, not a
        // null check, shows a new one. Draws 0 to 30 are 31 of 100 values.
        Assert.Equal(crystal, HitIntoTheBasket.instance_crystal != before);
    }

    [Fact]
    public void Successive_baskets_lie_5_plus_their_offset_apart_and_about_31_in_100_carry_a_crystal()
    {
        using var game = new GameFixture(seed: 42);
        game.Host.Step(8);
        var hits = game.Ball.GetComponent<HitIntoTheBasket>()!;
        int crystals = 0;
        const int spawns = 2000;
        for (int i = 0; i < spawns; i++)
        {
            // Has to be read before SpawnBasket, which moves the centre on by 5 plus the offset.
            float centerZ = HitIntoTheBasket.center.Z;
            var crystalBefore = HitIntoTheBasket.instance_crystal;
            hits.SpawnBasket();
            var p = HitIntoTheBasket.instance!.Transform.Position;
            Assert.InRange(p.Z - centerZ, -0.42f, 0.42f);
            Assert.Equal(p.Z + 5f, HitIntoTheBasket.center.Z, 3);
            if (HitIntoTheBasket.instance_crystal != crystalBefore)
            {
                crystals++;
                var c = HitIntoTheBasket.instance_crystal!.Transform;
                Assert.Equal(SceneNames.CrystalCopy, c.GameObject.Name);
                Assert.True(Vector3.Distance(c.Position, p + new Vector3(0, 2.64f, 0.5f)) < 1e-3f);
                var expected = Mathx.Euler(-89.98f, 0, 0);
                // A quaternion and its negative describe the same rotation, so the absolute value
                // of the dot product is compared.
                Assert.True(MathF.Abs(Quaternion.Dot(c.Rotation, expected)) > 0.99999f);
            }
            if (i % 50 == 49) game.Host.Step();   // let the scene settle now and then
        }
        // With a chance of 0.31 and 2000 spawns the standard deviation is about 0.010, so the band
        // is nearly three deviations each way. The fixed seed keeps the result the same on every
        // run.
        Assert.InRange(crystals / (double)spawns, 0.28, 0.34);
    }

    [Fact]
    public void Two_components_starting_in_one_scene_make_one_first_basket()
    {
        using var game = new GameFixture();
        // The axe carries a second instance; bring it into play before the first basket appears.
        game.Scene.FindIncludingInactive("Texture_Axe")!.SetActive(true);
        // Twelve frames are 0.2 s, twice the delay, so a second basket would have appeared by now.
        game.Host.Step(12);
        Assert.Single(Baskets(game.Scene));
    }

    [Fact]
    public void A_reload_without_RestartGame_spawns_no_first_basket()
    {
        using var game = new GameFixture();
        game.Host.Step(10);
        game.Scene.Reload();
        // This waits well past the first basket's delay, so an empty list means that none is
        // coming, not that it is late.
        game.Host.Step(12);
        Assert.Empty(Baskets(game.Scene));
    }

    [Fact]
    public void RestartObjects_replaces_the_live_basket_near_the_old_one_and_removes_the_newest_crystal()
    {
        using var game = new GameFixture(seed: 3);
        game.Host.Step(8);
        var hits = game.Ball.GetComponent<HitIntoTheBasket>()!;
        // Spawn until a crystal stands, then collect it (deactivated, still there).
        while (!GameObject.Exists(HitIntoTheBasket.instance_crystal)) hits.SpawnBasket();
        game.Host.Step();
        var crystal = HitIntoTheBasket.instance_crystal!;
        // An inactive crystal still exists, and RestartObjects must remove it as well.
        crystal.SetActive(false);
        var old = HitIntoTheBasket.instance!;
        float oldZ = old.Transform.Position.Z;

        hits.RestartObjects();
        // Lets a frame pass before the destroyed objects are checked.
        game.Host.Step();

        Assert.True(old.IsDestroyed);
        Assert.True(crystal.IsDestroyed);
        var fresh = HitIntoTheBasket.instance!;
        // The replacement stands around the old basket's place, not 5 further on as the next in
        // the chain would.
        Assert.InRange(fresh.Transform.Position.Z - oldZ, -0.42f, 0.42f);
        Assert.True(game.Scene.FindIncludingInactive("VideoScreen")!.ActiveSelf);
    }

    [Fact]
    public void A_crystal_that_outlives_its_basket_leaves_no_glow_floating_where_the_rim_was()
    {
        using var game = new GameFixture(seed: 3);
        game.Host.Step(8);
        var hits = game.Ball.GetComponent<HitIntoTheBasket>()!;
        while (!GameObject.Exists(HitIntoTheBasket.instance_crystal)) hits.SpawnBasket();
        game.Host.Step();
        var crystal = HitIntoTheBasket.instance_crystal!;
        var glow = crystal.Transform.Children.Single(c => c.GameObject.Name == "Glow").GameObject.GetComponent<MeshRenderer>()!;
        // Looks in the frame's draw list for the glow's mesh at the glow's own position, since an
        // active object alone does not prove that something was drawn.
        bool Drawn() => game.Host.Frame.Meshes.Any(m => m.Mesh == glow.Mesh && m.World.Translation == glow.Transform.LocalToWorld.Translation);
        Assert.True(Drawn(), "the glow shows on the rim");

        // The next basket stands; the one under the crystal goes, as a landing further on takes it.
        var under = HitIntoTheBasket.instance!;
        hits.SpawnBasket();
        // Only the basket goes. The crystal is left alone, so the glow has to notice by itself
        // that its rim is missing.
        game.Scene.Destroy(under);
        game.Host.Step(2);

        Assert.True(crystal.ActiveInHierarchy, "the crystal itself stays");
        Assert.False(Drawn(), "no glow without the rim");
    }

    [Fact]
    public void GetTexture_and_RestartObjects_before_the_first_basket_do_nothing()
    {
        using var game = new GameFixture();
        // One frame is too early for the first basket, so neither call has a basket to work from.
        game.Host.Step();
        var start = game.Ball.Transform.Position;
        game.Scene.Find("Main Camera")!.GetComponent<CameraFollow>()!.GetTexture();
        game.Ball.GetComponent<HitIntoTheBasket>()!.RestartObjects();
        game.Host.Step();
        Assert.Equal(start, game.Ball.Transform.Position);
    }

    [Fact]
    public void GetTexture_puts_the_object_5_before_the_live_basket()
    {
        using var game = new GameFixture();
        game.Host.Step(10);
        var start = game.Ball.Transform.Position;
        game.Scene.Find("Main Camera")!.GetComponent<CameraFollow>()!.GetTexture();
        var p = game.Ball.Transform.Position;
        Assert.Equal(start.X, p.X);
        Assert.Equal(start.Y, p.Y);
        // Five before the basket is the same gap that the chain keeps between a basket and the
        // next centre.
        Assert.Equal(HitIntoTheBasket.instance!.Transform.Position.Z - 5f, p.Z, 5);
        Assert.Same(game.Ball.Transform, CameraFollow.target);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(3f)]
    [InlineData(0f)]
    public void The_follow_camera_eases_by_smoothSpeed_and_looks_at_the_object(float smooth)
    {
        using var game = new GameFixture();
        game.Host.Step();
        var cam = game.Scene.Find("Main Camera")!;
        var follow = cam.GetComponent<CameraFollow>()!;
        follow.smoothSpeed = smooth;
        // Put far from the ball, so that a camera that moves and one that stays are easy to tell
        // apart.
        cam.Transform.Position = new Vector3(10, 10, -10);
        game.Host.Step();
        var desired = game.Ball.Transform.Position + follow.offset;
        // A speed of 1 reaches the wanted place in one step, and 3 must end there too without
        // overshooting. A speed of 0 leaves the camera where it was.
        if (smooth >= 1f) Assert.True(Vector3.Distance(cam.Transform.Position, desired) < 1e-4f);
        else Assert.Equal(new Vector3(10, 10, -10), cam.Transform.Position);
        var toBall = Vector3.Normalize(game.Ball.Transform.Position - cam.Transform.Position);
        // A dot product above 0.9999 means the view is less than about 0.8 degrees off the ball,
        // whatever the speed.
        Assert.True(Vector3.Dot(cam.Transform.Forward, toBall) > 0.9999f);
    }
}
