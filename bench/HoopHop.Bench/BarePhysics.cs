using HoopHop.Platform.Physics;
using HoopHop.Platform.Scenes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace HoopHop.Bench;

/// <summary>
/// A bare Jitter2 world holding copies of the bodies a game's world holds at this moment: the
/// same shapes, poses, speeds, masses and materials, the same settings (no deactivation, one
/// thread), stepped at the game's fixed step over the same frame time. What it leaves out is the
/// game's own share of a physics step: following the scene, the contact and trigger bookkeeping,
/// the poses handed back to the objects. Triggers are plain shapes here; a flight beside the
/// course touches none.
/// </summary>
internal sealed class BarePhysics : IDisposable
{
    private readonly World world = new();
    private readonly float step;
    private double accumulator;

    public BarePhysics(Scene scene)
    {
        step = scene.Time.FixedDeltaTime;
        world.AllowDeactivation = false;
        world.Gravity = new JVector(scene.Physics.Gravity.X, scene.Physics.Gravity.Y, scene.Physics.Gravity.Z);
        foreach (var component in scene.Components)
        {
            if (component is Rigidbody { Body: { } body } rb) CopyBody(rb, body);
            else if (component is Collider { StaticBody: { } statics } c) CopyStatic(c, statics);
        }
    }

    /// <summary>The bodies in the world, the world's own fixed one included.</summary>
    public int BodyCount => world.RigidBodies.Count;

    /// <summary>The moving body that is farthest up: the thrown object in a flight.</summary>
    public RigidBody Highest
    {
        get
        {
            RigidBody? best = null;
            foreach (var body in world.RigidBodies)
                if (body.MotionType == MotionType.Dynamic && (best is null || body.Position.Y > best.Position.Y)) best = body;
            return best ?? throw new InvalidOperationException("no moving body");
        }
    }

    /// <summary>One frame of <paramref name="dt"/> seconds: as many fixed steps as the game's loop would take.</summary>
    public void RunFrame(float dt)
    {
        accumulator += dt;
        while (accumulator >= step - 5e-7)
        {
            world.Step(step, false);
            accumulator -= step;
        }
    }

    public void Dispose() => world.Dispose();

    private void CopyBody(Rigidbody rb, RigidBody from)
    {
        var body = world.CreateRigidBody();
        body.Position = from.Position;
        body.Orientation = from.Orientation;
        foreach (var comp in rb.GameObject.Components)
            if (comp is Collider { Enabled: true } c) body.AddShape(Placed(c), MassInertiaUpdateMode.Update);
        if (body.Shapes.Count > 0) body.SetMassInertia(rb.Mass);
        body.Damping = from.Damping;
        body.AffectedByGravity = from.AffectedByGravity;
        body.EnableCcd = from.EnableCcd;
        body.Friction = from.Friction;
        body.Restitution = from.Restitution;
        body.MotionType = from.MotionType;
        body.Velocity = from.Velocity;
        body.AngularVelocity = from.AngularVelocity;
    }

    private void CopyStatic(Collider c, RigidBody from)
    {
        var body = world.CreateRigidBody();
        body.Position = from.Position;
        body.Orientation = from.Orientation;
        body.AddShape(c.CreateShape());
        body.MotionType = MotionType.Static;
        body.Friction = from.Friction;
        body.Restitution = from.Restitution;
    }

    private static RigidBodyShape Placed(Collider c)
    {
        var shape = c.CreateShape();
        if (c.Center == System.Numerics.Vector3.Zero && c.LocalRotation == System.Numerics.Quaternion.Identity) return shape;
        var r = c.LocalRotation;
        return new TransformedShape(shape, new JVector(c.Center.X, c.Center.Y, c.Center.Z),
            JMatrix.CreateFromQuaternion(new JQuaternion(r.X, r.Y, r.Z, r.W)));
    }
}
