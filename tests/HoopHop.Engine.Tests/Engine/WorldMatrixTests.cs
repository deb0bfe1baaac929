/*
 * Compares the matrix a transform hands out with one multiplied afresh from the local values of
 * its whole parent chain. The theory builds a chain of three objects and a separate fourth, reads
 * the leaf once, makes one named change and compares again. The second test lets the physics move
 * a body and reads its child after each step, so a move made by the simulation must show just as
 * one made through a property does.
 */
using System.Numerics;
using HoopHop.Platform.Hosting;
using HoopHop.Platform.Physics;
using HoopHop.Platform.Scenes;

namespace HoopHop.Tests.Engine;

/// <summary>A transform's world matrix, kept between reads, is always the one its chain gives now.</summary>
public class WorldMatrixTests
{
    private static Matrix4x4 Fresh(Transform t)
    {
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) *
                    Matrix4x4.CreateTranslation(t.LocalPosition);
        // System.Numerics multiplies row vectors, so the leftmost factor acts first: scale,
        // rotation, translation, and then the parent's world matrix on the right.
        return t.Parent is null ? local : local * Fresh(t.Parent);
    }

    public static TheoryData<string> Changes => new() { "own position", "parent rotation", "grandparent scale", "new parent", "no parent", "other parent moves" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_anywhere_above_a_transform_shows_in_its_next_read(string change)
    {
        GameObject? top = null, middle = null, leaf = null, other = null;
        using var host = new HeadlessHost(s =>
        {
            top = s.CreateObject("Top");
            middle = s.CreateObject("Middle", top);
            leaf = s.CreateObject("Leaf", middle);
            other = s.CreateObject("Other");
            top.Transform.LocalPosition = new Vector3(1, 2, 3);
            middle.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0);
            leaf.Transform.LocalPosition = new Vector3(0, 0, 2);
            other.Transform.LocalPosition = new Vector3(-5, 0, 0);
        });
        var t = leaf!.Transform;
        // This read comes before the change so that there is an earlier result to go stale;
        // without it the read below would be the first one.
        _ = t.LocalToWorld;
        switch (change)
        {
            case "own position": t.LocalPosition = new Vector3(4, 0, 0); break;
            case "parent rotation": middle!.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(1.2f, 0.4f, 0); break;
            case "grandparent scale": top!.Transform.LocalScale = new Vector3(2, 3, 4); break;
            case "new parent": t.SetParent(other!.Transform); break;
            case "no parent": t.SetParent(null); break;
            case "other parent moves":
                t.SetParent(other!.Transform);
                // Reading under the new parent before moving it shows that the leaf follows its
                // present parent, not just the one it was created under.
                _ = t.LocalToWorld;
                other.Transform.LocalPosition = new Vector3(7, 7, 7);
                break;
        }
        Assert.Equal(Fresh(t), t.LocalToWorld);
        Assert.Equal(Vector3.Transform(Vector3.Zero, Fresh(t)), t.Position);
    }

    [Fact]
    public void A_child_of_a_falling_body_is_drawn_where_the_body_is_after_each_step()
    {
        GameObject? ball = null, mark = null;
        using var host = new HeadlessHost(s =>
        {
            ball = s.CreateObject("Ball");
            ball.AddComponent<SphereCollider>();
            ball.AddComponent<Rigidbody>();
            mark = s.CreateObject("Mark", ball);
            mark.Transform.LocalPosition = new Vector3(0, 1, 0);
        });
        host.Scene.Physics.Gravity = new Vector3(0, -10, 0);
        for (int i = 0; i < 5; i++)
        {
            host.Step();
            // The ball falls freely without turning, so the mark's offset of one unit up stays the
            // same in world space.
            Assert.Equal(ball!.Transform.Position + new Vector3(0, 1, 0), mark!.Transform.LocalToWorld.Translation);
        }
        // Without this check a ball that never moved would pass the loop above.
        Assert.True(ball!.Transform.Position.Y < -0.01f);
    }
}
