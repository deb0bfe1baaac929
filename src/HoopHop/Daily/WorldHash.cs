using System.Numerics;
using HoopHop.Baskets;
using HoopHop.Platform.Physics;
using HoopHop.Platform.Scenes;
using HoopHop.Throwing;

namespace HoopHop.Daily;

/// <summary>
/// A 64-bit FNV-1a hash of what decides a run at the end of a frame: every rigid body's position,
/// velocity and kinematic state (in creation order), the landings, the live basket, whether a throw is
/// armed, and the score. Two runs that hash alike frame after frame played alike.
/// </summary>
public static class WorldHash
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public static ulong Of(Scene scene, float score)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ulong h = Offset;
        var components = scene.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Rigidbody { GameObject.IsDestroyed: false } rb) continue;
            h = Add(h, rb.Position);
            h = Add(h, rb.Velocity);
            h = Add(h, rb.IsKinematic ? 1u : 0u);
        }
        h = Add(h, (uint)HitIntoTheBasket.points);
        h = Add(h, HitIntoTheBasket.instance is { IsDestroyed: false } live ? live.Transform.Position : new Vector3(float.NaN));
        h = Add(h, SwipeScriptImitation.isReady ? 1u : 0u);
        return Add(h, BitConverter.SingleToUInt32Bits(score));
    }

    private static ulong Add(ulong h, Vector3 v) =>
        Add(Add(Add(h, BitConverter.SingleToUInt32Bits(v.X)), BitConverter.SingleToUInt32Bits(v.Y)), BitConverter.SingleToUInt32Bits(v.Z));

    private static ulong Add(ulong h, uint value)
    {
        for (int i = 0; i < 4; i++)
        {
            h ^= (byte)(value >> (8 * i));
            h *= Prime;
        }
        return h;
    }
}
