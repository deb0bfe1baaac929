using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace HoopHop.Platform;

/// <summary>
/// A simulated body. Its object's colliders are its shapes; its pose drives the object's transform.
/// Kinematic bodies stay where they are until code moves them.
/// </summary>
public sealed class Rigidbody : Component
{
    private bool isKinematic;
    private Vector3 velocity;

    internal RigidBody? Body { get; set; }

    public float Mass { get; set; } = 1f;
    public bool UseGravity { get; set; } = true;
    /// <summary>Continuous collision for small fast bodies such as the thrown ball.</summary>
    public bool ContinuousCollision { get; set; }
    public float Restitution { get; set; } = 0.3f;
    public float Friction { get; set; } = 0.4f;
    public float AngularDamping { get; set; } = 0.02f;

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (value) { velocity = Vector3.Zero; }
            Scene.Physics.ApplyMotionType(this);
        }
    }

    public Vector3 Velocity
    {
        get => Body is null ? velocity : ToNumerics(Body.Velocity);
        set
        {
            velocity = value;
            if (Body is not null) Body.Velocity = ToJitter(value);
        }
    }

    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    protected internal override void Awake() => Transform.Body = this;

    internal Vector3 PendingVelocity => velocity;

    internal void TeleportFromTransform()
    {
        if (Body is null) return;
        Body.Position = ToJitter(Transform.Position);
        Body.Orientation = ToJitter(Transform.Rotation);
    }

    internal void PullPoseFromBody()
    {
        if (Body is null) return;
        Transform.SetPoseFromBody(ToNumerics(Body.Position), ToNumerics(Body.Orientation));
        velocity = ToNumerics(Body.Velocity);
    }

    internal static JVector ToJitter(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 ToNumerics(JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion ToJitter(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion ToNumerics(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
