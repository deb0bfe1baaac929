/*
 * Builds the objects the player throws, each a root object holding colliders, a rigid body and
 * basket-hit logic, with its look and trail as children. Each public method passes Create a
 * callback that shapes the colliders, then hangs its meshes on the returned object. Visuals and
 * colliders are separate, so a change to a mesh's size must reach the collider that stands for it.
 * GameScene calls these methods before it wires the purchase manager, leaves just the ball active,
 * and later fills in the basket, sound and screen references on Hits.
 */
using System.Numerics;
using HoopHop.Art;
using HoopHop.Baskets;
using HoopHop.Platform.Core;
using HoopHop.Platform.Physics;
using HoopHop.Platform.Rendering;
using HoopHop.Platform.Scenes;
namespace HoopHop.Throwing;

/// <summary>The four throwables, each a visible object with the rigid body that flies it and its trail.</summary>
internal sealed class Throwable
{
    /// <summary>
    /// Root of the whole throwable: switching it off hides the meshes and the trail with it, which
    /// is how GameScene puts away the three objects not in use at the start.
    /// </summary>
    public required GameObject Visible { get; init; }
    public required Rigidbody Body { get; init; }
    public required GameObject Trail { get; init; }
    public required HitIntoTheBasket Hits { get; init; }
    /// <summary>The ball's own surface, which wears the chosen ball material; the other objects have none.</summary>
    public MeshRenderer? Skin { get; init; }
}

internal static class ThrowablesBuilder
{
    /// <summary>Where the object rests before the first throw: 5 units before the first basket, at pocket height.</summary>
    public static readonly Vector3 StartPoint = new(-3.53f, BasketTemplates.SpawnY + BasketTemplates.PocketTop + Assets.BallRadius, 0.9f);

    public static Throwable Ball(Scene scene)
    {
        var t = Create(scene, "Texture_Ball", "Ball_trail", body => body.AddComponent<SphereCollider>().Radius = Assets.BallRadius);
        var skin = BasketTemplates.Visual(scene, t.Visible, "BallMesh", Assets.Ball, Palette.Ball, Vector3.Zero);
        var seamA = BasketTemplates.Visual(scene, t.Visible, "SeamA", Assets.BallSeam, Palette.BallSeam, Vector3.Zero);
        var seamB = BasketTemplates.Visual(scene, t.Visible, "SeamB", Assets.BallSeam, Palette.BallSeam, Vector3.Zero);
        // A quarter turn about X sets the second copy of the same seam mesh across the first.
        seamB.Transform.LocalRotation = Mathx.Euler(90, 0, 0);
        var seams = seamA.GetComponent<MeshRenderer>()!.Material!;
        // Both seams share one material, so whatever SeamContrast changes on it shows on both;
        // separate materials would let seamB fall out of step.
        seamB.GetComponent<MeshRenderer>()!.Material = seams;
        var contrast = t.Visible.AddComponent<SeamContrast>();
        contrast.Ball = skin.GetComponent<MeshRenderer>()!;
        contrast.Seams = seams;
        // Skin can be set only at initialisation, so a second Throwable is made around the same
        // objects; nothing in the scene is duplicated.
        return new Throwable { Visible = t.Visible, Body = t.Body, Trail = t.Trail, Hits = t.Hits, Skin = contrast.Ball };
    }

    /// <summary>The axe: a capsule along the handle and a hull around the head, on one body.</summary>
    public static Throwable Axe(Scene scene)
    {
        var t = Create(scene, "Texture_Axe", "Axe_trail", body =>
        {
            var handle = body.AddComponent<CapsuleCollider>();
            handle.Radius = Assets.AxeHandleRadius;
            // Taking off a radius for each rounded end keeps the capsule's full span at
            // AxeHandleLength.
            handle.Length = Assets.AxeHandleLength - 2 * Assets.AxeHandleRadius;
            handle.Center = Assets.AxeHandleCenter;
            body.AddComponent<ConvexHullCollider>().Points = Assets.Corners(Assets.AxeHead);
        });
        BasketTemplates.Visual(scene, t.Visible, "Handle", Assets.AxeHandle, Palette.AxeHandle, Vector3.Zero);
        BasketTemplates.Visual(scene, t.Visible, "Grip", Assets.AxeGrip, Palette.AxeGrip, Vector3.Zero);
        BasketTemplates.Visual(scene, t.Visible, "Head", Assets.AxeHead, Palette.Axe, Vector3.Zero);
        BasketTemplates.Visual(scene, t.Visible, "Edge", Assets.AxeEdge, Palette.AxeEdge, Vector3.Zero);
        return t;
    }

