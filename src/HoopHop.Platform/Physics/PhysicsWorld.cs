using System.Numerics;
using HoopHop.Platform.Scenes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace HoopHop.Platform.Physics;

/// <summary>
/// A new touch between a rigid body's object and something else, with the collider that was
/// touched (so a rim can sound unlike a board) and how fast the body was moving.
/// </summary>
public readonly record struct ContactInfo(GameObject Self, GameObject Other, Collider? OtherCollider, float Speed);

/// <summary>
/// The rigid-body world. Bodies follow the components' active state; contacts and trigger
/// entries of a step are collected during the step and handed to the components after it,
/// once per touching pair, in the order they arose. The world's bodies live in native memory:
/// dispose it when the scene that owns it is done.
/// </summary>
public sealed class PhysicsWorld : INarrowPhaseFilter, IDisposable
{
    private readonly struct PendingEvent(Rigidbody self, RigidBody other, bool trigger, Collider? triggerCollider, float speed = 0f)
    {
        public readonly Rigidbody Self = self;
        public readonly RigidBody Other = other;
        public readonly bool Trigger = trigger;
        public readonly Collider? TriggerCollider = triggerCollider;
        public readonly float Speed = speed;
    }

    /// <summary>
    /// Raised for every contact the components are told of, just after they are told. Listeners
    /// belong to the scene: a reload drops them.
    /// </summary>
    public event Action<ContactInfo>? ContactStarted;

    private readonly World world = new();
    private readonly INarrowPhaseFilter? defaultFilter;
    private readonly List<Rigidbody> rigidbodies = new(16);
    private readonly List<Collider> colliders = new(128);
    // Bodies that exist in the world now, and the components whose active state changed since the last step.
    private readonly List<Rigidbody> liveBodies = new(16);
    private readonly List<Collider> liveStatics = new(64);
    private readonly List<Component> changed = new(32);
    private static readonly Comparison<Component> SyncOrder = CompareForSync;
    private readonly Dictionary<(ulong, ulong), int> touching = new(64);
    private readonly List<(ulong, ulong)> scratchKeys = new(64);
    private HashSet<(ulong, ulong)> overlaps = new(32);
    private HashSet<(ulong, ulong)> previousOverlaps = new(32);
    private readonly List<PendingEvent> pending = new(32);
    private readonly List<(RigidBody Trigger, RigidBody Other)> overlapBodies = new(32);
    private bool disposed;

    public PhysicsWorld()
    {
        world.AllowDeactivation = false;
        defaultFilter = world.NarrowPhaseFilter;
        world.NarrowPhaseFilter = this;
    }

    public Vector3 Gravity
    {
        get => Rigidbody.ToNumerics(world.Gravity);
        set => world.Gravity = Rigidbody.ToJitter(value);
    }

    /// <summary>
    /// Contacts solved in an order that depends only on what the world was given, never on the process
    /// (the engine's own hashing is seeded per process): slower, for runs that must replay exactly elsewhere.
    /// </summary>
    public bool RepeatableOrder
    {
        get => world.SolveMode == SolveMode.Deterministic;
        set => world.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    /// <summary>True when the last <see cref="Step"/> left the world alone: nothing could move or touch.</summary>
    public bool LastStepSkipped { get; private set; }

    /// <summary>Whether steps in which nothing can move are skipped; off, the world steps every time.</summary>
    public bool SkipIdleSteps { get; set; } = true;

    internal void Add(Rigidbody rb)
    {
        rigidbodies.Add(rb);
        foreach (var comp in rb.GameObject.Components)
            if (comp is Collider c) c.Attached = rb;
    }

    internal void Add(Collider collider)
    {
        collider.Attached = collider.GameObject.GetComponent<Rigidbody>();
        colliders.Add(collider);
    }

    internal void Remove(Rigidbody rb)
    {
        DestroyBody(rb);
        rigidbodies.Remove(rb);
        changed.Remove(rb);
    }

    internal void Remove(Collider collider)
    {
        DestroyStatic(collider);
        colliders.Remove(collider);
        changed.Remove(collider);
    }

    /// <summary>A rigid body or collider became active or inactive; its body follows at the next step.</summary>
    internal void ActiveStateChanged(Component c)
    {
        if (!changed.Contains(c)) changed.Add(c);
    }

    /// <summary>Removes every body but keeps the gravity, which outlives a reload.</summary>
    internal void Clear()
    {
        foreach (var rb in rigidbodies) DestroyBody(rb);
        foreach (var c in colliders) DestroyStatic(c);
        rigidbodies.Clear();
        colliders.Clear();
        liveBodies.Clear();
        liveStatics.Clear();
        changed.Clear();
        overlapBodies.Clear();
        touching.Clear();
        overlaps.Clear();
        previousOverlaps.Clear();
        pending.Clear();
        ContactStarted = null;
    }

    /// <summary>One physics step: bodies follow the scene, the world steps, then contacts are handed out.</summary>
    /// <remarks>
    /// While nothing can move (no dynamic body with a shape, nothing with a speed) the world is not
    /// stepped: static and resting kinematic bodies never touch one another nor a trigger, so such
    /// a step has no contacts and no trigger entries, and costs the narrow phase's whole pair table.
    /// </remarks>
    public void Step(float dt)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        Sync();
        foreach (var rb in liveBodies) rb.BeginStep();
        LastStepSkipped = SkipIdleSteps && !AnythingCanMove();
        if (!LastStepSkipped) world.Step(dt, false);
        else
        {
            // A step of a resting body still renormalises its orientation; do the same, so a
            // later flight starts from the very same pose.
            foreach (var rb in liveBodies) rb.Body!.Orientation = JQuaternion.Normalize(rb.Body.Orientation);
        }
        foreach (var rb in liveBodies) rb.PullPoseFromBody();
        CollectTriggerEntries();
        Dispatch();
    }

