/*
 * Checks how a scene reuses the copies of a template with ReuseCopies on. ShelfScene builds the
 * template and a ball that records its contacts; the tests then instantiate, change and destroy
 * copies, stepping the host in between. Steps matter, because a destroyed copy is handed out again
 * only after a full frame without it. The ball gives proof from the physics side that a reused
 * copy stands at its new place.
 */
using System.Numerics;
using HoopHop.Platform.Hosting;
using HoopHop.Platform.Physics;
using HoopHop.Platform.Scenes;

namespace HoopHop.Tests.Engine;

/// <summary>Copies of a template that reuses them: destroyed to everyone, then back exactly as built.</summary>
public class ReusedCopyTests
{
    private sealed class Catcher : Component
    {
        public readonly List<string> Touched = new();
        protected override void OnContactEnter(GameObject other) => Touched.Add(other.Name);
    }

    /// <summary>A shelf (a static box) with a lamp child that starts switched off, and a ball to drop on copies.</summary>
    private static HeadlessHost ShelfScene(out GameObject template, out Rigidbody ball, out Catcher catcher)
    {
        // The scene builder is a lambda and cannot capture out parameters, so it fills these
        // locals, which are copied out once the host exists.
        GameObject? shelf = null;
        Rigidbody? body = null;
        Catcher? recorder = null;
        var host = new HeadlessHost(s =>
        {
            shelf = s.CreateObject("Shelf");
            shelf.SetActive(false);
            var t = shelf.AddComponent<Template>();
            t.ReuseCopies = true;
            // The root and the lamp are both built switched off; this built state, lamp included,
            // is what a reused copy must return to.
            t.Build = scene =>
            {
                var root = scene.CreateObject("Shelf");
                root.SetActive(false);
                root.AddComponent<BoxCollider>().Size = new Vector3(2, 0.2f, 2);
                var lamp = scene.CreateObject("Lamp", root);
                lamp.Transform.LocalPosition = new Vector3(0, 1, 0);
                lamp.SetActive(false);
                return root;
            };
            var b = s.CreateObject("Ball");
            // The ball waits far below the shelves, kinematic so that gravity does not move it
            // until a drop.
            b.Transform.Position = new Vector3(0, -50, 0);
            b.AddComponent<SphereCollider>().Radius = 0.25f;
            body = b.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            recorder = b.AddComponent<Catcher>();
        });
        host.Scene.Physics.Gravity = new Vector3(0, -10, 0);
        (template, ball, catcher) = (shelf!, body!, recorder!);
        return host;
    }

    /// <summary>
    /// Places the ball 1 above the given point and lets it fall. Onto a shelf it drops 0.65, which
    /// takes about 0.36 seconds at gravity 10, so 0.6 seconds is enough to land.
    /// </summary>
    private static void DropOnto(HeadlessHost host, Rigidbody ball, Vector3 at)
    {
        ball.IsKinematic = true;
        ball.Position = at + new Vector3(0, 1, 0);
        ball.IsKinematic = false;
        host.RunSeconds(0.6f);
    }

    [Fact]
    public void A_destroyed_copy_is_gone_to_its_holders_and_comes_back_a_frame_later_as_built_where_it_is_placed()
    {
        using var host = ShelfScene(out var template, out var ball, out var catcher);
        var scene = host.Scene;
        var first = scene.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);
        host.Step();
        var lamp = first.Transform.Children[0].GameObject;
        // The copy is altered in three ways before it goes: lamp on, lamp moved, collider off.
        // Each must be undone when it comes back.
        lamp.SetActive(true);
        lamp.Transform.LocalPosition = new Vector3(5, 5, 5);
        first.GetComponent<BoxCollider>()!.Enabled = false;

        scene.Destroy(first);
        // Made in the frame the first goes: a copy of its own.
        var second = scene.Instantiate(template, new Vector3(20, 0, 0), Quaternion.Identity);
        // The step carries out the destruction, after which the old references, the child's
        // included, must read as destroyed although the objects are kept for reuse.
        host.Step();
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
        Assert.False(GameObject.Exists(first));
        Assert.True(lamp.IsDestroyed);
        Assert.DoesNotContain(first, scene.Objects);
        Assert.Same(second, scene.Find("Shelf(Clone)"));

        // Until a whole frame has run without it, a new one is made; after that the parked copy is handed out.
        Assert.NotSame(first, scene.Instantiate(template, new Vector3(30, 0, 0), Quaternion.Identity));
        // These steps give the parked copy its whole frame away, so the next request gets the same
        // object back.
        host.Step(2);
        var third = scene.Instantiate(template, new Vector3(40, 0, 2), Quaternion.Identity);
        Assert.Same(first, third);
        Assert.False(third.IsDestroyed);
        Assert.False(lamp.IsDestroyed);
        Assert.Equal("Shelf(Clone)", third.Name);
        Assert.Equal(new Vector3(40, 0, 2), third.Transform.Position);
        Assert.False(lamp.ActiveSelf);
        Assert.Equal(new Vector3(0, 1, 0), lamp.Transform.LocalPosition);
        Assert.True(third.GetComponent<BoxCollider>()!.Enabled);
        // A returned copy is listed at the end like a new one, its child after its root, so the
        // lamp comes last.
        Assert.Equal(scene.Objects[^1], lamp);

        // Its shelf stands where it is now, not where it was.
        DropOnto(host, ball, new Vector3(10, 0, 0));
        Assert.Empty(catcher.Touched);
        DropOnto(host, ball, new Vector3(40, 0, 2));
        Assert.NotEmpty(catcher.Touched);
        Assert.All(catcher.Touched, name => Assert.Equal("Shelf(Clone)", name));
        // The shelf is 0.2 thick, so its top is at 0.1; with the radius of 0.25 the ball's centre
        // rests near 0.35.
        Assert.InRange(ball.Position.Y, 0.3f, 0.4f);
    }

    [Fact]
    public void A_copy_that_lost_or_gained_an_object_is_destroyed_for_good()
    {
        using var host = ShelfScene(out var template, out _, out _);
        var scene = host.Scene;
        var lost = scene.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var gained = scene.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        host.Step();
        // One copy loses its lamp and the other gains a child, so neither matches what the
        // template builds; the step after makes the loss real before the roots are destroyed.
        scene.Destroy(lost.Transform.Children[0].GameObject);
        scene.CreateObject("Extra", gained);
        host.Step();
        scene.Destroy(lost);
        scene.Destroy(gained);
        // Three steps are more than a parked copy needs to be handed out again, so a new object
        // here means that neither was kept.
        host.Step(3);

        var next = scene.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(lost, next);
        Assert.NotSame(gained, next);
        Assert.Single(next.Transform.Children);
    }
}
