/*
 * Stores a pose relative to the parent and works out world values on each read by going up the
 * Parent chain, so nothing cached can go stale. World setters convert to local values and pass
 * through the local setters, which tell an attached Body to follow. Poses coming from the physics
 * take the other way, straight into the fields. SetParent keeps Parent and the parent's child list
 * in step.
 */
using System.Numerics;
using HoopHop.Platform.Core;
using HoopHop.Platform.Physics;

namespace HoopHop.Platform.Scenes;

/// <summary>Position, rotation and scale of an object, relative to its parent.</summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => children;
    internal List<Transform> ChildList => children;

    /// <summary>The rigid body whose pose this transform mirrors, if any.</summary>
    internal Rigidbody? Body { get; set; }

    public Vector3 LocalScale { get; set; } = Vector3.One;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; Body?.TeleportFromTransform(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        // Normalised because the matrix and the inverse used for world rotation expect a unit
        // quaternion.
        set { localRotation = Quaternion.Normalize(value); Body?.TeleportFromTransform(); }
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
            // Row vectors apply the leftmost matrix first: with scale 2 and position (5,0,0), the
            // point (1,0,0) becomes (7,0,0); translating first would give (12,0,0).
            var local = Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
                        Matrix4x4.CreateTranslation(localPosition);
            return Parent is null ? local : local * Parent.LocalToWorld;
        }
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
        // Both getters go through Parent, so the world pose must be read before the link changes.
        var world = Position;
        var worldRotation = Rotation;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        // Otherwise the local values stay and the object shifts with its new parent. LocalScale is
        // kept in both cases.
        if (keepWorldPosition) { Position = world; Rotation = worldRotation; }
        // Reads the new Parent, so it has to follow the relinking; moving under an inactive parent
        // disables the components here.
        GameObject.RefreshActiveInHierarchy();
    }

    /// <summary>Written by the physics after a step, without teleporting the body back.</summary>
    internal void SetPoseFromBody(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = rotation;
    }
}
