using System.Numerics;
using HoopHop.Platform.Core;
using HoopHop.Platform.Physics;

namespace HoopHop.Platform.Scenes;

/// <summary>
/// Position, rotation and scale of an object, relative to its parent. The world matrix is kept
/// from one read to the next while neither this transform nor any above it has changed, so a frame
/// that draws a hundred resting objects multiplies no matrices for them.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    // Bumped by every change of the local pose or the parent; the world matrix remembers the
    // local version and its parent's world version it was made from.
    private int localVersion;
    private int worldVersion;
    private int worldMadeFromLocal = -1;
    private int worldMadeFromParent;
    private Transform? worldMadeUnder;
    private Matrix4x4 world;

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => children;
    internal List<Transform> ChildList => children;

    /// <summary>The rigid body whose pose this transform mirrors, if any.</summary>
    internal Rigidbody? Body { get; set; }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; localVersion++; }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; localVersion++; Body?.TeleportFromTransform(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); localVersion++; Body?.TeleportFromTransform(); }
    }

    public Vector3 Position
    {
        get => Parent is null ? localPosition : Parent.TransformPoint(localPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? localRotation : Quaternion.Normalize(Parent.Rotation * localRotation);
        // Undoes the getter's Parent.Rotation * localRotation: under a parent turned 90 degrees
        // about Y, a world turn of 120 is stored as 30.
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>
    /// Multiplies axis by axis and ignores rotation, so under a turned, unevenly scaled parent it
    /// only approximates LocalToWorld.
    /// </summary>
    public Vector3 LossyScale => Parent is null ? LocalScale : Parent.LossyScale * LocalScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            var parent = Parent;
            if (parent is null)
            {
                if (worldMadeFromLocal != localVersion || worldMadeUnder is not null) Remake(in world, null, 0);
                return world;
            }
            var parentWorld = parent.LocalToWorld;
            if (worldMadeFromLocal != localVersion || worldMadeUnder != parent || worldMadeFromParent != parent.worldVersion)
                Remake(in parentWorld, parent, parent.worldVersion);
            return world;
        }
    }

    /// <summary>Changes whenever <see cref="LocalToWorld"/> may have: reading it brings the matrix up to date first.</summary>
    internal int WorldVersion
    {
        get
        {
            _ = LocalToWorld;
            return worldVersion;
        }
    }

    private void Remake(in Matrix4x4 parentWorld, Transform? parent, int parentVersion)
    {
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
                    Matrix4x4.CreateTranslation(localPosition);
        world = parent is null ? local : local * parentWorld;
        worldMadeFromLocal = localVersion;
        worldMadeUnder = parent;
        worldMadeFromParent = parentVersion;
        worldVersion++;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inverse);
        return Vector3.Transform(world, inverse);
    }

    /// <summary>Rotates about the object's own axis by the given degrees.</summary>
    public void RotateSelf(Vector3 localAxis, float degrees) =>
        LocalRotation = localRotation * Mathx.AngleAxis(degrees, localAxis);

    /// <summary>Turns the object so that its forward (+z) points at <paramref name="worldPoint"/>.</summary>
    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var forward = worldPoint - Position;
        // Within a millionth of a unit there is no usable direction, so the rotation stays as it
        // is.
        if (forward.LengthSquared() < 1e-12f) return;
        Rotation = Mathx.LookRotation(forward, worldUp);
    }

    public void SetParent(Transform? parent, bool keepWorldPosition = false)
    {
        var world = Position;
        var worldRotation = Rotation;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        localVersion++;
        if (keepWorldPosition) { Position = world; Rotation = worldRotation; }
        GameObject.RefreshActiveInHierarchy();
    }

    /// <summary>Written by the physics after a step, without teleporting the body back.</summary>
    internal void SetPoseFromBody(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = rotation;
        localVersion++;
    }
}
