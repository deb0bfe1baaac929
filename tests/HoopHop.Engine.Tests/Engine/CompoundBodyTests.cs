using System.Numerics;
using HoopHop.Platform.Hosting;
using HoopHop.Platform.Physics;
using HoopHop.Platform.Scenes;
namespace HoopHop.Tests.Engine;

/// <summary>Bodies made of several shapes: cylinders and convex hulls beside boxes, spheres and capsules.</summary>
public class CompoundBodyTests
{
    private sealed class ContactCounter : Component
    {
        public readonly List<string> Others = new();
        public int Triggers;
        protected override void OnContactEnter(GameObject other) => Others.Add(other.Name);
        protected override void OnTriggerEnter(Collider other) => Triggers++;
    }

    private static Vector3[] Cube(Vector3 center, float half)
    {
        var points = new List<Vector3>();
        for (int i = 0; i < 8; i++)
            points.Add(center + new Vector3((i & 1) == 0 ? -half : half, (i & 2) == 0 ? -half : half, (i & 4) == 0 ? -half : half));
        return points.ToArray();
    }

    /// <summary>A barbell: a thin lying cylinder with a hull cube at each end, dropped flat onto a floor through a trigger.</summary>
    private static HeadlessHost BarbellScene(out ContactCounter counter, out Rigidbody body)
    {
        ContactCounter? counted = null;
        Rigidbody? rigidbody = null;
        var host = new HeadlessHost(s =>
        {
            var floor = s.CreateObject("Floor");
            var box = floor.AddComponent<BoxCollider>();
            box.Size = new Vector3(4, 0.2f, 4);
            box.Restitution = 0f;
            var gate = s.CreateObject("Gate");
            gate.Transform.Position = new Vector3(0, 1.2f, 0);
            var trigger = gate.AddComponent<SphereCollider>();
            trigger.Radius = 0.3f;
            trigger.IsTrigger = true;

            var bar = s.CreateObject("Barbell");
            bar.Transform.Position = new Vector3(0, 2f, 0);
            var rod = bar.AddComponent<CylinderCollider>();
            rod.Radius = 0.05f;
            rod.Height = 1.2f;
            rod.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            bar.AddComponent<ConvexHullCollider>().Points = Cube(new Vector3(0.5f, 0, 0), 0.2f);
            bar.AddComponent<ConvexHullCollider>().Points = Cube(new Vector3(-0.5f, 0, 0), 0.2f);
            rigidbody = bar.AddComponent<Rigidbody>();
            rigidbody.Restitution = 0f;
            counted = bar.AddComponent<ContactCounter>();
        });
        host.Scene.Physics.Gravity = new Vector3(0, -10, 0);
        (counter, body) = (counted!, rigidbody!);
        return host;
    }

    [Fact]
    public void A_body_of_several_shapes_rests_on_its_widest_parts_and_its_contacts_name_the_other_object_once()
    {
        using var host = BarbellScene(out var counter, out var body);
        host.RunSeconds(2.5f);

        // Both cubes stand on the floor's top (y 0.1): the origin rests 0.2 above it, not on the thin rod.
        Assert.InRange(body.Position.Y, 0.28f, 0.32f);
        Assert.InRange(MathF.Abs(body.Position.X), 0f, 0.05f);
        // Two shapes touch the floor, yet the floor is one object: one contact, named after it.
        Assert.Equal(["Floor"], counter.Others);
        Assert.Equal(1, counter.Triggers);
    }
}
