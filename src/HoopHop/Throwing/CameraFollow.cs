using System.Numerics;
using HoopHop.Baskets;
using HoopHop.Platform.Core;
using HoopHop.Platform.Scenes;
using HoopHop.Shop;

namespace HoopHop.Throwing;

/// <summary>
/// Eases the game camera toward a fixed offset from the thrown object every physics step and
/// keeps it looking at the object.
/// </summary>
public class CameraFollow : Component
{
    /// <summary>The followed object; the level and endless displays measure its z.</summary>
    public static Transform? target;

    public float smoothSpeed = 0.125f;
    public Vector3 offset;

    protected override void Start() => target = BallPurchaseManager.Texture_m?.Transform;

    protected override void FixedUpdate()
    {
        if (target is null) return;
        var desired = target.Position + offset;
        var current = Transform.Position;
        Transform.Position = current + (desired - current) * Mathx.Clamp01(smoothSpeed);
        Transform.LookAt(target.Position, Vector3.UnitY);
    }

    /// <summary>Puts the thrown object 5 units before the live basket, if there is one, and follows it.</summary>
    public void GetTexture()
    {
        var basket = HitIntoTheBasket.instance;
        var thrown = BallPurchaseManager.Texture_m;
        if (thrown is null) return;
        // Without a live basket there is nothing to measure from: the object stays where it is, and is followed.
        if (GameObject.Exists(basket))
        {
            var p = thrown.Transform.Position;
            thrown.Transform.Position = new Vector3(p.X, p.Y, basket!.Transform.Position.Z - 5.0f);
        }
        target = thrown.Transform;
    }
}
