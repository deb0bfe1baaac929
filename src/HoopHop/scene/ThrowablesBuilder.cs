/*
 * Builds the objects a player can throw. Each public method passes names and a collider callback
 * to Create, which sets up what they have in common: the root object at StartPoint, the body, the
 * hit component and the trail child. The method then hangs its meshes on the returned root, so
 * collider and looks are set separately and a change to one does not alter the other.
 */
using System.Numerics;
using HoopHop.Baskets;
using HoopHop.Platform;

namespace HoopHop.Scenes;

/// <summary>The four throwables, each a visible object with the rigid body that flies it and its trail.</summary>
internal sealed class Throwable
{
    /// <summary>
    /// The root of the set: Body and Hits are components on it, and Trail is a child of it.
    /// </summary>
    public required GameObject Visible { get; init; }
    public required Rigidbody Body { get; init; }
    public required GameObject Trail { get; init; }
    public required HitIntoTheBasket Hits { get; init; }
}

internal static class ThrowablesBuilder
{
    /// <summary>Where the object rests before the first throw: 5 units before the first basket, at pocket height.</summary>
    public static readonly Vector3 StartPoint = new(-3.53f, BasketTemplates.SpawnY + BasketTemplates.PocketTop + Assets.BallRadius, 0.9f);

    public static Throwable Ball(Scene scene)
    {
        var t = Create(scene, "Texture_Ball", "Ball_trail", body => body.AddComponent<SphereCollider>().Radius = Assets.BallRadius);
        BasketTemplates.Visual(scene, t.Visible, "BallMesh", Assets.Ball, Palette.Ball, Vector3.Zero);
        BasketTemplates.Visual(scene, t.Visible, "SeamA", Assets.BallSeam, Palette.BallSeam, Vector3.Zero);
        var seamB = BasketTemplates.Visual(scene, t.Visible, "SeamB", Assets.BallSeam, Palette.BallSeam, Vector3.Zero);
        // Both seams use the same mesh at the same place; without this turn the second would lie
        // exactly on the first.
        seamB.Transform.LocalRotation = Mathx.Euler(90, 0, 0);
        return t;
    }

    public static Throwable Axe(Scene scene)
    {
        var t = Create(scene, "Texture_Axe", "Axe_trail", body =>
        {
            var box = body.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.34f, 0.62f, 0.08f);
        });
        BasketTemplates.Visual(scene, t.Visible, "Handle", Assets.AxeHandle, Palette.AxeHandle, Vector3.Zero);
        BasketTemplates.Visual(scene, t.Visible, "Head", Assets.AxeHead, Palette.Axe, new Vector3(0.1f, 0.2f, 0));
        return t;
    }

    public static Throwable Banana(Scene scene)
    {
        var t = Create(scene, "Texture_Banana", "Banana_trail", body =>
        {
            var box = body.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.5f, 0.2f, 0.16f);
        });
        BasketTemplates.Visual(scene, t.Visible, "BananaMesh", Assets.Banana, Palette.Banana, Vector3.Zero);
        return t;
    }

    public static Throwable Wine(Scene scene)
    {
        var t = Create(scene, "Texture_Wine", "Bottle_trail", body =>
        {
            var capsule = body.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.09f;
            capsule.Length = 0.4f;
            // The collider is raised by 0.08 while BottleMesh stays at zero, so the capsule is
            // centred above the object's origin.
            capsule.Center = new Vector3(0, 0.08f, 0);
        });
        BasketTemplates.Visual(scene, t.Visible, "BottleMesh", Assets.Bottle, Palette.Wine, Vector3.Zero);
        return t;
    }

    private static Throwable Create(Scene scene, string name, string trailName, Action<GameObject> addCollider)
    {
        var obj = scene.CreateObject(name);
        obj.Transform.Position = StartPoint;
        addCollider(obj);
        var body = obj.AddComponent<Rigidbody>();
        // A kinematic body is not moved by forces, so the object stays at StartPoint until this is
        // switched off.
        body.IsKinematic = true;
        body.ContinuousCollision = true;
        body.Restitution = 0.45f;
        var hits = obj.AddComponent<HitIntoTheBasket>();

        var trailObj = scene.CreateObject(trailName, obj);
        var trail = trailObj.AddComponent<TrailRenderer>();
        trail.StartColor = Palette.Trail;
        trail.EndColor = Palette.TrailEnd;
        trail.Time = 0.35f;
        // Four fifths of the ball's diameter, and the same for the axe, banana and bottle, as the
        // width does not come from their colliders.
        trail.Width = Assets.BallRadius * 1.6f;
        trailObj.SetActive(false);
        return new Throwable { Visible = obj, Body = body, Trail = trailObj, Hits = hits };
    }
}