    /// <summary>The banana: three capsules following its bend, on one body.</summary>
    public static Throwable Banana(Scene scene)
    {
        var t = Create(scene, "Texture_Banana", "Banana_trail", body =>
        {
            const int pieces = 3;
            for (int i = 0; i < pieces; i++)
            {
                // Splits the bend's range from -1 to 1 into equal parts: -1 to -1/3, -1/3 to 1/3,
                // and 1/3 to 1. Neighbours share an end point, so the chain has no gaps.
                float u0 = -1f + 2f * i / pieces, u1 = -1f + 2f * (i + 1) / pieces;
                var a = Assets.BananaArcPoint(u0);
                var b = Assets.BananaArcPoint(u1);
                var capsule = body.AddComponent<CapsuleCollider>();
                // The thickness is sampled at the middle of each part, at -2/3, 0 and 2/3.
                capsule.Radius = Assets.BananaRadiusAt((u0 + u1) / 2);
                capsule.Length = Vector3.Distance(a, b);
                capsule.Center = (a + b) / 2;
                var direction = Vector3.Normalize(b - a);
                // Turns the capsule's Y axis onto the chord. A chord along +X gives Atan2(-1, 0),
                // or -90 degrees, which carries +Y to +X. Only X and Y are read, so the bend must
                // lie in that plane.
                capsule.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(-direction.X, direction.Y));
            }
        });
        BasketTemplates.Visual(scene, t.Visible, "BananaMesh", Assets.Banana, Palette.Banana, Vector3.Zero);
        BasketTemplates.Visual(scene, t.Visible, "BananaStem", Assets.BananaStem, Palette.BananaStem, Vector3.Zero);
        BasketTemplates.Visual(scene, t.Visible, "BananaTip", Assets.BananaTip, Palette.BananaStem, Vector3.Zero);
        return t;
    }

    /// <summary>The wine bottle: a cylinder for the body, a hull for the shoulder, a cylinder for the neck, on one body.</summary>
    public static Throwable Wine(Scene scene)
    {
        var t = Create(scene, "Texture_Wine", "Bottle_trail", body =>
        {
            var bottle = body.AddComponent<CylinderCollider>();
            bottle.Radius = Assets.BottleRadius;
            bottle.Height = Assets.BottleBodyTop - Assets.BottleBodyBottom;
            bottle.Center = new Vector3(0, (Assets.BottleBodyTop + Assets.BottleBodyBottom) / 2, 0);
            body.AddComponent<ConvexHullCollider>().Points = Assets.Corners(Assets.BottleShoulder);
            var neck = body.AddComponent<CylinderCollider>();
            // The neck collides a tenth wider than BottleNeckRadius.
            neck.Radius = Assets.BottleNeckRadius * 1.1f;
            neck.Height = Assets.BottleNeckTop - Assets.BottleNeckBottom;
            neck.Center = new Vector3(0, (Assets.BottleNeckTop + Assets.BottleNeckBottom) / 2, 0);
        });
        BasketTemplates.Visual(scene, t.Visible, "BottleMesh", Assets.Bottle, Palette.Wine, Vector3.Zero);
        BasketTemplates.Visual(scene, t.Visible, "BottleLabel", Assets.BottleLabel, Palette.WineLabel, Vector3.Zero);
        return t;
    }

    /// <summary>
    /// Shared base of all throwables. The callback runs before the Rigidbody and HitIntoTheBasket
    /// are added, so it can't look either of them up on the object.
    /// </summary>
    private static Throwable Create(Scene scene, string name, string trailName, Action<GameObject> addCollider)
    {
        var obj = scene.CreateObject(name);
        obj.Transform.Position = StartPoint;
        addCollider(obj);
        var body = obj.AddComponent<Rigidbody>();
        // Kinematic holds the object at StartPoint against gravity until it is thrown.
        // LastThrowGhost takes the switch to non-kinematic as the start of a flight and the switch
        // back as its end.
        body.IsKinematic = true;
        // Sweeps the motion between physics steps, so a fast throw doesn't skip through thin
        // parts.
        body.ContinuousCollision = true;
        body.Restitution = 0.45f;
        var hits = obj.AddComponent<HitIntoTheBasket>();

        var trailObj = scene.CreateObject(trailName, obj);
        var trail = trailObj.AddComponent<TrailRenderer>();
        trail.StartColor = Palette.Trail;
        trail.EndColor = Palette.TrailEnd;
        trail.Time = 0.35f;
        trail.Width = Assets.BallRadius * 1.3f;
        // Starts off; GameScene hands the trails to every throwable's HitIntoTheBasket.
        trailObj.SetActive(false);
        return new Throwable { Visible = obj, Body = body, Trail = trailObj, Hits = hits };
    }
}
