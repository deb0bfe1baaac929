using System.Numerics;
using HoopHop.Platform.Scenes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace HoopHop.Platform.Physics;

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

    protected internal override void Awake()
    {
        Transform.Body = this;
        lastPosition = stepStartPosition = Transform.Position;
    }

    internal Vector3 PendingVelocity => velocity;

    // The position at the start of the latest physics step: drawing blends from it to the current one.
    private Vector3 stepStartPosition;

    /// <summary>How many times code has put the object somewhere the physics did not move it to.</summary>
    public int TeleportCount { get; private set; }

    internal void TeleportFromTransform()
    {
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        // A position set by code is where the object is now, not a motion to blend across: it
        // snaps (and restarts trails). A turn alone (the spin) keeps the position's blend.
        if (Vector3.DistanceSquared(position, lastPosition) > 1e-10f)
        {
            TeleportCount++;
            stepStartPosition = position;
            lastPosition = position;
        }
        if (Body is null) return;
        Body.Position = ToJitter(position);
        Body.Orientation = ToJitter(rotation);
    }

    /// <summary>Where the latest physics step left the object, or code put it since.</summary>
    private Vector3 lastPosition;

    internal void BeginStep()
    {
        stepStartPosition = Transform.Position;
    }

    internal void PullPoseFromBody()
    {
        if (Body is null) return;
        Transform.SetPoseFromBody(ToNumerics(Body.Position), ToNumerics(Body.Orientation));
        lastPosition = Transform.Position;
        velocity = ToNumerics(Body.Velocity);
    }

    /// <summary>
    /// The shift that moves the object's drawn matrices from its current position to the position
    /// <paramref name="alpha"/> of the way from the latest step's start to now; false when there is none.
    /// Only the position is blended: a turn within one step is too small to see, and blending it
    /// would swing whatever hangs off the object (its shadow on the floor) about its centre.
    /// </summary>
    internal bool DrawnShift(float alpha, out Vector3 shift)
    {
        shift = Vector3.Zero;
        if (alpha >= 1f) return false;
        var position = Transform.Position;
        if (stepStartPosition == position) return false;
        shift = Vector3.Lerp(stepStartPosition, position, alpha) - position;
        return true;
    }

    internal static JVector ToJitter(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 ToNumerics(JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion ToJitter(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion ToNumerics(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