    /// <summary>
    /// Frees the world's native memory. The components keep their last pose and velocity and no
    /// longer reach a body, so nothing reads freed memory; stepping again throws.
    /// </summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var rb in rigidbodies) rb.Body = null;
        foreach (var c in colliders) { c.StaticBody = null; c.ParkedShape = null; }
        rigidbodies.Clear();
        colliders.Clear();
        liveBodies.Clear();
        liveStatics.Clear();
        changed.Clear();
        pending.Clear();
        ContactStarted = null;
        world.Dispose();
    }

    private bool AnythingCanMove()
    {
        bool gravity = world.Gravity != JVector.Zero;
        foreach (var rb in liveBodies)
        {
            var body = rb.Body!;
            if (body.MotionType == MotionType.Static) continue;
            if (body.Velocity != JVector.Zero || body.AngularVelocity != JVector.Zero) return true;
            // A dynamic body with a shape can fall or be pushed; one without (a carrier the
            // game moves by hand) touches nothing and only moves when gravity pulls it.
            if (body.MotionType == MotionType.Dynamic && (body.Shapes.Count > 0 || (gravity && body.AffectedByGravity)))
                return true;
        }
        return false;
    }

    internal void ApplyMotionType(Rigidbody rb)
    {
        var body = rb.Body;
        if (body is null) return;
        if (rb.IsKinematic)
        {
            body.MotionType = MotionType.Kinematic;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
        else
        {
            body.MotionType = MotionType.Dynamic;
            body.SetActivationState(true);
        }
        // A change of motion type drops the body's contacts without telling us.
        ForgetContactsOf(body.RigidBodyId);
    }

    private void Sync()
    {
        if (changed.Count > 0)
        {
            // Rigid bodies first, then colliders, each in creation order: the order bodies enter the world.
            changed.Sort(SyncOrder);
            foreach (var comp in changed)
            {
                if (comp is Rigidbody rb)
                {
                    bool want = rb.IsActiveAndEnabled;
                    if (want && rb.Body is null) CreateBody(rb);
                    else if (!want && rb.Body is not null) DestroyBody(rb);
                }
                else if (comp is Collider { Attached: null } c)
                {
                    bool want = c.IsActiveAndEnabled;
                    if (want && c.StaticBody is null) CreateStatic(c);
                    else if (want && c.ParkedShape is not null) UnparkStatic(c);
                    else if (!want && c.StaticBody is not null && c.ParkedShape is null)
                    {
                        if (c.GameObject.Parked) ParkStatic(c);
                        else DestroyStatic(c);
                    }
                }
            }
            changed.Clear();
        }
        foreach (var c in liveStatics)
            if (c.Attached is null) FollowTransform(c);
    }

    private static int CompareForSync(Component a, Component b)
    {
        int kind = (a is Rigidbody ? 0 : 1).CompareTo(b is Rigidbody ? 0 : 1);
        return kind != 0 ? kind : a.CreationIndex.CompareTo(b.CreationIndex);
    }

    private void CreateBody(Rigidbody rb)
    {
        var body = world.CreateRigidBody();
        body.Position = Rigidbody.ToJitter(rb.Transform.Position);
        body.Orientation = Rigidbody.ToJitter(rb.Transform.Rotation);
        foreach (var comp in rb.GameObject.Components)
        {
            if (comp is not Collider c || !c.Enabled) continue;
            body.AddShape(Place(c.CreateShape(), c.Center, c.LocalRotation), MassInertiaUpdateMode.Update);
        }
        if (body.Shapes.Count > 0) body.SetMassInertia(rb.Mass);
        body.Damping = (0f, rb.AngularDamping);
        body.AffectedByGravity = rb.UseGravity;
        body.EnableCcd = rb.ContinuousCollision;
        body.Friction = rb.Friction;
        body.Restitution = rb.Restitution;
        body.Tag = rb;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.Velocity = Rigidbody.ToJitter(rb.PendingVelocity);
        body.BeginCollide += arb => OnBeginCollide(rb, arb);
        body.EndCollide += arb => OnEndCollide(rb, arb);
        rb.Body = body;
        liveBodies.Add(rb);
    }

    private void DestroyBody(Rigidbody rb)
    {
        if (rb.Body is null) return;
        ForgetContactsOf(rb.Body.RigidBodyId);
        world.Remove(rb.Body);
        rb.Body = null;
        liveBodies.Remove(rb);
    }

    private void CreateStatic(Collider c)
    {
        var (position, rotation) = WorldPose(c);
        var body = world.CreateRigidBody();
        body.Position = Rigidbody.ToJitter(position);
        body.Orientation = Rigidbody.ToJitter(rotation);
        body.AddShape(c.CreateShape());
        body.MotionType = MotionType.Static;
        body.Friction = c.Friction;
        body.Restitution = c.Restitution;
        body.Tag = c;
        c.StaticBody = body;
        c.StaticPosition = position;
        c.StaticRotation = rotation;
        liveStatics.Add(c);
    }

    /// <summary>
    /// A static body of a copy kept for reuse leaves the world's broad phase but keeps its body
    /// and shape, so coming back costs no new ones.
    /// </summary>
    private void ParkStatic(Collider c)
    {
        var body = c.StaticBody!;
        ForgetContactsOf(body.RigidBodyId);
        var shape = body.Shapes[0];
        body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        c.ParkedShape = shape;
        liveStatics.Remove(c);
    }

    private void UnparkStatic(Collider c)
    {
        var (position, rotation) = WorldPose(c);
        var body = c.StaticBody!;
        body.Position = Rigidbody.ToJitter(position);
        body.Orientation = Rigidbody.ToJitter(rotation);
        body.AddShape(c.ParkedShape!, MassInertiaUpdateMode.Preserve);
        c.ParkedShape = null;
        c.StaticPosition = position;
        c.StaticRotation = rotation;
        liveStatics.Add(c);
    }

    private void DestroyStatic(Collider c)
    {
        c.ParkedShape = null;
        if (c.StaticBody is null) return;
        ForgetContactsOf(c.StaticBody.RigidBodyId);
        world.Remove(c.StaticBody);
        c.StaticBody = null;
        liveStatics.Remove(c);
    }

    private static void FollowTransform(Collider c)
    {
        // Most static colliders never move: their transforms and shapes' offsets say so cheaply.
        int version = c.Transform.WorldVersion;
        if (version == c.FollowedWorldVersion && c.Center == c.FollowedCenter && c.LocalRotation == c.FollowedRotation) return;
        c.FollowedWorldVersion = version;
        c.FollowedCenter = c.Center;
        c.FollowedRotation = c.LocalRotation;
        var (position, rotation) = WorldPose(c);
        if (position == c.StaticPosition && rotation == c.StaticRotation) return;
        c.StaticBody!.Position = Rigidbody.ToJitter(position);
        c.StaticBody.Orientation = Rigidbody.ToJitter(rotation);
        c.StaticPosition = position;
        c.StaticRotation = rotation;
    }

    private static (Vector3, Quaternion) WorldPose(Collider c)
    {
        var t = c.Transform;
        return (t.TransformPoint(c.Center), Quaternion.Normalize(t.Rotation * c.LocalRotation));
    }

    private static RigidBodyShape Place(RigidBodyShape shape, Vector3 offset, Quaternion rotation)
    {
        if (offset == Vector3.Zero && rotation == Quaternion.Identity) return shape;
        var jr = Rigidbody.ToJitter(rotation);
        var matrix = JMatrix.CreateFromQuaternion(jr);
        var translation = Rigidbody.ToJitter(offset);
        return new TransformedShape(shape, translation, matrix);
    }

    private void OnBeginCollide(Rigidbody self, Arbiter arb)
    {
        var other = arb.Body1 == self.Body ? arb.Body2 : arb.Body1;
        var key = (self.Body!.RigidBodyId, other.RigidBodyId);
        touching.TryGetValue(key, out int count);
        touching[key] = count + 1;
        if (count == 0) pending.Add(new PendingEvent(self, other, false, null, self.Body.Velocity.Length()));
    }

    private void OnEndCollide(Rigidbody self, Arbiter arb)
    {
        if (self.Body is null) return;
        var other = arb.Body1 == self.Body ? arb.Body2 : arb.Body1;
        var key = (self.Body.RigidBodyId, other.RigidBodyId);
        if (!touching.TryGetValue(key, out int count)) return;
        if (count <= 1) touching.Remove(key);
        else touching[key] = count - 1;
    }

    private void ForgetContactsOf(ulong id)
    {
        scratchKeys.Clear();
        foreach (var key in touching.Keys)
            if (key.Item1 == id || key.Item2 == id) scratchKeys.Add(key);
        foreach (var key in scratchKeys) touching.Remove(key);
    }

    bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA,
        ref JVector pointB, ref JVector normal, ref float penetration)
    {
        var a = shapeA.RigidBody;
        var b = shapeB.RigidBody;
        bool aTrigger = a.Tag is Collider { IsTrigger: true };
        bool bTrigger = b.Tag is Collider { IsTrigger: true };
        if (!aTrigger && !bTrigger)
            return defaultFilter?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
        if (penetration >= 0f && !(aTrigger && bTrigger))
        {
            var (trigger, other) = aTrigger ? (a, b) : (b, a);
            if (overlaps.Add((trigger.RigidBodyId, other.RigidBodyId))) overlapBodies.Add((trigger, other));
        }
        return false;
    }

    private void CollectTriggerEntries()
    {
        // In the order the pairs first overlapped this step.
        foreach (var (triggerBody, otherBody) in overlapBodies)
        {
            if (previousOverlaps.Contains((triggerBody.RigidBodyId, otherBody.RigidBodyId))) continue;
            if (triggerBody.Tag is not Collider trigger || trigger.StaticBody != triggerBody) continue;
            if (otherBody.Tag is not Rigidbody other || other.Body != otherBody) continue;
            pending.Add(new PendingEvent(other, triggerBody, true, trigger));
        }
        (previousOverlaps, overlaps) = (overlaps, previousOverlaps);
        overlaps.Clear();
        overlapBodies.Clear();
    }

    private void Dispatch()
    {
        for (int i = 0; i < pending.Count; i++)
        {
            var e = pending[i];
            var self = e.Self.GameObject;
            if (self.IsDestroyed) continue;
            if (e.Trigger)
            {
                var trigger = e.TriggerCollider!;
                if (trigger.GameObject.IsDestroyed || !trigger.IsActiveAndEnabled) continue;
                SendTrigger(self, trigger);
                var selfCollider = self.GetComponent<Collider>();
                if (selfCollider is not null) SendTrigger(trigger.GameObject, selfCollider);
            }
            else
            {
                var other = ContactObject(e.Other);
                if (other is null || other.IsDestroyed) continue;
                var comps = self.Components;
                for (int k = 0; k < comps.Count; k++)
                    if (comps[k].IsActiveAndEnabled) comps[k].OnContactEnter(other);
                ContactStarted?.Invoke(new ContactInfo(self, other, e.Other.Tag as Collider, e.Speed));
            }
        }
        pending.Clear();
    }

    private static void SendTrigger(GameObject target, Collider other)
    {
        var comps = target.Components;
        for (int k = 0; k < comps.Count; k++)
            if (comps[k].IsActiveAndEnabled) comps[k].OnTriggerEnter(other);
    }

    /// <summary>The object a contact names: the rigid body's object, else the collider's.</summary>
    private static GameObject? ContactObject(RigidBody body) => body.Tag switch
    {
        Rigidbody rb => rb.GameObject,
        Collider c => c.GameObject,
        _ => null,
    };
}
