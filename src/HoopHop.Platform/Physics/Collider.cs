using System.Numerics;
using HoopHop.Platform.Scenes;
using Jitter2.Collision.Shapes;

namespace HoopHop.Platform.Physics;

/// <summary>
/// A collision shape on an object. Without a rigid body on the same object it is static;
/// with one it is part of that body. A trigger overlaps without response.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Offset of the shape in the object's own frame.</summary>
    public Vector3 Center { get; set; }
    /// <summary>Rotation of the shape in the object's own frame.</summary>
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    public bool IsTrigger { get; set; }
    /// <summary>Bounciness of a static collider (0..1).</summary>
    public float Restitution { get; set; } = 0.3f;
    public float Friction { get; set; } = 0.4f;
    /// <summary>What the shape is made of, as far as the game cares (a rim, a board); reported with contacts.</summary>
    public string? Surface { get; set; }

    /// <summary>The rigid body on the same object, whose shape this collider is; null for a static collider.</summary>
    internal Rigidbody? Attached { get; set; }

    /// <summary>The static body this collider owns, when it has no rigid body.</summary>
    internal Jitter2.Dynamics.RigidBody? StaticBody { get; set; }
    internal Vector3 StaticPosition { get; set; }
    internal Quaternion StaticRotation { get; set; }
    /// <summary>What the static body's pose was last followed from; a step compares them before working the pose out.</summary>
    internal int FollowedWorldVersion { get; set; } = -1;
    internal Vector3 FollowedCenter { get; set; }
    internal Quaternion FollowedRotation { get; set; }
    /// <summary>The shape taken out of the world while this collider's copy waits to be reused.</summary>
    internal RigidBodyShape? ParkedShape { get; set; }

    internal abstract RigidBodyShape CreateShape();
}

public sealed class BoxCollider : Collider
{
    /// <summary>Full extents along the object's x, y and z.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    internal override RigidBodyShape CreateShape() => new BoxShape(Size.X, Size.Y, Size.Z);
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    internal override RigidBodyShape CreateShape() => new SphereShape(Radius);
}

public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.25f;
    /// <summary>Length of the straight part along the object's y axis.</summary>
    public float Length { get; set; } = 1f;

    internal override RigidBodyShape CreateShape() => new CapsuleShape(Radius, Length);
}

public sealed class CylinderCollider : Collider
{
    public float Radius { get; set; } = 0.25f;
    /// <summary>Full height along the object's y axis.</summary>
    public float Height { get; set; } = 1f;

    internal override RigidBodyShape CreateShape() => new CylinderShape(Height, Radius);
}

/// <summary>The convex hull of a set of points in the object's own frame; points inside it do no harm.</summary>
public sealed class ConvexHullCollider : Collider
{
    private Vector3[] points = [];

    /// <summary>At least four points that span a volume.</summary>
    public Vector3[] Points
    {
        get => points;
        set => points = value ?? [];
    }

    internal override RigidBodyShape CreateShape()
    {
        if (points.Length < 4) throw new InvalidOperationException($"a convex hull on '{GameObject.Name}' needs at least four points");
        var vertices = new Jitter2.LinearMath.JVector[points.Length];
        for (int i = 0; i < points.Length; i++) vertices[i] = Rigidbody.ToJitter(points[i]);
        return new PointCloudShape(vertices);
    }
}
